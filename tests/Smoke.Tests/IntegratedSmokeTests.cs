using System.Numerics;
using System.Runtime.InteropServices;
using Tidechase.Engine;
using Tidechase.Engine.Raylib;
using EColor = Tidechase.Engine.Color;
using EImage = Tidechase.Engine.Image;
using RL = Raylib_cs.Raylib;

namespace Smoke.Tests;

/// <summary>
/// Everything at once in a real window: the lit test scene, a crowd of humans from the prefab each playing another
/// clip, a confetti burst and a HUD whose button is clicked through the window's own mouse.
/// </summary>
public class IntegratedSmokeTests : WindowTest
{
    private static readonly EColor PanelColor = EColor.FromBytes(150, 40, 200);
    private static readonly EColor ButtonColor = EColor.FromBytes(40, 200, 90);

    /// <summary>Every clip the human plays, with what makes its figure play it: a bool of the state table, or the default clip.</summary>
    private static readonly (string Clip, string? Bool)[] Clips =
    {
        ("idle", null), ("run", "IsRun"), ("jump", "IsJump"), ("fall", "IsFall"), ("climb", "IsClimb"),
        ("swim", "IsSwim"), ("drown", "IsDrown"), ("hang", "IsHang"), ("ride", "IsRide"), ("killed", "IsKilled"),
        ("help", null), ("rescued", "IsRescued"), ("dance", null), ("win", "IsWin"),
    };

    /// <summary>The smoke scene with the crowd, the confetti and the HUD added.</summary>
    private sealed class Integrated
    {
        public readonly SmokeScene Scene;
        public Runtime Runtime => Scene.Runtime;
        public readonly List<AnimationController> Figures = new();
        public readonly ParticleEffect Confetti;
        public readonly Canvas Hud;
        public readonly RectTransform Panel, Play;
        public readonly Button Button;
        public readonly TouchProbe Probe;

        public Integrated()
        {
            Scene = new SmokeScene();
            var rt = Runtime;
            var library = new TestWorld().Prefabs;

            // Stand back far enough to see two rows of seven in front of the red box, facing the camera.
            Scene.Camera.Transform.Position = new Vector3(0, 8.5f, -15.5f);
            Scene.Camera.Transform.LookAt(new Vector3(0, 0.6f, 3));
            var shirts = new[]
            {
                EColor.FromBytes(58, 134, 255), EColor.FromBytes(255, 77, 90), EColor.FromBytes(56, 193, 114),
                EColor.FromBytes(255, 201, 60), EColor.FromBytes(155, 93, 229), EColor.FromBytes(255, 140, 66),
                EColor.FromBytes(244, 244, 244),
            };
            for (int i = 0; i < Clips.Length; i++)
            {
                var (clip, flag) = Clips[i];
                var human = library.Instantiate(rt, "human");
                human.Name = "Human " + clip;
                // Clips that drop the hips (into water, onto a seat, onto a carrier's shoulders) are lifted by as
                // much, so the whole figure shows.
                float lift = clip switch { "swim" => 0.6f, "drown" => 0.55f, "ride" => 0.45f, "rescued" => 0.88f, _ => 0f };
                int row = i / 7, col = i % 7;
                human.Transform.Position = new Vector3(-3f + col, lift, row == 0 ? -4.2f : -1.6f);
                human.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                var anim = human.GetComponent<AnimationController>()!;
                if (flag != null) anim.SetBool(flag, true);
                else anim.DefaultClip = clip;
                if (i > 0) human.GetComponent<HumanFigure>()!.SetShirtColor(shirts[i % shirts.Length]);
                Figures.Add(anim);
            }

            var confetti = library.Instantiate(rt, "fx-confetti");
            confetti.Transform.Position = new Vector3(1.5f, 3.2f, 0.5f);
            Confetti = confetti.GetComponent<ParticleEffect>()!;

            Hud = new SceneObject(rt, "HUD").AddComponent<Canvas>();
            Panel = Element(Hud.Transform, "Panel", new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(900, 220));
            var panelImage = Panel.SceneObject.AddComponent<EImage>();
            panelImage.Sprite = SpriteShape.RoundedRect;
            panelImage.Type = ImageType.Sliced;
            panelImage.Color = PanelColor;
            var title = Element(Panel.Transform, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 160))
                .SceneObject.AddComponent<TextLabel>();
            title.Text = "LEVEL 7";
            title.FontSize = 110;
            title.Color = EColor.White;
            title.OutlineWidth = 4;
            title.OutlineColor = EColor.Black;

