using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.App;

/// <summary>
/// A random player for robustness runs: it is the runtime's input source and does what a careless person might
/// do through the same pointer and keys — drags anywhere, taps on whatever button is on the screen, presses
/// keys — so over a long run it plays, wins, loses, skips, retries, opens the store and wanders the level
/// list. <see cref="Run"/> drives it headless for a span of wall-clock time, reports at intervals and counts
/// every error; a watchdog reports a frame loop that stops advancing.
/// </summary>
public sealed class Monkey : IInputSource
{
    /// <summary>By default, a frame that has not finished after this long counts as a frozen loop.</summary>
    public static readonly TimeSpan FrozenAfter = TimeSpan.FromSeconds(10);

    private static readonly Key[] keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly Runtime runtime;
    private readonly Random random;
    private readonly ScriptedInput finger = new();
    private readonly List<Button> buttons = new();
    private readonly List<Button> visible = new();

    // What the finger is doing: a drag for some frames, or a tap (press, then release), or a key held.
    private int dragFrames, keyFrames;
    private Vector2 position, velocity;
    private bool tapping;
    private Key heldKey;
    private int lastScan;
    private bool scanned;

    public Monkey(Runtime runtime, int seed)
    {
        this.runtime = runtime;
        random = new Random(seed);
        runtime.Scenes.SceneLoaded += _ => scanned = false;
    }

    public void Poll(Time time, ref InputFrame frame)
    {
        Decide(time.FrameCount);
        finger.Poll(time, ref frame);
    }

    private void Decide(int frameCount)
    {
        if (tapping) { finger.Release(); tapping = false; return; }
        if (keyFrames > 0 && --keyFrames == 0) finger.KeyUp(heldKey);
        if (dragFrames > 0)
        {
            if (--dragFrames == 0) { finger.Release(); return; }
            // A wandering finger: its velocity drifts, and it stays on the screen.
            velocity = velocity * 0.95f + new Vector2(Range(-4, 4), Range(-4, 4));
            position = Vector2.Clamp(position + velocity, Vector2.Zero, ScreenSize);
            finger.Move(position);
            return;
        }

        double roll = random.NextDouble();
        if (roll < 0.03) TapButton(frameCount);
        else if (roll < 0.05) StartDrag();
        else if (roll < 0.055 && keyFrames == 0)
        {
            heldKey = keys[random.Next(keys.Length)];
            keyFrames = 1 + random.Next(3);
            finger.KeyDown(heldKey);
        }
    }

    private Vector2 ScreenSize => new(runtime.Screen.Width, runtime.Screen.Height);

    private float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    private void StartDrag()
    {
        var size = ScreenSize;
        position = new Vector2(Range(0, size.X), Range(0, size.Y));
        velocity = new Vector2(Range(-10, 10), Range(-10, 10));
        // Mostly short flicks and taps, now and then a long run.
        dragFrames = random.NextDouble() < 0.3 ? 1 + random.Next(4) : 10 + random.Next(random.NextDouble() < 0.2 ? 900 : 120);
        finger.Press(position);
    }

    private void TapButton(int frameCount)
    {
        // Buttons come and go with scenes, the store's items and the services' overlays: look again now and then.
        if (!scanned || frameCount - lastScan > 30)
        {
            scanned = true;
            buttons.Clear();
            runtime.FindObjectsOfType<Button>(includeInactive: true).ForEach(buttons.Add);
            lastScan = frameCount;
        }
        visible.Clear();
        foreach (var b in buttons)
            if (!b.IsDestroyed && b.IsActiveAndEnabled && b.Interactable) visible.Add(b);
        if (visible.Count == 0) return;
        finger.Press(UiSystem.ScreenCenterOf(visible[random.Next(visible.Count)].SceneObject));
        tapping = true;
    }

    /// <summary>What a run saw.</summary>
    public sealed class Tally
    {
        public long Frames;
        public int LevelLoads, Wins, Losses, Errors;

