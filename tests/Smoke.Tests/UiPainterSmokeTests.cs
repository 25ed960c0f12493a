/*
 * Checks UI painting by building canvases in code, drawing them at 540 × 960 and comparing chosen
 * pixels with expected colours. Two tests step a runtime once and pass it to Render, which draws
 * into an offscreen texture and hands the picture to a callback; the third goes through
 * WindowHost.Run and reads the saved screenshot. Elements are laid out in canvas units, two to a
 * pixel, while the checks add their offsets in pixels. The sample points depend on the layout, so
 * moving an element can put a check on the wrong thing.
 */
using System.Numerics;
using Raylib_cs;
using Tidechase.Engine;
using Tidechase.Engine.Raylib;
using Transform = Tidechase.Engine.Transform;
using Material = Tidechase.Engine.Material;
using EColor = Tidechase.Engine.Color;
using EImage = Tidechase.Engine.Image;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Smoke.Tests;

/// <summary>Draws a small canvas in a real window and checks the picture at chosen pixels.</summary>
public class UiPainterSmokeTests : WindowTest
{
    /// <summary>
    /// Picture size in pixels. The canvas is 1080 × 1920 units at this size, so a 120-unit sprite
    /// is 60 pixels wide.
    /// </summary>
    private const int W = 540, H = 960;
    private static readonly Vector2 C = new(0.5f, 0.5f);
    /// <summary>
    /// Render clears to this colour, so a sample that matches it means no element was painted
    /// there.
    /// </summary>
    private static readonly EColor Sky = EColor.FromBytes(120, 190, 235);

    /// <summary>
    /// Adds a square sprite placed from its parent's top left corner, so y is negative going down.
    /// The element is named after its shape, which is how the checks find "Panel/Icons/Coin"; the
    /// masks and the two arrows share names, and no check looks those up.
    /// </summary>
    private static EImage Sprite(Transform parent, SpriteShape shape, Vector2 pos, float size, EColor color, int variant = 0)
    {
        var img = Element(parent, shape.ToString(), new Vector2(0, 1), pos, new Vector2(size, size)).SceneObject.AddComponent<EImage>();
        img.Sprite = shape;
        img.Color = color;
        img.SpriteVariant = variant;
        return img;
    }

