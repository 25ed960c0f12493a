using System.Numerics;
using Tidechase.Engine;
using Tidechase.Engine.Raylib;
using Tidechase.Game;

namespace Smoke.Tests;

/// <summary>The store and the prize in a real window: their cameras draw over the UI, where the panels are.</summary>
public class StoreSmokeTests : WindowTest
{
    private sealed class SequenceHost : Behaviour { }

    private static (TestWorld World, UIManager Ui) LoadLevel(int prizeScore = 0)
    {
        var world = new TestWorld(seed: 3, editor: true, save: true);
        world.Store.SetInt("_PrizeScore", prizeScore);
        world.StartGame();
        world.Frame(3);
        return (world, UIManager.Instance);
    }

    private static Png Shoot(Runtime runtime, string name, int frames, Action<int> script)
    {
        var path = TempPng("store-" + name);
        File.Delete(path);
        var exit = WindowHost.Run(runtime, new WindowOptions { Frames = frames, ScreenshotPath = path, BeforeFrame = c => script(c.Frame) });
        Assert.Equal(WindowEnd.Closed, exit);
        Assert.Equal(0, runtime.ExceptionCount);
        var png = Png.Load(path);
        Done(path);
        return png;
    }

    private static (int R, int G, int B, int A) At(Png png, Vector2 p) => png[(int)p.X, png.Height - 1 - (int)p.Y];

    [WindowFact]
    public void TheOpenStoreShowsThePreviewStageAndTheMaskModelsOnTheirTiles() => InItsOwnProcess(() =>
    {
        var (world, ui) = LoadLevel();
        using var _ = world;
        var png = Shoot(world.Runtime, "open", 30, frame =>
        {
            if (frame == 2) ui.Transform.Find("Store Button")!.SceneObject.GetComponent<UIStoreButton>()!.OnClick();
        });
        // The stage's colour beside the preview human, over the card.
        var window = ui.Transform.Find("Store Panel/Preview Frame/Preview Window")!.SceneObject;
        var beside = UiSystem.ScreenCenterOf(window) + new Vector2(-170, 40);
        var stage = At(png, beside);
        Assert.True(Math.Abs(stage.R - 0x4A) < 30 && Math.Abs(stage.G - 0x5F) < 30 && Math.Abs(stage.B - 0xA0) < 30, $"stage: {stage}");
        // The crown's gold in the middle of its tile, drawn over the tile's pale face.
        var crown = At(png, UiSystem.ScreenCenterOf(ui.Transform.Find("Store Panel/Grid/Tiles Origin/Tile 4/Icon Slot")!.SceneObject));
        Assert.True(crown.R > 150 && crown.B < 120, $"crown: {crown}");
    });

    [WindowFact]
    public void TheThirdWinShowsThePrizeDancerOverTheDimmedWinScreen() => InItsOwnProcess(() =>
    {
        var (world, ui) = LoadLevel(prizeScore: 2);
        using var _ = world;
        var png = Shoot(world.Runtime, "prize", 330, frame =>
        {
            if (frame == 2) ui.OnClickPlayButton();
            if (frame == 3) new SceneObject(world.Runtime, "Host").AddComponent<SequenceHost>().StartSequence(LevelManager.Instance.PlayerWin());
        });
        Assert.True(OverlayCamera.Instance.DanceHuman.SceneObject.ActiveInHierarchy);
        // The dancer's shirt low in the middle of the column, below the buttons, where the dimmed level alone is dark.
        bool shirt = false;
        for (float y = 0.08f; y < 0.24f && !shirt; y += 0.005f)
            for (float x = -20; x <= 20 && !shirt; x += 4)
            {
                var p = At(png, new Vector2(png.Width / 2f + x, png.Height * y));
                shirt = p.B > 150 && p.B > p.R + 60;
            }
        Assert.True(shirt, "no lit blue shirt of the dancer in the lower middle of the picture");
    });
}
