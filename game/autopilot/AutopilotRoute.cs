using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Waypoints of a level type for the autopilot, stored in the level file under the level type's object (so only
/// the active type's route is live); the last one should be the heliport. A waypoint is a point in this object's
/// frame, [x, y, z], or a point of a piece: { "piece": "Rooftops/Low Roof", "point": "end", "offset": [0, 0, -2] }.
/// A route that crosses water by boat runs through the boat (boarding it) and names the waypoints where the
/// rider gets off: reaching one of those on the boat presses the get-off button.
/// </summary>
public sealed class AutopilotRoute : Behaviour
{
    [SceneData] private RoutePoint[] waypoints = Array.Empty<RoutePoint>();
    /// <summary>Horizontal distance at which a waypoint counts as reached.</summary>
    [SceneData] private float reachRadius = 0.8f;
    /// <summary>Indices of the waypoints where a rider gets off the boat.</summary>
    [SceneData] private int[] getOffAt = Array.Empty<int>();

    public int Count => waypoints.Length;
    public float ReachRadius => reachRadius;
    public Vector3 WorldPoint(int i) => waypoints[i].World(Transform);
    public bool IsGetOffPoint(int i) => Array.IndexOf(getOffAt, i) >= 0;
}

/// <summary>One waypoint: a point in the route's frame, or a named point of a piece moved by an offset in the piece's frame.</summary>
[SceneShorthand(nameof(at))]
public sealed class RoutePoint
{
    [SceneData] private Vector3 at;
    [SceneData] private LevelPiece? piece;
    [SceneData] private PiecePoint point;
    [SceneData] private Vector3 offset;

    internal Vector3 World(Transform route) =>
        piece != null ? piece.Transform.TransformPoint(piece.LocalPoint(point) + offset) : route.TransformPoint(at + offset);
}