    /// <summary>A HUD-like canvas: a panel with a title, a row of icons, masks, fills and a greyed button.</summary>
    private static Runtime BuildScene()
    {
        var rt = new Runtime();
        // Must equal the size Render draws at, because the checks use screen positions from this
        // runtime as pixel positions in the picture.
        rt.Screen.SetSize(W, H);
        var canvas = new SceneObject(rt, "Canvas").AddComponent<Canvas>();

        // 450 × 550 pixels, centred 100 pixels above the middle: x runs from 45 to 495 and y from
        // 305 to 855, counted from the bottom left.
        var panel = Element(canvas.Transform, "Panel", C, new Vector2(0, 200), new Vector2(900, 1100));
        var panelImage = panel.SceneObject.AddComponent<EImage>();
        panelImage.Sprite = SpriteShape.RoundedRect;
        panelImage.Type = ImageType.Sliced;
        panelImage.Color = EColor.FromBytes(30, 60, 150);

        var title = Element(panel.Transform, "Title", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(800, 140));
        var label = title.SceneObject.AddComponent<TextLabel>();
        label.Text = "LEVEL 12";
        label.FontSize = 120;
        label.Color = EColor.White;
        label.OutlineWidth = 5;
        label.OutlineColor = EColor.Black;

        // With the anchors stretched to the panel's corners and a size of zero, this element has
        // exactly the panel's rectangle, so the icons below are measured from the panel's top left
        // corner.
        var icons = Element(panel.Transform, "Icons", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        icons.AnchorMin = Vector2.Zero;
        icons.AnchorMax = Vector2.One;
        var row = new[] { SpriteShape.Coin, SpriteShape.Star, SpriteShape.Lock, SpriteShape.Gear, SpriteShape.Play, SpriteShape.VideoCamera };
        // The coin brings its own gold, which a white tint leaves unchanged; the other shapes take
        // the tint as their colour.
        for (int i = 0; i < row.Length; i++)
            Sprite(icons.Transform, row[i], new Vector2(100 + i * 140, -300), 120, row[i] == SpriteShape.Coin ? EColor.White : EColor.FromBytes(255, 220, 60));
        var row2 = new[] { SpriteShape.Check, SpriteShape.Cross, SpriteShape.Hand, SpriteShape.Arrow, SpriteShape.Triangle, SpriteShape.Circle };
        for (int i = 0; i < row2.Length; i++)
            Sprite(icons.Transform, row2[i], new Vector2(100 + i * 140, -460), 120, EColor.White);
        for (int v = 0; v < EImage.MaskVariants; v++)
            Sprite(icons.Transform, SpriteShape.Mask, new Vector2(100 + v * 140, -620), 120, EColor.FromBytes(250, 120, 160), v);

        // A rotated arrow, a three-quarter radial ring and a half-filled bar.
        var arrow = Sprite(icons.Transform, SpriteShape.Arrow, new Vector2(170, -800), 160, EColor.FromBytes(255, 140, 0));
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var ring = Sprite(icons.Transform, SpriteShape.Ring, new Vector2(400, -800), 160, EColor.Green);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        // Origin 2 is the top. Three quarters clockwise from there covers the right side, the
        // bottom and the lower left.
        ring.FillOrigin = 2;
        ring.FillAmount = 0.75f;
        // Spans 510 to 810 units across the panel, 150 pixels in all, so a fill of 0.5 ends 75
        // pixels in, at the element's centre.
        var bar = Element(icons.Transform, "Bar", new Vector2(0, 1), new Vector2(660, -800), new Vector2(300, 60)).SceneObject.AddComponent<EImage>();
        bar.Sprite = SpriteShape.RoundedRect;
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.5f;
        bar.Color = EColor.Red;

        // A red button greyed out by the greyscale material, with a label.
        var button = Element(canvas.Transform, "Buy", C, new Vector2(0, -650), new Vector2(500, 160));
        var buttonImage = button.SceneObject.AddComponent<EImage>();
        buttonImage.Sprite = SpriteShape.RoundedRect;
        buttonImage.Type = ImageType.Sliced;
        buttonImage.Color = EColor.Red;
        buttonImage.Material = new Material("grey", EColor.White, MaterialKind.GreyscaleUi);
        button.SceneObject.AddComponent<Button>().Interactable = false;
        var buy = Element(button.Transform, "Text", C, Vector2.Zero, new Vector2(500, 160)).SceneObject.AddComponent<TextLabel>();
        buy.Text = "BUY";
        buy.FontSize = 90;
        buy.Color = EColor.White;

        // Small, multi-line and rotated text.
        var note = Element(canvas.Transform, "Note", new Vector2(0, 0), new Vector2(20, 20), new Vector2(600, 200));
        // With the pivot in the corner, the position (20, 20) is the text box's bottom left, 10
        // pixels in from both edges and clear of the background sample at (5, 5).
        note.Pivot = Vector2.Zero;
        var noteText = note.SceneObject.AddComponent<TextLabel>();
        noteText.Text = "Small print 0123456789\nsecond line: 50% + x2 …";
        noteText.FontSize = 30;
        noteText.Alignment = TextAlignment.Left;
        noteText.VerticalAlignment = TextVerticalAlignment.Bottom;
        noteText.Color = EColor.Black;
        var sale = Element(canvas.Transform, "Sale", new Vector2(1, 0), new Vector2(-170, 140), new Vector2(300, 110));
        var saleBg = sale.SceneObject.AddComponent<EImage>();
        saleBg.Sprite = SpriteShape.RoundedRect;
        saleBg.Color = EColor.FromBytes(255, 200, 0);
        // About 20 degrees anticlockwise. The label added below is a child of this element, so it
        // turns with it.
        sale.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
        var saleText = Element(sale.Transform, "Text", C, Vector2.Zero, new Vector2(300, 110)).SceneObject.AddComponent<TextLabel>();
        saleText.Text = "-50%";
        saleText.FontSize = 80;
        saleText.Color = EColor.FromBytes(200, 30, 30);
        saleText.ShadowOffset = new Vector2(4, -4);

        // Hidden and switched-off elements draw nothing.
        var hidden = Element(canvas.Transform, "Hidden", Vector2.Zero, new Vector2(60, 60), new Vector2(100, 100)).SceneObject;
        // This square would cover pixels 5 to 55 both ways, so if it were drawn despite being
        // inactive, the background check at (5, 5) would find black.
        hidden.AddComponent<EImage>().Color = EColor.Black;
        hidden.SetActive(false);

        rt.Frame(1 / 60.0);
        return rt;
    }

    /// <summary>
    /// Image rows count from the top and UI positions from the bottom, so y = 5 reads row 960 - 1 -
    /// 5 = 954. Fractions are cut off.
    /// </summary>
    private static RColor At(Raylib_cs.Image img, Vector2 pixelBottomLeft) =>
        RL.GetImageColor(img, (int)pixelBottomLeft.X, H - 1 - (int)pixelBottomLeft.Y);

    /// <summary>
    /// Compares each channel on its own and ignores alpha. The tolerance is inclusive: an expected
    /// 76 accepts 64 to 88 by default.
    /// </summary>
    private static void Close(RColor expected, RColor actual, int tol = 12, string what = "")
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tol && Math.Abs(expected.G - actual.G) <= tol
            && Math.Abs(expected.B - actual.B) <= tol;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Adding a half rounds to the nearest byte, so a channel stored a hair below 120/255 still
    /// gives 120. Alpha is forced to opaque.
    /// </summary>
    private static RColor R(EColor c) => new((byte)(c.R * 255 + 0.5f), (byte)(c.G * 255 + 0.5f), (byte)(c.B * 255 + 0.5f), (byte)255);

    /// <summary>Opens a hidden window, draws the runtime's canvases over the sky for a few frames and checks the picture.</summary>
    private static void Render(Runtime rt, string file, Action<Raylib_cs.Image> check)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads this flag when the window is created, so it has to come before InitWindow.
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(W, H, "ui smoke");
        try
        {
            var target = RL.LoadRenderTexture(W, H);
            for (int frame = 0; frame < 3; frame++)
            {
                RL.BeginDrawing();
                RL.BeginTextureMode(target);
                RL.ClearBackground(R(Sky));
                UiPainter.Draw(rt, W, H);
                RL.EndTextureMode();
                RL.ClearBackground(RColor.Black);
                RL.EndDrawing();
            }
            var img = RL.LoadImageFromTexture(target.Texture);
            // A render texture is read back bottom row first; without the flip, At would sample
            // the picture upside down.
            RL.ImageFlipVertical(ref img);
            string path = TempPng(file);
            RL.ExportImage(img, path);
            // The image is valid only inside this callback. The finally block releases it and the
            // texture even when an assertion throws.
            try { check(img); }
            finally
            {
                Done(path);
                RL.UnloadImage(img);
                RL.UnloadRenderTexture(target);
            }
        }
        finally
        {
            // The painter's graphics resources belong to the window's context, so they are
            // released before the window closes.
            UiPainter.Unload();
            RL.CloseWindow();
        }
    }

