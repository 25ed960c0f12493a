namespace Tidechase.Game;

/// <summary>
/// How a person plays compared with the autopilot, for the difficulty meter: the same route, but each decision
/// (a new drag, the first press, the get-off button) comes after a reaction delay, each drag misses the wanted
/// heading by a few degrees and is corrected only once the miss grows past a tolerance, and now and then the
/// finger is lifted for a moment. A person who reaches the heliport while it still refuses heads for the nearest
/// rescuee still waiting, then goes on along the route.
/// </summary>
public sealed record PlayerModel
{
    /// <summary>Seconds from seeing to doing, drawn afresh for each decision.</summary>
    public float ReactionMin { get; init; } = 0.2f;
    public float ReactionMax { get; init; } = 0.4f;
    /// <summary>Largest miss of a drag's heading, in degrees (each drag misses by a uniform amount up to it, either way).</summary>
    public float HeadingError { get; init; } = 12f;
    /// <summary>Degrees the way to the waypoint may turn from the last drag before the person drags again.</summary>
    public float Tolerance { get; init; } = 15f;
    /// <summary>Finger lifts per second of running on the ground, and how long each lasts.</summary>
    public float LiftsPerSecond { get; init; } = 0.1f;
    public float LiftMin { get; init; } = 0.15f;
    public float LiftMax { get; init; } = 0.5f;

    /// <summary>The person the meter's win rate is measured with.</summary>
    public static PlayerModel Typical { get; } = new();
}
