using System.Diagnostics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>What one candidate came to: the level, its proof, and how long making and proving it took.</summary>
public sealed record EndlessCandidate(EndlessLevel Level, LevelProofResult? Proof, string? ParseError, double GenerateMilliseconds)
{
    public bool Accepted => Proof?.Accepted == true;
}

/// <summary>
/// Finds the level at a run's position: generates candidates on the run's seeds in turn and proves each until
/// one is accepted, with a hand-made entry of the list when every try is refused. Proofs run on a worker
/// thread of their own at a lower priority, so the level being played keeps its frames.
/// </summary>
public sealed class EndlessMaker
{
    private readonly PrefabLibrary library;
    private readonly ILevelProof proof;
    private readonly Vector2Int[] fallbacks;

    /// <param name="fallbacks">Hand-made entries to stand in for a position whose every candidate was refused.</param>
    public EndlessMaker(PrefabLibrary library, ILevelProof proof, IReadOnlyList<Vector2Int> fallbacks)
    {
        this.library = library;
        this.proof = proof;
        this.fallbacks = fallbacks.ToArray();
        if (this.fallbacks.Length == 0) throw new ArgumentException("an endless run needs a hand-made entry to fall back on", nameof(fallbacks));
    }

    /// <summary>Raised on the worker for every candidate tried (tools count the refusals).</summary>
    public event Action<EndlessCandidate>? Tried;

    /// <summary>The seed of a run's candidate: the run's seed, the position and the try mixed (splitmix64).</summary>
    public static int LevelSeed(int runSeed, int position, int attempt)
    {
        ulong z = ((ulong)(uint)runSeed << 32) ^ ((ulong)(uint)position << 8) ^ (uint)attempt;
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    /// <summary>Starts finding the level at the position on a worker thread.</summary>
    public Task<EndlessStage> Prove(int runSeed, int position, CancellationToken cancel)
    {
        var done = new TaskCompletionSource<EndlessStage>(TaskCreationOptions.RunContinuationsAsynchronously);
        var worker = new Thread(() =>
        {
            try { done.SetResult(Find(runSeed, position, cancel)); }
            catch (Exception ex) { done.SetException(ex); }
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "endless proof" };
        worker.Start();
        return done.Task;
    }

    /// <summary>Finds the level at the position on this thread.</summary>
    public EndlessStage Find(int runSeed, int position, CancellationToken cancel = default)
    {
        for (int attempt = 0; attempt < EndlessRun.Tries && !cancel.IsCancellationRequested; attempt++)
        {
            var candidate = Try(LevelSeed(runSeed, position, attempt), position, cancel, out var scene);
            Tried?.Invoke(candidate);
            if (candidate.Accepted) return EndlessStage.Generated(candidate.Level, scene!);
        }
        return EndlessStage.HandMade(position, fallbacks[(position - 1) % fallbacks.Length]);
    }

    /// <summary>Generates the level of one seed and proves it.</summary>
    public EndlessCandidate Try(int seed, int position, CancellationToken cancel, out GeneratedScene? scene)
    {
        var clock = Stopwatch.StartNew();
        var level = EndlessGenerator.Generate(seed, position);
        scene = null;
        try { scene = new GeneratedScene(library, level.Name, level.Json); }
        catch (SceneLoadException ex) { return new EndlessCandidate(level, null, ex.Message, clock.Elapsed.TotalMilliseconds); }
        double made = clock.Elapsed.TotalMilliseconds;
        return new EndlessCandidate(level, proof.Prove(level, scene, cancel), null, made);
    }
}
