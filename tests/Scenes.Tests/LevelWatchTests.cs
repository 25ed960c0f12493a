/*
 * Drives a running game while its scene files change on disk, and checks what LevelWatch does with
 * each change. The constructor mirrors the real scenes into a temporary folder, the test edits
 * that copy, and Dispose removes it. Each edit is followed by Until, which keeps stepping frames
 * until the watcher's counters move. The steps build on each other: the reload and refusal counts
 * are running totals over the one run.
 */
using System.Diagnostics;
using Tidechase.Engine;
using Tidechase.Game;

namespace Scenes.Tests;

/// <summary>--watch on a copy of the scenes folder: a saved level file plays again, a broken one is refused.</summary>
public sealed class LevelWatchTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidechase-watch-" + Guid.NewGuid().ToString("N"));
    private readonly string folder;

    public LevelWatchTests()
    {
        folder = Path.Combine(root, "scenes");
        foreach (var file in Directory.GetFiles(TestWorld.ScenesFolder, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source is kept, so files in subfolders land in the same
            // subfolders of the copy.
            var to = Path.Combine(folder, Path.GetRelativePath(TestWorld.ScenesFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_saved_level_file_plays_again_and_a_broken_edit_is_shown_while_the_last_good_level_plays_on()
    {
        // Entry 0 is the harbour's first level.
        using var run = new MeterRun(new SceneFileSource(folder, GameAssembly.Catalog), Path.Combine(root, "runs"), 1, 0, null);
        var watch = LevelWatch.Attach(run.Runtime);
        // Kept to tell the replayed level from this one: a reload shows as a different
        // LevelManager object.
        var first = run.Level!;
        string harbour = Path.Combine(folder, "harbour.scene.json");
        string good = File.ReadAllText(harbour);
        const string Warehouse = "{\"name\": \"Warehouse 1\", \"position\": [-26, 4, 30], \"components\": {\"Building\": {\"footprint\": [9, 30], \"storeys\": 2,";
        // Replace returns the text unchanged when nothing matches, so a reformatted scene file
        // would otherwise make both edits below silent no-ops.
        Assert.Contains(Warehouse, good);

        File.WriteAllText(harbour, good.Replace(Warehouse, Warehouse.Replace("[-26, 4, 30]", "[-26, 4, 33]")));
        Until(run, () => watch.Reloads == 1 && run.Runtime.FindObjectOfType<LevelManager>() is { } l && l != first, "the edited level plays again");
        var second = run.Runtime.FindObjectOfType<LevelManager>()!;
        Assert.Equal(33f, run.Runtime.FindObjectsOfType<Building>().Single(b => b.SceneObject.Name == "Warehouse 1").Transform.Position.Z, 3);
        Assert.Null(watch.Problem);

        // Built from the good text, not from the first edit, so storeys is the odd value here and
        // z is back at 30.
        File.WriteAllText(harbour, good.Replace(Warehouse, Warehouse.Replace("\"storeys\": 2", "\"storeys\": 99")));
        Until(run, () => watch.Refusals == 1, "the broken edit is refused");
        Assert.Equal(LevelWatch.RefusedTitle, run.Runtime.Notices.Title);
        foreach (var named in new[] { "harbour.scene.json", "Warehouse 1", "storeys" })
            Assert.Contains(named, run.Runtime.Notices.Detail);
        Assert.True(run.Runtime.Notices.IsShowing);
        // The condition is never true, so this just plays 30 more frames to show the refusal left
        // the level running.
        run.FramesUntil(() => false, 30);
        Assert.Same(second, run.Runtime.FindObjectOfType<LevelManager>());
        Assert.Equal(1, watch.Reloads);

        // Mended, it plays again; a file of another level leaves this one alone.
        File.WriteAllText(harbour, good);
        Until(run, () => watch.Reloads == 2, "the mended level plays again");
        File.AppendAllText(Path.Combine(folder, "canal.scene.json"), "\n");
        // An ignored change raises no counter to wait for, so a stretch of real time has to pass
        // before the count is checked.
        Wait(run, 1.5);
        Assert.Equal(2, watch.Reloads);
        Assert.Equal(0, run.Runtime.ExceptionCount);
    }

    // The watcher's events come on their own thread in real time: frames run while the wall clock passes.
    private static void Until(MeterRun run, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 30, $"{what}: not within 30 s");
            run.Runtime.Frame(MeterRun.Dt);
            Thread.Sleep(5);
        }
    }

    private static void Wait(MeterRun run, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) { run.Runtime.Frame(MeterRun.Dt); Thread.Sleep(5); }
    }
}
