using Tidechase.Engine;
using Tidechase.Engine.Raylib;
using Tidechase.Game;

namespace Tidechase.App;

/// <summary>
/// tidechase --gallery FOLDER: every level scene of the list, in the window, at its start and in the middle of the
/// autopilot's run, and once with a runner who stands still as the wave reaches it, saved as NN-scene-start.png,
/// NN-scene-middle.png and NN-scene-wave.png so a reviewer sees every setting and its water at once.
/// The only verdict is that no picture is blank (exit 1 otherwise).
/// </summary>
public static class GalleryCommand
{
    private const int PlayLimit = 120 * 60;
    // Frames drawn before each picture: the opening camera settles, a fast-forward is shown as it stands.
    private const int Settle = 3;

    public static int Run(string? scenesFolder, string folder, TextWriter stdout, TextWriter stderr)
    {
        SceneFileSource source;
        try
        {
            source = new SceneFileSource(scenesFolder, GameAssembly.Catalog);
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is SceneLoadException or DirectoryNotFoundException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"tidechase: {ex.Message}");
            return Program.CannotStart;
        }
        if (!WindowHost.DisplayAvailable(out var why))
        {
            stderr.WriteLine($"tidechase: the gallery needs a window: {why}");
            return Program.CannotStart;
        }

        string scratch = Directory.CreateTempSubdirectory("tidechase-gallery-").FullName;
        int failures = 0, pictures = 0;
        try
        {
            // Each entry's scene as its build index.
            int[] scenes;
            using (var first = new MeterRun(source, scratch, 1, 0, null, started: false))
                scenes = first.Runtime.FindObjectOfType<GameManager>()?.LevelList.Select(e => e.Scene.BuildIndexIn(source)).ToArray() ?? [];
            var seen = new HashSet<int>();
            for (int i = 0; i < scenes.Length; i++)
            {
                if (scenes[i] < 0 || !seen.Add(scenes[i])) continue;
                string stem = Path.Combine(folder, $"{i:00}-{source.SceneName(scenes[i])}");
                float middle = MiddleSeconds(source, scratch, i);
                foreach (var (path, ok) in Shoot(source, scratch, i, middle, stem).Append(ShootWave(source, scratch, i, stem)))
                {
                    pictures++;
                    string blank = "not saved";
                    if (ok && !PictureCheck.LooksBlank(path, out blank)) { stdout.WriteLine(path); continue; }
                    failures++;
                    stderr.WriteLine($"tidechase: {path}: {blank}");
                }
            }
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        stdout.WriteLine($"{pictures} pictures in {folder}{(failures > 0 ? $", {failures} blank or missing" : "")}.");
        return failures > 0 ? Program.RunErrors : 0;
    }

    /// <summary>Half the autopilot's time on the entry, played headless first (20 s when it does not finish).</summary>
    private static float MiddleSeconds(SceneFileSource source, string scratch, int index)
    {
        using var run = new MeterRun(source, scratch, 1, index, Pilot);
        var level = run.Level;
        if (level == null) return 0;
        run.FramesUntil(() => level.IsWin || level.IsLose, PlayLimit);
        return (level.IsWin || level.IsLose ? level.GameTimer : 40f) / 2;
    }

    /// <summary>Nobody runs: the picture is taken as the water comes up to the runner's feet.</summary>
    private static (string Path, bool Saved) ShootWave(SceneFileSource source, string scratch, int index, string stem)
    {
        using var run = new MeterRun(source, scratch, 1, index, null);
        var level = run.Level;
        string path = stem + "-wave.png";
        var code = WindowHost.Run(run.Runtime, new WindowOptions
        {
            Frames = 2 * Settle + 2,
            Sound = false,
            KeepInputSource = true,
            BeforeFrame = w =>
            {
                if (w.Frame == Settle + 1 && level != null)
                {
                    UIManager.Instance.OnClickPlayButton();
                    run.FramesUntil(() => level.IsWin || level.IsLose ||
                        level.Water.GetWaterPosition(level.Player.Transform.Position).Y > level.Player.Transform.Position.Y - 0.4f, PlayLimit);
                }
                if (w.Frame == 2 * Settle + 1) w.RequestScreenshot(path);
            },
        });
        return (path, code == WindowEnd.Closed);
    }

    private static List<(string Path, bool Saved)> Shoot(SceneFileSource source, string scratch, int index, float middle, string stem)
    {
        var shots = new List<(string, bool)>();
        using var run = new MeterRun(source, scratch, 1, index, Pilot);
        var level = run.Level;
        string start = stem + "-start.png", mid = stem + "-middle.png";
        var code = WindowHost.Run(run.Runtime, new WindowOptions
        {
            Frames = 2 * Settle + 2,
            Sound = false,
            KeepInputSource = true,
            BeforeFrame = w =>
            {
                if (w.Frame == Settle) w.RequestScreenshot(start);
                if (w.Frame == Settle + 1 && level != null)
                    // The run between the two pictures is played without drawing, at the game's fixed step.
                    run.FramesUntil(() => level.IsWin || level.IsLose || level.GameTimer >= middle, PlayLimit);
                if (w.Frame == 2 * Settle + 1) w.RequestScreenshot(mid);
            },
        });
        shots.Add((start, code == WindowEnd.Closed));
        shots.Add((mid, code == WindowEnd.Closed));
        return shots;
    }

    private static IInputSource Pilot(Runtime runtime) => new Autopilot(runtime) { LeaveResultButtons = true };
}
