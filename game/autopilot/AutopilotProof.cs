using System.Diagnostics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The proof of a generated level: the level check's static needs and autopilot win, then the difficulty meter,
/// its figures held to the band of the level's place in the run (<see cref="DifficultyCurve.ForEndless"/>).
/// </summary>
public sealed class AutopilotProof : ILevelProof
{
    private readonly SceneFileSource source;
    private readonly MeterSettings meter;

    public AutopilotProof(SceneFileSource source, MeterSettings? meter = null)
    {
        this.source = source;
        this.meter = meter ?? InGame;
    }

    /// <summary>
    /// What a proof plays while a level is being played: two threads, the slack scanned by whole seconds, fewer
    /// seeds than the list's check (a level's figures there are for tuning, here only for refusing).
    /// </summary>
    public static MeterSettings InGame { get; } = new() { Threads = 2, SlackStep = 1f, RandomSeeds = 3, SlackSeeds = 1, ModelSeeds = 4 };

    public LevelProofResult Prove(EndlessLevel level, GeneratedScene scene, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        var check = new LevelCheck(source) { Meter = meter }.CheckGenerated(level.Position, scene, cancel);
        return new LevelProofResult(check.Passed, check, clock.Elapsed.TotalMilliseconds);
    }
}
