using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Waypoints of a level type for the autopilot, stored in the level file under the level type's object (so only
/// the active type's route is live). Points are in this object's frame; the last one should be the heliport.
/// A route that crosses water by boat runs through the boat (boarding it) and names the waypoints where the
/// rider gets off: reaching one of those on the boat presses the get-off button.
/// </summary>
public sealed class AutopilotRoute : Behaviour
{
    [SceneData] private Vector3[] waypoints = Array.Empty<Vector3>();
    /// <summary>Horizontal distance at which a waypoint counts as reached.</summary>
    [SceneData] private float reachRadius = 0.8f;
    /// <summary>Indices of the waypoints where a rider gets off the boat.</summary>
    [SceneData] private int[] getOffAt = Array.Empty<int>();

    public int Count => waypoints.Length;
    public float ReachRadius => reachRadius;
    public Vector3 WorldPoint(int i) => Transform.TransformPoint(waypoints[i]);
    public bool IsGetOffPoint(int i) => Array.IndexOf(getOffAt, i) >= 0;
}
