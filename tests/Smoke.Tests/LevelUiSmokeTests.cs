using System.Numerics;
using Tidechase.Engine;
using Tidechase.Engine.Raylib;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Smoke.Tests;

/// <summary>The level UI prefab drawn in a real window over a plain level: the start screen and both result screens.</summary>
public class LevelUiSmokeTests : WindowTest
{
    private sealed class SequenceHost : Behaviour { }

    /// <summary>
    /// The game from its start-up scene, in editor mode, standing on the first level of the list, with the scripted
    /// local ads, so the result screens offer their videos.
    /// </summary>
    private static (Runtime Runtime, UIManager Ui) LoadLevel()
    {
        var world = new TestWorld(seed: 3, editor: true,
            services: new ServiceOptions { CreateAds = h => new LocalAdService(h.Queue, h.Events, LocalAdOptions.Scripted()) });
        world.StartGame();
        world.Frame(3);
        return (world.Runtime, UIManager.Instance);
    }

    /// <summary>Ends the level as its own detectors would, through the level's win or lose sequence.</summary>
    private static void End(Runtime runtime, bool win)
    {
        var host = new SceneObject(runtime, "Sequence Host").AddComponent<SequenceHost>();
        host.StartSequence(win ? LevelManager.Instance.PlayerWin() : LevelManager.Instance.PlayerLose());
    }

    /// <summary>Runs the window, calling script at the given frames; returns the last frame's picture.</summary>
    private static Png Shoot(Runtime runtime, string name, int frames, Action<int>? script = null)
    {
        var path = TempPng("ui-" + name);
        File.Delete(path);
        var exit = WindowHost.Run(runtime, new WindowOptions
        {
            Frames = frames, ScreenshotPath = path,
            BeforeFrame = c => script?.Invoke(c.Frame),
        });
        Assert.Equal(WindowEnd.Closed, exit);
        Assert.Equal(0, runtime.ExceptionCount);
        var png = Png.Load(path);
        Done(path);
        Assert.Equal((540, 960), (png.Width, png.Height));
        return png;
    }

    [WindowFact]
    public void Paused_on_the_lose_screen_the_pause_card_hides_the_lose_banner_behind_its_title() => InItsOwnProcess(() =>
    {
        var (runtime, _) = LoadLevel();
        var path = TempPng("ui-lose-paused");
        File.Delete(path);
        var exit = WindowHost.Run(runtime, new WindowOptions
        {
            Frames = 90, ScreenshotPath = path,
            BeforeFrame = c =>
            {
                if (c.Frame == 2) End(runtime, win: false);
                if (c.Frame == 80) c.Paused = true;
            },
        });
        Assert.Equal(WindowEnd.Closed, exit);
        var png = Png.Load(path);
        Done(path);
        // The lose banner's red, dimmed, round the middle of the picture where "Paused" is written (rows from the top).
        int red = 0;
        for (int y = 300; y < 430; y++)
            for (int x = 100; x < 440; x++) { var p = png[x, y]; if (p.R > p.G + 35 && p.R > p.B + 20) red++; }
        Assert.True(red == 0, $"{red} pixels of the lose banner show round the pause screen's title");
    });

    /// <summary>The screenshot's pixel at the centre of a UI element.</summary>
    private static (int R, int G, int B, int A) At(Png png, SceneObject element)
    {
        var p = UiSystem.ScreenCenterOf(element);
        return png[(int)p.X, png.Height - 1 - (int)p.Y];
    }

    private static SceneObject Find(UIManager ui, string path) => ui.Transform.Find(path)!.SceneObject;

    private static void Near((int R, int G, int B, int A) pixel, string hex, int tolerance, string what)
    {
        Assert.True(Color.TryParseHex(hex, out var c));
        int r = (int)(c.R * 255), g = (int)(c.G * 255), b = (int)(c.B * 255);
        Assert.True(Math.Abs(pixel.R - r) <= tolerance && Math.Abs(pixel.G - g) <= tolerance && Math.Abs(pixel.B - b) <= tolerance,
            $"{what}: pixel {pixel}, expected about {hex}");
    }

