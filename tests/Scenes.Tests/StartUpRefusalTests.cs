using Tidechase.App;
using Tidechase.Engine;

namespace Scenes.Tests;

/// <summary>Start-up refusals: in the game's words, and without touching what belongs to the copy already running.</summary>
public sealed class StartUpRefusalTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps cases from sharing
    /// a save folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidechase-refuse-" + Guid.NewGuid().ToString("N"));
    private string SaveDir => Path.Combine(root, "save");

    public StartUpRefusalTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_refused_second_copy_leaves_the_first_copys_log_alone()
    {
        // Held open until the method ends, because the live store is what makes the run below a
        // second copy.
        using var first = SettingsStore.Open(SaveDir, new Log());
        var logFile = Path.Combine(SaveDir, RunLog.FileName);
        File.WriteAllText(logFile, "the first copy's lines\n");

        var run = Run("--headless", "--frames", "10", "--save-dir", SaveDir);

        Assert.Equal(Program.CannotStart, run.Code);
        Assert.Contains("already in use", run.Err);
        Assert.Equal("the first copy's lines\n", File.ReadAllText(logFile));
    }

    [Fact]
    public void The_stores_start_up_warning_still_reaches_the_log_file()
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllText(Path.Combine(SaveDir, SettingsStore.FileName), "{ not settings");
        var run = Run("--headless", "--frames", "10", "--save-dir", SaveDir);
        Assert.Equal(0, run.Code);
        var log = File.ReadAllLines(Path.Combine(SaveDir, RunLog.FileName));
        int starting = Array.FindIndex(log, l => l.Contains(" starting: save folder"));
        int warning = Array.FindIndex(log, l => l.Contains("was unreadable"));
        // Checks presence and order together: a missing line has index -1, which fails the range
        // whichever of the two is absent.
        Assert.InRange(starting, 0, warning - 1);
    }

    [Theory]
    [InlineData("--seed", "99999999999", "--seed takes a whole number")]
    [InlineData("--seed", "x", "--seed takes a whole number")]
    [InlineData("--save-dir", "", "--save-dir needs the name of a folder")]
    [InlineData("--save-dir", "  ", "--save-dir needs the name of a folder")]
    public void A_bad_option_is_refused_in_the_games_words(string option, string value, string message)
    {
        var run = Run("--headless", "--frames", "1", option, value);
        Assert.Equal(Program.CannotStart, run.Code);
        Assert.Contains(message, run.Err);
        // A .NET type name or an ArgumentException's "(Parameter ..." suffix here would mean raw
        // exception text had reached the player.
        Assert.DoesNotContain("System.", run.Err);
        Assert.DoesNotContain("(Parameter", run.Err);
    }

    public static TheoryData<string[], string> MissingValues => new()
    {
        { ["--headless", "--frames", "1", "--save-dir"], "--save-dir" },
        { ["--headless", "--replay"], "--replay" },
        { ["--headless", "--record"], "--record" },
        { ["--headless", "--screenshot"], "--screenshot" },
        { ["--monkey", "1", "--replay"], "--replay" },
    };

    [Theory]
    [MemberData(nameof(MissingValues))]
    public void An_option_given_without_its_value_is_refused_with_a_message(string[] args, string option)
    {
        var run = Run(args);
        Assert.Equal(Program.CannotStart, run.Code);
        Assert.Contains(option, run.Err);
        Assert.DoesNotContain("Exception", run.Err);
        Assert.DoesNotContain("   at ", run.Err);
    }

    [Fact]
    public void Timings_of_a_short_headless_run_say_what_they_could_not_measure()
    {
        var run = Run("--headless", "--frames", "30", "--timings", "--save-dir", SaveDir);
        Assert.Equal(0, run.Code);
        Assert.Contains("first frame ", run.Out);
        Assert.Contains("in seconds 1–3", run.Out);
        Assert.DoesNotContain("NaN", run.Out);
    }

    [Fact]
    public void A_log_grown_past_its_size_is_kept_as_the_previous_one_and_a_new_one_begun()
    {
        Directory.CreateDirectory(SaveDir);
        var logFile = Path.Combine(SaveDir, RunLog.FileName);
        File.WriteAllText(logFile + ".1", "the oldest run");
        using (var big = File.Create(logFile)) big.SetLength(RunLog.MaxBytes + 1);

        Assert.Equal(0, Run("--headless", "--frames", "5", "--save-dir", SaveDir).Code);

        Assert.Equal(RunLog.MaxBytes + 1, new FileInfo(logFile + ".1").Length);
        Assert.InRange(new FileInfo(logFile).Length, 1, 64 * 1024);
        Assert.Contains(" starting: save folder", File.ReadAllText(logFile));
    }

    [Fact]
    public void A_negative_seed_is_a_seed()
    {
        // The value begins with a dash, yet it must be read as the seed and not as another option.
        var run = Run("--headless", "--frames", "5", "--seed", "-7", "--save-dir", SaveDir);
        Assert.Equal(0, run.Code);
    }
}
