using Tidechase.App;

namespace Scenes.Tests;

/// <summary>
/// A FIFO or a symbolic link at each path the game opens: the game never waits on a pipe, never writes through
/// a link in its save folder, and says which file it refused. FIFOs exist on Linux only; those cases pass
/// elsewhere untried.
/// </summary>
public sealed class SpecialFileTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidechase-special-" + Guid.NewGuid().ToString("N"));
    private string Save => Path.Combine(root, "save");
    private string Scenes => Path.Combine(root, "scenes");
    private string Outside => Path.Combine(root, "outside.txt");

    public SpecialFileTests()
    {
        Directory.CreateDirectory(Save);
        File.WriteAllText(Outside, "not the game's");
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    public static TheoryData<string, string, int, string> Cases => new()
    {
        // what is put where · the special kind · the exit code · what the error output must say
        { "tidechase.log", "fifo", Program.CannotStart, "tidechase.log' is a pipe" },
        { "tidechase.log", "link", Program.CannotStart, "tidechase.log' is a symbolic link" },
        { "last-run.replay", "fifo", Program.RunErrors, "the replay could not be recorded" },
        { "last-run.replay", "link", Program.RunErrors, "the replay could not be recorded" },
        { "events.log", "fifo", 0, "events.log' is a pipe" },
        { "events.log", "link", 0, "events.log' is a symbolic link" },
        { "--replay", "fifo", Program.CannotStart, "is a pipe" },
        { "scenes/materials.json", "fifo", Program.CannotStart, "materials.json" },
        { "scenes/harbour.scene.json", "fifo", Program.CannotStart, "harbour.scene.json" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_fifo_or_link_where_the_game_opens_a_file_is_refused_at_once_and_named(string where, string kind, int code, string said)
    {
        if (kind == "fifo" && !OperatingSystem.IsLinux()) return;
        string? scenes = null;
        var args = new List<string> { "--headless", "--frames", "30", "--save-dir", Save };
        string path;
        if (where == "--replay")
        {
            path = Path.Combine(root, "run.replay");
            args = ["--headless", "--replay", path];
        }
        else if (where.StartsWith("scenes/", StringComparison.Ordinal))
        {
            HeadlessRunTests.CopyScenes(Scenes);
            scenes = Scenes;
            path = Path.Combine(root, where);
            File.Delete(path);
        }
        else path = Path.Combine(Save, where);

        if (kind == "fifo") MakeFifo(path);
        else File.CreateSymbolicLink(path, Outside);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var run = Task.Run(() => Program.Run(args.ToArray(), stdout, stderr, scenes));
        var first = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(first == run, $"the game waited on the {kind} at {where}");

        Assert.Equal(code, await run);
        Assert.Contains(said, stderr.ToString());
        Assert.DoesNotContain("unexpected failure", stderr.ToString());
        // The file the link points at is left as it was.
        Assert.Equal("not the game's", File.ReadAllText(Outside));
    }
}
