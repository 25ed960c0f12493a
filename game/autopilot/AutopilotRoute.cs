using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Waypoints of a level type for the autopilot, stored in the level file under the level type's object (so only
/// the active type's route is live). Points are in this object's frame; the last one should be the heliport.
/// </summary>
public sealed class AutopilotRoute : Behaviour
{
    [SceneData] private Vector3[] waypoints = Array.Empty<Vector3>();
    /// <summary>Horizontal distance at which a waypoint counts as reached.</summary>
    [SceneData] private float reachRadius = 0.8f;

    public int Count => waypoints.Length;
    public float ReachRadius => reachRadius;
    public Vector3 WorldPoint(int i) => Transform.TransformPoint(waypoints[i]);
}
