using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The runtime service that lets a game play endless runs: the scene files the runs' levels are made with and
/// proven against. The app's boot adds it; without it (most tests, the level check's own games) no run starts
/// and no proof thread is ever made.
/// </summary>
public sealed class EndlessOffer
{
    public EndlessOffer(SceneFileSource source) => Source = source;

    public SceneFileSource Source { get; }

    /// <summary>Today for the daily tide (20250314), as the app found it at start-up; 0: no daily tide.</summary>
    public int DailyDay { get; init; }

    /// <summary>
    /// Whether the next run's and today's first levels are proven as soon as the start screen shows, so a player
    /// never waits for them; off, they are proven when asked for (a scripted run, where nobody waits and two
    /// proofs' work would only slow it). The levels are the same either way: they depend on seeds alone.
    /// </summary>
    public bool ProveAhead { get; init; } = true;

    /// <summary>The maker of the runs' levels, standing in the list's entries from its loop point on when a try fails.</summary>
    public EndlessMaker MakerFor(IReadOnlyList<Vector2Int> fallbacks) =>
        maker ??= new EndlessMaker(Source.Prefabs, new AutopilotProof(Source), fallbacks);

    private EndlessMaker? maker;
}
