using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>What a proof found for one generated candidate: whether it may be played, and why not.</summary>
public sealed record LevelProofResult(bool Accepted, LevelCheckResult Check, double Milliseconds);

/// <summary>
/// Proves a generated level fair before anyone plays it. Called on a worker thread with a scene nobody else
/// uses; it builds its own runtimes and touches nothing of the game being played.
/// </summary>
public interface ILevelProof
{
    LevelProofResult Prove(EndlessLevel level, GeneratedScene scene, CancellationToken cancel);
}