        public string Line(double seconds) => string.Format(CultureInfo.InvariantCulture,
            "{0:F0} s: {1} frames, {2} level loads, {3} wins, {4} losses, {5} errors, {6:F1} MB managed",
            seconds, Frames, LevelLoads, Wins, Losses, Errors, GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0));

        /// <summary>Where the run is, for the interval lines: a long stay in one state shows there.</summary>
        internal static string Where(LevelManager? level) => level == null || level.IsDestroyed
            ? "no level"
            : string.Format(CultureInfo.InvariantCulture, "entry {0} {1}, {2:F0} s into it", SaveDataManager.CurrentLevel,
                level.IsWin ? "won" : level.IsLose ? "lost" : level.IsStart ? "running" : "waiting for play", level.GameTimer);
    }

    /// <summary>
    /// Runs frames at the headless frame time for the given wall-clock seconds with the monkey as the input, a
    /// line to <paramref name="report"/> at intervals and at the end. <paramref name="frozen"/> is called (from
    /// the watchdog's thread) when one frame has not finished within <paramref name="frozenAfter"/>
    /// (<see cref="FrozenAfter"/> if not given).
    /// </summary>
    public static Tally Run(Runtime runtime, double seconds, TextWriter report, Action<string> frozen, TimeSpan? frozenAfter = null)
    {
        var limit = frozenAfter ?? FrozenAfter;
        var tally = new Tally();
        LevelManager? level = null;
        bool ended = false;
        runtime.Scenes.SceneLoaded += scene =>
        {
            level = runtime.FindObjectOfType<LevelManager>();
            ended = false;
            if (level != null) tally.LevelLoads++;
        };
        void CountErrors(LogLevel l, string _) { if (l == LogLevel.Error) tally.Errors++; }
        runtime.Log.AddSink(CountErrors);

        double interval = Math.Clamp(seconds / 4, 1, 10);
        var clock = Stopwatch.StartNew();
        long frameStarted = clock.ElapsedTicks;
        using var watchdog = new Timer(_ =>
        {
            long started = Interlocked.Read(ref frameStarted);
            // A frame that waits for an endless level's proof is slow, not frozen: its clock starts again after.
            if (EndlessRun.FramesWaitingForProof > 0 && started >= 0) { Interlocked.CompareExchange(ref frameStarted, clock.ElapsedTicks, started); return; }
            if (started >= 0 && Stopwatch.GetElapsedTime(0, clock.ElapsedTicks - started) > limit)
            {
                Interlocked.Exchange(ref frameStarted, -1);
                frozen(string.Format(CultureInfo.InvariantCulture, "frame {0} has not finished after {1:0.#} s: the frame loop is frozen",
                    Interlocked.Read(ref tally.Frames) + 1, limit.TotalSeconds));
            }
        }, null, limit / 4, limit / 4);

        double nextReport = interval;
        // The seconds are seconds of play: the first frame, which builds the game and its first scene (long on
        // cold code or a busy machine), does not use them up.
        double played = 0, playStart = double.NaN;
        try
        {
            while (double.IsNaN(playStart) || (played = clock.Elapsed.TotalSeconds - playStart) < seconds)
            {
                Interlocked.Exchange(ref frameStarted, clock.ElapsedTicks);
                // An exception in a component is logged as an error: the log counts every fault.
                runtime.Frame(HeadlessHost.FrameTime);
                Interlocked.Increment(ref tally.Frames);
                if (double.IsNaN(playStart)) playStart = clock.Elapsed.TotalSeconds;
                if (level != null && !ended && !level.IsDestroyed && (level.IsWin || level.IsLose))
                {
                    ended = true;
                    if (level.IsWin) tally.Wins++;
                    else tally.Losses++;
                }
                played = clock.Elapsed.TotalSeconds - playStart;
                if (played >= nextReport && nextReport < seconds)
                {
                    report.WriteLine($"monkey {tally.Line(played)}; {Tally.Where(level)}");
                    nextReport += interval;
                }
            }
        }
        finally
        {
            Interlocked.Exchange(ref frameStarted, -1);
            runtime.Log.RemoveSink(CountErrors);
        }
        report.WriteLine("monkey done, " + tally.Line(played));
        return tally;
    }
}
