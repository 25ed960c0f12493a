/*
 * Opens real windows on a small scene and checks what was drawn by reading pixels back from
 * screenshots, along with figures the window reports. Each test passes its body to
 * InItsOwnProcess, so the body runs in a child process and a failed assertion there comes back as
 * the child's exit code and output. Inside, WindowHost.Run blocks until the window ends; callbacks
 * around each frame act on the window or copy out its state, and the assertions that follow use
 * those copies. Expected pixel positions come from the scene's own camera through PixelAt, given
 * the picture rectangle recorded during that same run.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Engine.Raylib;

namespace Smoke.Tests;

public class WindowSmokeTests : WindowTest
{
    /// <summary>The pixel of the screenshot where a world point is drawn.</summary>
    private static (int R, int G, int B, int A) PixelAt(Png png, SmokeScene scene, PictureRect picture, Vector3 world)
    {
        // The camera's point is in picture pixels counted from the bottom, so Letterbox must turn
        // it into window pixels counted from the top and add the offset of any side bars. The
        // casts then truncate to a whole pixel, and nothing here checks that the point is in view.
        var s = scene.Camera.WorldToScreenPoint(world);
        var w = Letterbox.PictureToWindow(new Vector2(s.X, s.Y), picture, picture.Width, picture.Height);
        return png[(int)w.X, (int)w.Y];
    }

    [WindowFact]
    public void Draws_the_test_scene_with_its_colours_where_they_belong() => InItsOwnProcess(() =>
    {
        var scene = new SmokeScene();
        var path = TempPng("scene");
        // The path holds only the process id, which the system can reuse, so a leftover file is
        // removed to make sure the image loaded below comes from this run.
        File.Delete(path);
        // Overwritten after each frame, so once Run returns these hold the last frame's values.
        PictureRect picture = default;
        RenderStats stats = default;
        var exit = WindowHost.Run(scene.Runtime, new WindowOptions
        {
            Frames = 20, ScreenshotPath = path,
            AfterFrame = c => { picture = c.Picture; stats = c.Stats; },
        });
        Assert.Equal(WindowEnd.Closed, exit);
        var png = Png.Load(path);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.Equal(new PictureRect(0, 0, 540, 960), picture);

        // Not blank: many different colours.
        var colours = new HashSet<int>();
        // Every seventh pixel both ways gives 78 x 138 = 10,764 samples. Each is packed into one
        // int without its alpha, so only differences in red, green or blue count as another
        // colour.
        for (int y = 0; y < png.Height; y += 7)
            for (int x = 0; x < png.Width; x += 7) { var p = png[x, y]; colours.Add(p.R << 16 | p.G << 8 | p.B); }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");

        // The front of the red box (facing the camera, -z) is red; the blue box's is blue; the sky is blue above.
        var red = PixelAt(png, scene, picture, scene.Target.Transform.Position + new Vector3(0, 0.2f, -1f));
        // Red must lead by a margin instead of matching an exact shade: (150, 80, 70) passes,
        // while (150, 100, 70) fails because 150 is not above 160.
        Assert.True(red.R > 120 && red.R > red.G + 60 && red.R > red.B + 60, $"red box pixel {red}");
        var blue = PixelAt(png, scene, picture, scene.Blue.Transform.Position + new Vector3(0, 0, -0.75f));
        Assert.True(blue.B > 120 && blue.B > blue.R + 60, $"blue box pixel {blue}");
        var top = png[270, 3];
        Assert.True(top.B > top.R && top.B > 150, $"sky pixel {top}");

        Assert.True(stats.DrawCalls >= 14, $"draw calls {stats.DrawCalls}");
        Assert.True(stats.Transparent >= 2, "glass and water are drawn blended");
        Assert.Equal(1, stats.Shadows);
        // Reached only when the assertions above passed, since a failing one throws; a failed test
        // therefore leaves its screenshot behind.
        Done(path);
    });

    [WindowFact]
    public void A_notice_shows_as_a_dark_strip_over_the_top_of_the_picture() => InItsOwnProcess(() =>
    {
        var scene = new SmokeScene();
        var path = TempPng("notice");
        File.Delete(path);
        // Queued before the window opens, so it is already waiting at the first frame and needs no
        // callback.
        scene.Runtime.Notices.Show("Progress cannot be saved", "The disk is full. The game goes on and saves again at the next change.");
        Assert.Equal(WindowEnd.Closed, WindowHost.Run(scene.Runtime, new WindowOptions { Frames = 10, ScreenshotPath = path }));
        var png = Png.Load(path);
        // The strip is dark where the sky is bright, and its title is in the accent colour.
        var strip = png[30, 30];
        Assert.True(strip.R < 60 && strip.G < 60 && strip.B < 80, $"strip pixel {strip}");
        bool accent = false;
        // Scans the title's area for one pixel of the accent colour and stops both loops at the
        // first hit, so the test depends on neither the font's shapes nor the exact text position.
        for (int y = 25; y < 70 && !accent; y++)
            for (int x = 40; x < 400 && !accent; x++) accent = png[x, y].R > 200 && png[x, y].G is > 140 and < 210 && png[x, y].B < 90;
        Assert.True(accent, "no title text in the strip");
        // The same darkness limits as for the strip, negated, at a point further down that must
        // still show the scene.
        var below = png[270, 300];
        Assert.False(below.R < 60 && below.G < 60 && below.B < 80, "the strip covers more than the top");
        Done(path);
    });

    [WindowFact]
    public void A_wide_window_gets_bars_at_the_sides_and_the_mouse_maps_into_the_picture() => InItsOwnProcess(() =>
    {
        var scene = new SmokeScene();
        var path = TempPng("wide");
        File.Delete(path);
        PictureRect picture = default;
        var exit = WindowHost.Run(scene.Runtime, new WindowOptions
        {
            Frames = 16, ScreenshotPath = path,
            BeforeFrame = c =>
            {
                // The resize comes well before frame 8 because the pointer is placed relative to
                // c.Picture, which must already describe the wide window by then.
                if (c.Frame == 2) c.SetWindowSize(1000, 700);
                // From frame 8 on, the pointer sits 100 px right of the picture's left edge and 50 px above its bottom.
                if (c.Frame >= 8) c.SetMousePosition(new Vector2(c.Picture.X + 100, c.Picture.Y + c.Picture.Height - 50));
            },
            AfterFrame = c => picture = c.Picture,
        });
        Assert.Equal(WindowEnd.Closed, exit);
        // The picture keeps 540:960, so a height of 700 gives a width of 393.75, rounded to 394,
        // and the remaining 606 pixels split into bars of 303.
        Assert.Equal(new PictureRect(303, 0, 394, 700), picture);

        var png = Png.Load(path);
        Assert.Equal((1000, 700), (png.Width, png.Height));
        // The picture covers x from 303 to 696, so two of these points lie in the left bar and two
        // in the right; the bars must be exactly black.
        foreach (var (x, y) in new[] { (5, 350), (290, 100), (995, 350), (710, 600) })
            Assert.Equal((0, 0, 0), (png[x, y].R, png[x, y].G, png[x, y].B));
        var inside = png[500, 5];
        Assert.True(inside.B > 150, $"sky inside the picture {inside}");
        var red = PixelAt(png, scene, picture, scene.Target.Transform.Position + new Vector3(0, 0.2f, -1f));
        Assert.True(red.R > 120 && red.R > red.G + 60, $"red box pixel {red}");

        var last = scene.Probe.Frames[^1];
        // The game sees the size of the picture, not the 1000 x 700 window.
        Assert.Equal((394, 700), (last.Width, last.Height));
        // The pointer is at window (403, 650). Taking off the left bar gives x = 100, and counting
        // from the bottom gives y = 700 - 650 = 50.
        Assert.Equal(new Vector2(100, 50), last.Mouse);
        Done(path);
    });

    [WindowFact]
    public void A_letterboxed_picture_shows_the_same_as_a_window_of_its_own_size() => InItsOwnProcess(() =>
    {
        // 540 x 960 draws straight into the window; 600 x 960 draws the same 540 x 960 picture into a texture first.
        (Png Png, PictureRect Picture, SmokeScene Scene) Shot(int width)
        {
            var scene = new SmokeScene();
            // Game time stands still, so the wave behind the glass is the same in both shots however long frames take.
            scene.Runtime.Time.TimeScale = 0;
            // The width is part of the name because both shots are taken in the same process and
            // would otherwise share a path.
            var path = TempPng($"same-{width}");
            PictureRect picture = default;
            Assert.Equal(WindowEnd.Closed, WindowHost.Run(scene.Runtime, new WindowOptions
            {
                Width = width, Height = 960, Frames = 8, ScreenshotPath = path, AfterFrame = c => picture = c.Picture,
            }));
            var png = Png.Load(path);
            // The image is already in memory, so the file can go before the colours are compared;
            // a mismatch below leaves no screenshots unless they are kept on request.
            Done(path);
            return (png, picture, scene);
        }
        var direct = Shot(540);
        var boxed = Shot(600);
        // (600 - 540) / 2 = 30 pixels of bar on each side.
        Assert.Equal(new PictureRect(30, 0, 540, 960), boxed.Picture);
        // Seen through the glass (blended), on the red box and on the ground: the same colours either way.
        foreach (var world in new[] { new Vector3(1.5f, 0.3f, 13.8f), new Vector3(0, 1.2f, 0.95f), new Vector3(-4, 0, -2) })
        {
            // Each shot is read through its own picture rectangle, so the same world point is
            // found 30 pixels further right in the boxed one. Up to 3 levels of difference per
            // channel are allowed.
            var a = PixelAt(direct.Png, direct.Scene, direct.Picture, world);
            var b = PixelAt(boxed.Png, boxed.Scene, boxed.Picture, world);
            Assert.True(Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3, $"{world}: {a} vs {b}");
        }
    });

    [WindowFact]
    public void A_screenshot_key_press_saves_into_the_pictures_folder() => InItsOwnProcess(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), $"tidechase-pictures-{Environment.ProcessId}");
        // The count below must see this run's files only, so a folder left under the same process
        // id is cleared first.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var scene = new SmokeScene();
        // Holds the text of the last frame, so the message must still be showing then. Either file
        // may match it, as the listing's order is not relied on.
        string? toast = null;
        var exit = WindowHost.Run(scene.Runtime, new WindowOptions
        {
            Frames = 6, PicturesFolder = folder, PictureName = "tidechase",
            BeforeFrame = c => { if (c.Frame == 2 || c.Frame == 3) c.RequestScreenshot(); },
            AfterFrame = c => toast = c.ToastText,
        });
        Assert.Equal(WindowEnd.Closed, exit);
        var files = Directory.GetFiles(folder, "tidechase-*.png");
        Assert.Equal(2, files.Length); // two in the same second do not overwrite each other
        Assert.Equal((540, 960), (Png.Load(files[0]).Width, Png.Load(files[0]).Height));
        // The window says for a moment which file it saved.
        Assert.Contains(files, f => toast == "Screenshot saved: " + Path.GetFileName(f));
        Directory.Delete(folder, true);
    });

    [WindowFact]
    public void Pausing_freezes_game_time_shows_a_notice_and_resumes_the_old_time_scale() => InItsOwnProcess(() =>
    {
        var scene = new SmokeScene();
        scene.Runtime.Time.TimeScale = 0.5f;
        var path = TempPng("pause");
        File.Delete(path);
        var exit = WindowHost.Run(scene.Runtime, new WindowOptions
        {
            Frames = 12, ScreenshotPath = path,
            BeforeFrame = c =>
            {
                if (c.Frame == 3) c.Paused = true;
                if (c.Frame == 7) c.Paused = false;
                if (c.Frame == 9) c.Paused = true; // left paused: the shot shows the notice
            },
        });
        Assert.Equal(WindowEnd.Closed, exit);
        // The samples lie between the switches: 1 is before the pause at frame 3, 4 falls between
        // 3 and 7, and 8 between 7 and 9.
        var scales = scene.Probe.Frames.Select(f => f.TimeScale).ToArray();
        Assert.Equal(0.5f, scales[1]);
        Assert.Equal(0f, scales[4]);
        Assert.Equal(0.5f, scales[8]);
        Assert.Equal(0.5f, scene.Runtime.Time.TimeScale); // the run ended paused; the game's scale is back

        var png = Png.Load(path);
        int white = 0;
        // A 240 x 160 area around the centre of the 540 x 960 picture, where the notice's
        // near-white text is counted.
        for (int y = 400; y < 560; y++)
            for (int x = 150; x < 390; x++) { var p = png[x, y]; if (p.R > 240 && p.G > 240 && p.B > 240) white++; }
        Assert.True(white > 50, "the Paused notice is drawn");
        Done(path);
    });

    [WindowFact]
    public void Meshes_upload_once_update_in_place_and_are_freed_when_unused() => InItsOwnProcess(() =>
    {
        var scene = new SmokeScene();
        var extra = new SceneObject(scene.Runtime, "Extra");
        extra.Transform.Position = new Vector3(0, 3, 6);
        // A copy gives this object a mesh that nothing else in the scene uses, so it counts
        // separately from the shared sphere and can be freed once the object is gone.
        extra.AddComponent<MeshRenderer>().Mesh = Primitives.Copy(Primitives.Get("sphere")!);
        var mesh = extra.GetComponent<MeshRenderer>()!.Mesh!;
        var seen = new List<(int Meshes, int Uploads, int Updates)>();
        var exit = WindowHost.Run(scene.Runtime, new WindowOptions
        {
            Frames = 14,
            BeforeFrame = c =>
            {
                // Destroying the object only ends the mesh's use; the unload a frame later looks
                // for unused assets. Samples 5 and 7 are taken before either step.
                if (c.Frame == 8) scene.Runtime.Destroy(extra);
                if (c.Frame == 9) scene.Runtime.Rendering.UnloadUnusedAssets();
            },
            AfterFrame = c => seen.Add(c.MeshStats),
        });
        Assert.Equal(WindowEnd.Closed, exit);
        // Seven primitives, the water and the extra sphere.
        Assert.Equal(9, seen[5].Meshes);
        // The water is uploaded, then once more as a dynamic mesh; after that it is rewritten in place.
        Assert.Equal(seen[5].Uploads, seen[7].Uploads);
        Assert.True(seen[7].Updates > seen[5].Updates);
        // The test still holds a reference here, so release follows use in the scene and not
        // garbage collection.
        Assert.True(mesh.IsReleased);
        Assert.Equal(8, seen[^1].Meshes);
    });

    /// <summary>
    /// A plain Fact, since this test must also run where there is no display. The variables and
    /// Console.Error it changes belong to the whole process, which here is the child's own.
    /// </summary>
    [Fact]
    public void Without_a_display_the_run_fails_with_one_clear_line_from_the_host() => InItsOwnProcess(() =>
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere a desktop always has a display
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var err = Console.Error;
        var captured = new StringWriter();
        try
        {
            // Null removes the variable, so the host finds neither an X11 nor a Wayland display.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(captured);
            var exit = WindowHost.Run(new Runtime(), new WindowOptions { Frames = 1 }, out var problem);
            Assert.Equal(WindowEnd.NoWindow, exit);
            Assert.Contains("no display", problem);
            // The host says it, in its own words: the window writes nothing of its own.
            Assert.Equal("", captured.ToString());
            var stderr = new StringWriter();
            // Run only returns the reason; ExitCode turns it into the process's exit code and
            // writes the line to the writer it is given.
            Assert.Equal(Tidechase.App.Program.CannotStart, Tidechase.App.Program.ExitCode(exit, problem, stderr));
            var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("tidechase: cannot open a window", lines[0]);
        }
        finally
        {
            Console.SetError(err);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    });
}