    [WindowFact]
    public void A_canvas_with_a_panel_text_and_sprites_renders_the_expected_colours() => InItsOwnProcess(() =>
    {
        var rt = BuildScene();
        Render(rt, "ui-smoke", img =>
        {
            var canvas = rt.FindObjectOfType<Canvas>()!;
            Vector2 Centre(string path) => UiSystem.ScreenCenterOf(canvas.Transform.Find(path)!.SceneObject);

            Close(R(Sky), At(img, new Vector2(5, 5)), what: "background");
            // 40 pixels below the centre lies level with the masks, at 450 units across the panel:
            // in the 20-unit gap between the columns centred on 380 and 520.
            Close(new RColor(30, 60, 150, 255), At(img, Centre("Panel") + new Vector2(0, -40)), what: "panel");
            // The panel's rounded corner leaves the very corner pixel to the background.
            Span<Vector2> corners = stackalloc Vector2[4];
            canvas.Transform.Find("Panel")!.SceneObject.GetComponent<RectTransform>()!.GetScreenCorners(corners);
            // Corner 1 is the top left. Two pixels inwards is inside the panel's rectangle but
            // still outside its rounded arc.
            Close(R(Sky), At(img, corners[1] + new Vector2(2, -2)), what: "rounded corner");
            Close(new RColor(255, 204, 46, 255), At(img, Centre("Panel/Icons/Coin") + new Vector2(0, 24)), tol: 30, what: "coin face");
            Close(new RColor(255, 220, 60, 255), At(img, Centre("Panel/Icons/Star")), what: "star");
            Close(new RColor(30, 60, 150, 255), At(img, Centre("Panel/Icons/Gear")), what: "gear hole");

            // The bar is filled from the left to its middle.
            var bar = Centre("Panel/Icons/Bar");
            Close(new RColor(255, 0, 0, 255), At(img, bar - new Vector2(30, 0)), what: "filled half");
            Close(new RColor(30, 60, 150, 255), At(img, bar + new Vector2(30, 0)), what: "empty half");
            // The ring starts at the top and runs clockwise for three quarters: the upper-left quarter stays empty.
            var ring = Centre("Panel/Icons/Ring");
            Close(new RColor(0, 255, 0, 255), At(img, ring + new Vector2(35, 0)), what: "ring right");
            // (-25, 25) is about 35 pixels from the centre, the same radius as the sample on the
            // right, so only the missing sweep can explain the panel's colour here.
            Close(new RColor(30, 60, 150, 255), At(img, ring + new Vector2(-25, 25)), what: "ring gap");

            // The greyscale button is grey (red's luminance), its label white on it.
            Close(new RColor(76, 76, 76, 255), At(img, Centre("Buy") + new Vector2(-110, 30)), what: "greyscale button");
            // Glyph shapes vary with the system font that is found, so no single pixel is certain
            // to hit a letter. Counting white and dark samples over the title's area works for any
            // of them.
            int white = 0, dark = 0;
            var title = Centre("Panel/Title");
            for (int x = -180; x <= 180; x++)
                for (int y = -40; y <= 40; y += 4)
                {
                    var c = At(img, title + new Vector2(x, y));
                    if (c.R > 230 && c.G > 230 && c.B > 230) white++;
                    if (c.R < 30 && c.G < 30 && c.B < 30) dark++;
                }
            Assert.True(white > 300, $"title text: {white} white pixels");
            Assert.True(dark > 100, $"title outline: {dark} dark pixels");
            Assert.True(UiPainter.FontPath != null, "No system font found: install fonts-dejavu-core (or the platform's bold sans-serif).");
        });
    });