            Play = Element(Hud.Transform, "Play", new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(560, 180));
            var playImage = Play.SceneObject.AddComponent<EImage>();
            playImage.Sprite = SpriteShape.RoundedRect;
            playImage.Type = ImageType.Sliced;
            playImage.Color = ButtonColor;
            Button = Play.SceneObject.AddComponent<Button>();
            var label = Element(Play.Transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 180))
                .SceneObject.AddComponent<TextLabel>();
            label.Text = "PLAY";
            label.FontSize = 100;
            label.Color = EColor.White;

            Probe = new SceneObject(rt, "Touch Probe").AddComponent<TouchProbe>();
        }

        /// <summary>Where a point of the picture (its own pixels, origin bottom-left) is in the window.</summary>
        public static Vector2 ToWindow(Vector2 point, PictureRect picture) =>
            Letterbox.PictureToWindow(point, picture, picture.Width, picture.Height);

        /// <summary>The screenshot's pixel where a world point is drawn.</summary>
        public (int R, int G, int B, int A) PixelAt(Png png, PictureRect picture, Vector3 world)
        {
            var s = Scene.Camera.WorldToScreenPoint(world);
            var w = ToWindow(new Vector2(s.X, s.Y), picture);
            return png[(int)w.X, (int)w.Y];
        }

        /// <summary>The screenshot's pixel at an offset (canvas units, y up) from a HUD element's centre.</summary>
        public (int R, int G, int B, int A) PixelAt(Png png, PictureRect picture, RectTransform element, Vector2 offset)
        {
            var screen = UiSystem.ScreenCenterOf(element.SceneObject) + offset * Hud.ScaleFactor;
            var w = ToWindow(screen, picture);
            return png[(int)w.X, (int)w.Y];
        }
    }

    /// <summary>What the game sees of the pointer each frame, with the script's step at the time.</summary>
    private sealed class TouchProbe : Behaviour
    {
        public string Step = "";
        public readonly List<(string Step, int Touches, bool RawDown, Vector2 Mouse)> Frames = new();

        protected override void Update() => Frames.Add((Step, Input.TouchCount, Input.RawPointerDown, Input.MousePosition));
    }

    /// <summary>
    /// Clicks with the window's left mouse button: the pointer is put where the click goes through the window
    /// control, and the button goes down and up in raylib's own mouse state (its input playback), so the press
    /// travels the path a person's click takes: raylib, the host's input, the game's Input and the UI.
    /// Each click hovers, holds the button for three frames and rests; the clicks follow one another from the first
    /// frame the window is ready for them.
    /// </summary>
    private sealed class Clicker
    {
        public const int Hover = 2, Hold = 3, Rest = 3, Length = Hover + Hold + Rest;
        private readonly List<(string Name, Func<IWindowControl, Vector2> Where)> clicks = new();
        private readonly TouchProbe probe;
        private readonly Func<IWindowControl, bool> ready;
        private int start = -1;

        public Clicker(TouchProbe probe, Func<IWindowControl, bool>? ready = null)
        {
            this.probe = probe;
            this.ready = ready ?? (c => c.Frame >= 4);
        }

        /// <summary>The click under way (hovering, holding or resting), or "".</summary>
        public string Current { get; private set; } = "";

        /// <summary>Whether every click has been made.</summary>
        public bool Finished { get; private set; }

        /// <summary>Frames the run needs at least: the clicks and a margin for the window to get ready.</summary>
        public int FramesNeeded => 40 + clicks.Count * Length;

        public void Add(string name, Func<IWindowControl, Vector2> where) => clicks.Add((name, where));

        public void BeforeFrame(IWindowControl c)
        {
            probe.Step = "";
            Current = "";
            if (start < 0 && ready(c)) start = c.Frame;
            if (start < 0 || Finished) return;
            int t = c.Frame - start, i = t / Length, phase = t % Length;
            if (i >= clicks.Count)
            {
                Finished = true;
                return;
            }
            var (name, where) = clicks[i];
            c.SetMousePosition(where(c));
            bool down = phase >= Hover && phase < Hover + Hold;
            MouseButton(down);
            Current = name;
            if (down) probe.Step = name;
        }

        /// <summary>Sets the left button's state as raylib's playback of a recorded mouse event does.</summary>
        public static void MouseButton(bool down)
        {
            // AutomationEvent: frame, type, params[4]; INPUT_MOUSE_BUTTON_UP = 5, INPUT_MOUSE_BUTTON_DOWN = 6.
            var ev = default(Raylib_cs.AutomationEvent);
            var words = MemoryMarshal.Cast<Raylib_cs.AutomationEvent, int>(MemoryMarshal.CreateSpan(ref ev, 1));
            words[1] = down ? 6 : 5;
            words[2] = (int)Raylib_cs.MouseButton.Left;
            RL.PlayAutomationEvent(ev);
        }

        /// <summary>What the game saw on each frame a click held the button down; three frames once it ran.</summary>
        public static List<(string Step, int Touches, bool RawDown, Vector2 Mouse)> Held(TouchProbe probe, string name)
        {
            var held = probe.Frames.Where(f => f.Step == name).ToList();
            Assert.True(held.Count == Hold, $"{name}: the button was held for {held.Count} frames, not {Hold}");
            return held;
        }
    }

    private static bool Near((int R, int G, int B, int A) actual, EColor expected, int tolerance) =>
        Math.Abs(actual.R - expected.R * 255) <= tolerance && Math.Abs(actual.G - expected.G * 255) <= tolerance
        && Math.Abs(actual.B - expected.B * 255) <= tolerance;

    [WindowFact]
    public void The_scene_with_the_crowd_confetti_and_hud_renders_its_colours_where_they_belong() => InItsOwnProcess(() =>
    {
        var s = new Integrated();
        var path = TempPng("integrated");
        File.Delete(path);
        const int frames = 36;
        PictureRect picture = default;
        RenderStats stats = default;
        var exit = WindowHost.Run(s.Runtime, new WindowOptions
        {
            Frames = frames, ScreenshotPath = path,
            // A fresh burst shortly before the shot, however long the frames took on a busy machine.
            BeforeFrame = c => { if (c.Frame == frames - 10) s.Confetti.Play(); },
            AfterFrame = c => { picture = c.Picture; stats = c.Stats; },
        });
        Assert.Equal(WindowEnd.Closed, exit);
        var png = Png.Load(path);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // Every clip is playing on its own figure.
        Assert.Equal(Clips.Select(c => c.Clip), s.Figures.Select(f => f.CurrentClipName));
        Assert.Equal(14, s.Figures.Select(f => f.CurrentClip).Distinct().Count());

        var colours = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 7)
            for (int x = 0; x < png.Width; x += 7) { var p = png[x, y]; colours.Add(p.R << 16 | p.G << 8 | p.B); }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");

        // The HUD: the panel left of its title, the button left of its label, the title's white letters.
        var panel = s.PixelAt(png, picture, s.Panel, new Vector2(-380, 0));
        Assert.True(Near(panel, PanelColor, 20), $"panel pixel {panel}");
        var button = s.PixelAt(png, picture, s.Play, new Vector2(-230, 0));
        Assert.True(Near(button, ButtonColor, 20), $"button pixel {button}");
        int white = 0;
        var titleCentre = UiSystem.ScreenCenterOf(s.Panel.Transform.Find("Title")!.SceneObject);
        for (int dx = -120; dx <= 120; dx += 2)
            for (int dy = -25; dy <= 25; dy += 5)
            {
                var w = Integrated.ToWindow(titleCentre + new Vector2(dx, dy), picture);
                var p = png[(int)w.X, (int)w.Y];
                if (p.R > 225 && p.G > 225 && p.B > 225) white++;
            }
        Assert.True(white > 60, $"the title shows as white text on the panel ({white} white samples)");

        // The red box's front and the idle figure's shirt (it faces the camera).
        var red = s.PixelAt(png, picture, s.Scene.Target.Transform.Position + new Vector3(0, 0.2f, -1f));
        Assert.True(red.R > 120 && red.R > red.G + 60 && red.R > red.B + 60, $"red box pixel {red}");
        var idle = s.Figures[0].SceneObject.GetComponent<HumanFigure>()!;
        var shirt = s.PixelAt(png, picture, idle.Chest!.TransformPoint(new Vector3(0, 0.05f, 0.12f)));
        Assert.True(shirt.B > 150 && shirt.B > shirt.R + 50, $"idle figure's blue shirt {shirt}");

        // Confetti and the scene's own puff are drawn, and every figure throws a shadow.
        Assert.True(stats.Particles >= 100, $"particles drawn: {stats.Particles}");
        Assert.True(stats.Shadows >= 1 + Clips.Length, $"shadows drawn: {stats.Shadows}");

        Done(path);
    });

    [WindowFact]
    public void A_scripted_click_lands_on_the_button_and_only_there() => InItsOwnProcess(() =>
    {
        var s = new Integrated();
        var clicker = new Clicker(s.Probe);
        var runs = new List<string>();
        s.Button.AddListener(() => runs.Add(clicker.Current));

        // 8 px inside and outside the button's edges: its rectangle is 280 × 90 px here.
        Vector2 OnButton(IWindowControl c, Vector2 offset) =>
            Integrated.ToWindow(UiSystem.ScreenCenterOf(s.Play.SceneObject) + offset, c.Picture);
        Vector2 Half() => s.Play.Size * s.Hud.ScaleFactor / 2;
        clicker.Add("centre", c => OnButton(c, Vector2.Zero));
        clicker.Add("inside its right edge", c => OnButton(c, new Vector2(Half().X - 8, 0)));
        clicker.Add("just right of it", c => OnButton(c, new Vector2(Half().X + 8, 0)));
        clicker.Add("just below it", c => OnButton(c, new Vector2(0, -Half().Y - 8)));
        clicker.Add("the scene", c => new Vector2(c.Picture.X + c.Picture.Width / 2, c.Picture.Y + c.Picture.Height / 2));

        WindowEnd exit;
        try { exit = WindowHost.Run(s.Runtime, new WindowOptions { Frames = clicker.FramesNeeded, BeforeFrame = clicker.BeforeFrame }); }
        finally { Clicker.MouseButton(false); }
        Assert.Equal(WindowEnd.Closed, exit);
        Assert.True(clicker.Finished, "the run ended before the clicks did");

        // A release over the button runs its handler once; presses beside it run nothing.
        Assert.Equal(new[] { "centre", "inside its right edge" }, runs);
        foreach (var (name, game) in new[] { ("centre", 0), ("inside its right edge", 0), ("just right of it", 1), ("just below it", 1), ("the scene", 1) })
        {
            var held = Clicker.Held(s.Probe, name);
            Assert.All(held, f => Assert.True(f.RawDown, $"{name}: the window's button is down"));
            // A press on the button is the UI's: the game sees no touch. Anywhere else the game has it.
            Assert.All(held, f => Assert.True(f.Touches == game, $"{name}: the game sees {f.Touches} touches"));
        }
        Assert.DoesNotContain(s.Probe.Frames, f => f.Step == "" && f.RawDown);
    });

    [WindowFact]
    public void A_window_resized_to_1000_by_700_shows_bars_at_the_sides_and_still_maps_clicks_onto_the_button() => InItsOwnProcess(() =>
    {
        var s = new Integrated();
        var path = TempPng("integrated-wide");
        File.Delete(path);
        // The clicks wait for the window to have its new size.
        var clicker = new Clicker(s.Probe, c => c.WindowWidth == 1000 && c.WindowHeight == 700);
        int clicks = 0;
        s.Button.AddListener(() => clicks++);
        PictureRect picture = default;

        Vector2 OnButton(IWindowControl c) =>
            Integrated.ToWindow(UiSystem.ScreenCenterOf(s.Play.SceneObject), c.Picture);
        // Level with the button but in the bar to its right: outside the picture, so nobody's press.
        clicker.Add("bar", c => new Vector2(c.Picture.X + c.Picture.Width + 40, OnButton(c).Y));
        clicker.Add("button", OnButton);

        WindowEnd exit;
        try
        {
            exit = WindowHost.Run(s.Runtime, new WindowOptions
            {
                Frames = clicker.FramesNeeded, ScreenshotPath = path,
                BeforeFrame = c =>
                {
                    if (c.Frame == 2) c.SetWindowSize(1000, 700);
                    clicker.BeforeFrame(c);
                },
                AfterFrame = c => picture = c.Picture,
            });
        }
        finally { Clicker.MouseButton(false); }
        Assert.Equal(WindowEnd.Closed, exit);
        Assert.True(clicker.Finished, "the run ended before the clicks did");
        Assert.Equal(new PictureRect(303, 0, 394, 700), picture);

        var png = Png.Load(path);
        Assert.Equal((1000, 700), (png.Width, png.Height));
        // The bars are black from top to bottom; the picture between them is not.
        foreach (int y in new[] { 5, 200, 450, 695 })
            foreach (int x in new[] { 3, 150, 295, 705, 850, 996 })
                Assert.True(png[x, y].R < 8 && png[x, y].G < 8 && png[x, y].B < 8, $"bar at ({x}, {y}): {png[x, y]}");
        var button = s.PixelAt(png, picture, s.Play, new Vector2(-230, 0));
        Assert.True(Near(button, ButtonColor, 20), $"the button drawn where clicks go: {button}");
        var panel = s.PixelAt(png, picture, s.Panel, new Vector2(-380, 0));
        Assert.True(Near(panel, PanelColor, 20), $"panel pixel {panel}");

        Assert.Equal(1, clicks);
        Assert.All(Clicker.Held(s.Probe, "bar"), f => Assert.Equal(0, f.Touches));
        var held = Clicker.Held(s.Probe, "button");
        Assert.All(held, f => Assert.Equal(0, f.Touches));
        // The game's pointer is in the picture's own pixels: the button's centre.
        var centre = UiSystem.ScreenCenterOf(s.Play.SceneObject);
        Assert.All(held, f => Assert.True(Vector2.Distance(f.Mouse, centre) < 2, $"pointer {f.Mouse} vs button {centre}"));
        Done(path);
    });
}