    [WindowFact]
    public void StartScreenShowsTheLevelPillCoinCounterAndButtons() => InItsOwnProcess(() =>
    {
        var (runtime, ui) = LoadLevel();
        var png = Shoot(runtime, "start", 20);
        // The play button's face just below its triangle, the store and settings discs, the coin counter's pill.
        var play = Find(ui, "Play Button");
        var below = UiSystem.ScreenCenterOf(play) - new Vector2(0, 55);
        Near(png[(int)below.X, png.Height - 1 - (int)below.Y], "#FFB52E", 40, "play button");
        Near(At(png, Find(ui, "Play Button/Icon")), "#FFFFFF", 30, "play triangle");
        var store = UiSystem.ScreenCenterOf(Find(ui, "Store Button")) + new Vector2(0, 30);
        Near(png[(int)store.X, png.Height - 1 - (int)store.Y], "#8B5CF6", 40, "store button");
        Assert.Equal(SaveDataManager.OwnCoins.ToString(), Find(ui, "Coin Counter/Coin Text").GetComponent<TextLabel>()!.Text);
    });

    [WindowFact]
    public void WinScreenShadesTheLevelAndShowsTheBannerAndTheDoubleUp() => InItsOwnProcess(() =>
    {
        var (runtime, ui) = LoadLevel();
        // Double-up 4 s after the win, no-thanks 2 s later.
        var png = Shoot(runtime, "win", 400, frame =>
        {
            if (frame == 2) ui.OnClickPlayButton();
            if (frame == 3) End(runtime, win: true);
        });
        Assert.True(Find(ui, "No Thanks Button").ActiveSelf);
        // A light vignette, not a dark slate: the level still shows at the edge, shaded.
        var corner = png[20, png.Height - 400];
        Assert.True(corner.R + corner.G + corner.B > 200 && corner.R < 230 && corner.G < 230, $"shaded level: {corner}");
        var ribbon = UiSystem.ScreenCenterOf(Find(ui, "Win Text")) + new Vector2(0, 40);
        Near(png[(int)ribbon.X, png.Height - 1 - (int)ribbon.Y], "#FF9F1C", 40, "win ribbon");
        var button = UiSystem.ScreenCenterOf(Find(ui, "Double Up Button")) + new Vector2(-80, 35);
        Near(png[(int)button.X, png.Height - 1 - (int)button.Y], "#2ECC71", 40, "double-up button");
        Assert.False(Find(ui, "Play Button").ActiveSelf);
    });

    [WindowFact]
    public void LoseScreenSlidesTheBannerInAndShowsSkipAndRetry() => InItsOwnProcess(() =>
    {
        var (runtime, ui) = LoadLevel();
        // Skip 3 s after the loss, retry 2 s later.
        var png = Shoot(runtime, "lose", 340, frame =>
        {
            if (frame == 2) ui.OnClickPlayButton();
            if (frame == 3) End(runtime, win: false);
        });
        Assert.True(Find(ui, "Retry Button").ActiveSelf);
        var ribbon = UiSystem.ScreenCenterOf(Find(ui, "Lose Text")) + new Vector2(0, 40);
        Near(png[(int)ribbon.X, png.Height - 1 - (int)ribbon.Y], "#E63946", 40, "lose ribbon in place");
        var skip = UiSystem.ScreenCenterOf(Find(ui, "Skip Button")) + new Vector2(-80, 35);
        Near(png[(int)skip.X, png.Height - 1 - (int)skip.Y], "#FF9F1C", 40, "skip button");
        var retry = UiSystem.ScreenCenterOf(Find(ui, "Retry Button")) + new Vector2(0, 30);
        Near(png[(int)retry.X, png.Height - 1 - (int)retry.Y], "#3A86FF", 40, "retry button");
    });
}