    [WindowFact]
    public void Hundreds_of_images_between_labels_each_keep_their_own_look() => InItsOwnProcess(() =>
    {
        var rt = new Runtime();
        rt.Screen.SetSize(W, H);
        var canvas = new SceneObject(rt, "Canvas").AddComponent<Canvas>();
        const int n = 300;
        for (int i = 0; i < n; i++)
        {
            // A 15 × 20 grid of 72-unit cells (36 px).
            var cell = Element(canvas.Transform, "c" + i, new Vector2(0, 1), new Vector2(36 + i % 15 * 72, -36 - i / 15 * 72), new Vector2(60, 60));
            if (i % 10 == 9)
            {
                var label = cell.SceneObject.AddComponent<TextLabel>();
                label.Text = "8";
                label.FontSize = 50;
                label.Color = EColor.Black;
                continue;
            }
            var img = cell.SceneObject.AddComponent<EImage>();
            // Shape follows i % 2 and colour i % 3, so neighbouring images always differ in shape.
            // Cell 63 is odd and a multiple of 3: a red ring, with sky in its middle.
            img.Sprite = i % 2 == 0 ? SpriteShape.Rect : SpriteShape.Ring;
            img.Color = i % 3 == 0 ? EColor.Red : EColor.FromBytes(0, 0, 255);
        }
        rt.Frame(1 / 60.0);
        Render(rt, "ui-smoke-many", img =>
        {
            foreach (int i in new[] { 0, 1, 2, 62, 63, 64, 65, 66, 127, 128, 200, 297, 298 })
            {
                if (i % 10 == 9) continue;
                // The cells are the canvas's only children and were added in order, so child i is
                // cell i.
                var centre = UiSystem.ScreenCenterOf(canvas.Transform.GetChild(i).SceneObject);
                var colour = i % 3 == 0 ? new RColor(255, 0, 0, 255) : new RColor(0, 0, 255, 255);
                // A rect is solid in its middle; a ring is hollow there and solid near its edge.
                Close(i % 2 == 0 ? colour : R(Sky), At(img, centre), what: $"cell {i} centre");
                // A cell is 30 pixels wide, so 13 pixels right of the centre is 2 pixels inside
                // its edge, where both shapes are solid.
                Close(colour, At(img, centre + new Vector2(13, 0)), what: $"cell {i} edge");
            }
        });
    });

