using System.Diagnostics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Proves a generated level with the level check: the autopilot wins it, standing still loses it, and its slack
/// lies in the band its place in the run asks for (<see cref="SlackBand"/>).
/// </summary>
public sealed class AutopilotProof : ILevelProof
{
    private readonly SceneFileSource source;

    public AutopilotProof(SceneFileSource source) => this.source = source;

    /// <summary>The slack wanted of a level made for a target slack: a few seconds either side of it.</summary>
    public static (float Low, float High) SlackBand(float target) => (Math.Max(1f, target - 2.5f), target + 3f);

    public LevelProofResult Prove(EndlessLevel level, GeneratedScene scene, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        var (low, high) = SlackBand(level.TargetSlack);
        var check = new LevelCheck(source).CheckGenerated(level.Position, scene, low, high, cancel);
        return new LevelProofResult(check.Passed, check, clock.Elapsed.TotalMilliseconds);
    }
}
