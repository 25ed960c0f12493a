using System.Diagnostics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// A run of generated levels, played until the first loss. While one level plays, the next is generated and
/// proven on a worker thread of its own; a refused candidate is replaced by the next seed, and after
/// <see cref="Tries"/> refusals a hand-made entry stands in. The choice depends on seeds alone, never on
/// timing, so a replay meets the same levels.
/// </summary>
public sealed class EndlessRun : IDisposable
{
    public const int Tries = 8;

    private readonly EndlessMaker? maker;
    private Task<EndlessStage>? next;
    private readonly CancellationTokenSource cancel = new();

    private EndlessRun(int seed, bool daily, EndlessMaker? maker, EndlessStage? first)
    {
        Seed = seed;
        IsDaily = daily;
        this.maker = maker;
        if (first != null) Current = first;
        else next = maker!.Prove(seed, daily ? DailyPosition : 1, cancel.Token);
    }

    /// <summary>The run position a daily tide is made for.</summary>
    public const int DailyPosition = 4;

    public int Seed { get; }
    /// <summary>The day's one level: the run ends after it, won or lost.</summary>
    public bool IsDaily { get; }
    /// <summary>The level being played; none before <see cref="Begin"/>.</summary>
    public EndlessStage? Current { get; private set; }
    /// <summary>The run's level being played, from 1.</summary>
    public int Position => Current?.Position ?? 0;
    /// <summary>Lost (or, for a daily tide, played): the next level is a new run's.</summary>
    public bool IsOver { get; private set; }
    /// <summary>Milliseconds the main thread last waited for a proof (0 when it was ready in time).</summary>
    public double WaitedMilliseconds { get; private set; }

    /// <summary>A run whose first level starts being proven now, to be begun when the player asks for it.</summary>
    public static EndlessRun Prepare(int seed, EndlessMaker maker, bool daily = false) => new(seed, daily, maker, null);

    /// <summary>A run of one level known to be fit (checks, tools): nothing is proven.</summary>
    public static EndlessRun Single(GeneratedScene scene, int position = 1, bool daily = false) =>
        new(0, daily, null, new EndlessStage(position, null, scene, new Vector2Int(-1, 0)));

    /// <summary>Takes the first level (waiting for its proof if it is not done yet) and starts on the second.</summary>
    public void Begin()
    {
        if (Current != null) return;
        Current = Take();
        if (!IsDaily) next = maker!.Prove(Seed, 2, cancel.Token);
    }

    /// <summary>The level after a win: the proven next one; the one after it is started on at once.</summary>
    public void Advance()
    {
        if (IsOver || maker == null || IsDaily) { IsOver = true; return; }
        Current = Take();
        next = maker.Prove(Seed, Position + 1, cancel.Token);
    }

    public void End()
    {
        IsOver = true;
        cancel.Cancel();
    }

    /// <summary>
    /// How many frames of this process are waiting for a level's proof right now: such a frame is slow on
    /// purpose (the run meets the same levels whatever the timing), not frozen.
    /// </summary>
    public static int FramesWaitingForProof => Volatile.Read(ref waiting);
    private static int waiting;

    private EndlessStage Take()
    {
        var clock = Stopwatch.StartNew();
        Interlocked.Increment(ref waiting);
        EndlessStage stage;
        try { stage = next!.GetAwaiter().GetResult(); }
        finally { Interlocked.Decrement(ref waiting); }
        WaitedMilliseconds = clock.Elapsed.TotalMilliseconds;
        next = null;
        return stage;
    }

    public void Dispose()
    {
        cancel.Cancel();
        cancel.Dispose();
    }
}
