/*
 * Builds one synthetic canvas in code and times the UI work on it in two ways: layout and
 * hit-testing on the runtime alone, and painting through raylib into an off-screen texture. Both
 * benchmark classes get their canvas from the same builder, which sets a 540 by 960 screen and
 * steps one frame before handing the runtime over. The painting class also opens a hidden window,
 * which must exist before its texture is made and outlast it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidechase.Engine;
using Tidechase.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using EImage = Tidechase.Engine.Image;

namespace Tidechase.Bench;

/// <summary>A HUD-sized canvas: panels of icons, labels and buttons, a few of them rotated and filled.</summary>
internal static class UiBenchScene
{
    /// <summary>
    /// Each of the 8 panels gets 16 cells, 4 labels and 12 images, so 128 cells in all. The
    /// remainder tests overlap: cell 0 of each panel is filled, rotated and a button at once, while
    /// cell 15 would be filled but is already a label.
    /// </summary>
    public static Runtime Build(ScriptedInput? input = null)
    {
        var rt = new Runtime(1, input);
        rt.Screen.SetSize(540, 960);
        var canvas = new SceneObject(rt, "Canvas").AddComponent<Canvas>();
        var shapes = Enum.GetValues<SpriteShape>();
        for (int p = 0; p < 8; p++)
        {
            var panel = Add(canvas.Transform, "panel" + p, new Vector2(0, p * 0.125f), new Vector2(1, (p + 1) * 0.125f));
            var bg = panel.SceneObject.AddComponent<EImage>();
            bg.Sprite = SpriteShape.RoundedRect;
            bg.Type = ImageType.Sliced;
            bg.Color = new Color(0.1f, 0.2f, 0.5f, 0.8f);
            for (int i = 0; i < 16; i++)
            {
                var cell = Add(panel.Transform, "cell" + i, new Vector2(i / 16f, 0), new Vector2((i + 1) / 16f, 1));
                if (i % 4 == 3)
                {
                    var label = cell.SceneObject.AddComponent<TextLabel>();
                    label.Text = "x" + (i * 37);
                    label.FontSize = 40;
                    label.OutlineWidth = 3;
                }
                else
                {
                    var img = cell.SceneObject.AddComponent<EImage>();
                    img.Sprite = shapes[(p * 16 + i) % shapes.Length];
                    img.PreserveAspect = true;
                    if (i % 5 == 0) { img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.FillAmount = 0.6f; }
                    if (i % 7 == 0) cell.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                    if (i % 3 == 0) cell.SceneObject.AddComponent<Button>();
                }
            }
        }
        rt.Frame(1 / 60.0);
        return rt;
    }

    private static RectTransform Add(Transform parent, string name, Vector2 min, Vector2 max)
    {
        var r = new SceneObject(parent.SceneObject.Runtime, name, parent).AddComponent<RectTransform>();
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.SizeDelta = new Vector2(-8, -8);
        return r;
    }
}

/// <summary>The UI's per-frame work without a window: layout of every element, and a hit-test at a press.</summary>
[MemoryDiagnoser]
public class UiLayoutBench
{
    private Runtime runtime = null!;

    [GlobalSetup]
    public void Setup() => runtime = UiBenchScene.Build();

    [Benchmark]
    public void UpdateLayout() => runtime.Ui.UpdateLayout();

    /// <summary>
    /// Returning the button lets BenchmarkDotNet consume the result, so the call cannot be
    /// optimised away.
    /// </summary>
    [Benchmark]
    public Button? HitTest() => runtime.Ui.ButtonAt(new Vector2(300, 500));
}

/// <summary>Drawing that canvas into a render texture (needs a display: run under xvfb-run -a on a headless machine).</summary>
[MemoryDiagnoser]
public class UiPaintBench
{
    private Runtime runtime = null!;
    private Raylib_cs.RenderTexture2D target;

    [GlobalSetup]
    public void Setup()
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // raylib applies the hidden flag when the window is created, so it is set before
        // InitWindow; the render texture needs the graphics context InitWindow makes, so it is
        // loaded after.
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
        RL.InitWindow(540, 960, "ui bench");
        runtime = UiBenchScene.Build();
        target = RL.LoadRenderTexture(540, 960);
        for (int i = 0; i < 5; i++) Draw();
    }

    [Benchmark]
    public void Draw()
    {
        RL.BeginTextureMode(target);
        RL.ClearBackground(Raylib_cs.Color.SkyBlue);
        // The size matches both the render texture and the screen size set in the builder; change
        // all three together.
        UiPainter.Draw(runtime, 540, 960);
        RL.EndTextureMode();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The texture belongs to the window's graphics context, so it is released before
        // CloseWindow ends that context.
        RL.UnloadRenderTexture(target);
        UiPainter.Unload();
        RL.CloseWindow();
    }
}
