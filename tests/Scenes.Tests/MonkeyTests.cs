using Tidechase.App;
using Tidechase.Engine;

namespace Scenes.Tests;

/// <summary>The robustness run: it plays the real game with random input, counts what happened and notices a frozen loop.</summary>
public sealed class MonkeyTests : IDisposable
{
    /// <summary>
    /// A fresh name for each instance keeps runs from sharing a save folder.
    /// </summary>
    private readonly string save = Path.Combine(Path.GetTempPath(), "tidechase-monkey-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that are refused may never create the folder; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed too.
        try { Directory.Delete(save, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_short_run_reports_its_figures_and_exits_clean()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(["--monkey", "2", "--seed", "5", "--save-dir", save], stdout, stderr);

        Assert.True(code == 0, stderr.ToString());
        var last = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        // At least its seconds: a frame may be long (this seed taps ENDLESS, whose first level is proven first).
        Assert.Matches(@"^monkey done, \d+ s: \d+ frames, [1-9]\d* level loads, \d+ wins, \d+ losses, 0 errors, [\d.]+ MB managed", last);
    }

    /// <summary>
    /// Zero is a number but no usable duration, and "soon" doesn't parse; both must end in the same
    /// message.
    /// </summary>
    [Theory]
    [InlineData("--monkey", "0")]
    [InlineData("--monkey", "soon")]
    public void A_bad_duration_is_refused(string option, string value)
    {
        var stderr = new StringWriter();
        Assert.Equal(Program.CannotStart, Program.Run([option, value], new StringWriter(), stderr));
        Assert.Contains("--monkey takes a number of seconds", stderr.ToString());
    }

    [Fact]
    public void The_monkey_cannot_be_combined_with_the_autopilot()
    {
        var stderr = new StringWriter();
        Assert.Equal(Program.CannotStart, Program.Run(["--monkey", "1", "--autopilot"], new StringWriter(), stderr));
        Assert.Contains("--monkey runs headless", stderr.ToString());
    }

    /// <summary>
    /// Stops the frame loop once, until the watchdog has reported it (or a minute has gone by): a fixed sleep could end
    /// before the watchdog's timer got a turn on a loaded machine.
    /// </summary>
    private sealed class Stall : Behaviour
    {
        public ManualResetEventSlim Reported = null!;

        protected override void Update()
        {
            if (Time.FrameCount == 3) Reported.Wait(TimeSpan.FromMinutes(1));
        }
    }

    private sealed class StallScene(ManualResetEventSlim reported) : ISceneSource
    {
        public int SceneCount => 1;
        public string SceneName(int buildIndex) => "stall";
        public void Build(Runtime runtime, int buildIndex, Scene scene) =>
            runtime.CreateDormant("Stall").AddComponent<Stall>().Reported = reported;
    }

    [Fact]
    public void The_watchdog_reports_a_frame_that_does_not_finish()
    {
        using var reported = new ManualResetEventSlim();
        var runtime = new Runtime();
        runtime.Scenes.Source = new StallScene(reported);
        runtime.Scenes.LoadSceneNow(0);
        runtime.Input.Source = new Monkey(runtime, 1);
        // A loaded machine may stall another frame past the limit too: the stalled frame must be among the reports.
        var frozen = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Frozen(string m)
        {
            frozen.Enqueue(m);
            if (m.Contains("frame 3 ")) reported.Set();
        }
        var tally = Monkey.Run(runtime, 4, TextWriter.Null, Frozen, TimeSpan.FromSeconds(0.5));
        Assert.Contains(frozen, m => m.Contains("frame 3 has not finished after 0.5 s"));
        // The report does not stop the run: frame 3 came to its end and was counted.
        Assert.True(tally.Frames >= 3);
        Assert.Equal(0, tally.Errors);
    }
}