    [WindowFact]
    public void The_window_host_draws_the_ui_over_the_three_d_picture() => InItsOwnProcess(() =>
    {
        var scene = new SmokeScene();
        var rt = scene.Runtime;
        var canvas = new SceneObject(rt, "HUD").AddComponent<Canvas>();
        // A half-black dimmer over the upper half, and an opaque green button at the bottom.
        var dim = Element(canvas.Transform, "Dim", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 960));
        // Hangs the dimmer from the top edge, so its 960 units cover the upper 480 pixels. With a
        // centred pivot, half of it would lie above the picture.
        dim.Pivot = new Vector2(0.5f, 1);
        var dimImage = dim.SceneObject.AddComponent<EImage>();
        dimImage.Color = new EColor(0, 0, 0, 0.5f);
        dimImage.RaycastTarget = false;
        var play = Element(canvas.Transform, "Play", new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(400, 160));
        var playImage = play.SceneObject.AddComponent<EImage>();
        playImage.Sprite = SpriteShape.RoundedRect;
        playImage.Type = ImageType.Sliced;
        playImage.Color = EColor.FromBytes(40, 200, 90);

        string path = TempPng("ui-over-scene");
        // Clears any earlier screenshot, so the picture loaded below can only come from this run.
        File.Delete(path);
        var exit = WindowHost.Run(rt, new WindowOptions { Frames = 5, ScreenshotPath = path });
        Assert.Equal(WindowEnd.Closed, exit);
        var png = Png.Load(path);
        // Png rows count from the top: the button's centre is 200 units, or 100 pixels, above the
        // bottom edge. The colour must match exactly, so nothing may tint or blend the UI after it
        // is painted.
        var button = png[270, 960 - 100];
        Assert.Equal((40, 200, 90, 255), button);
        // The sky at the top is dimmed to about half and stays opaque.
        var top = png[270, 3];
        Assert.True(top.A == 255 && top.B < 150 && top.B > 50, $"dimmed sky {top}");
        Done(path);
    });
}
