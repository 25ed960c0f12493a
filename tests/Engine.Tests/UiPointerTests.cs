/*
 * Drives the UI pointer path from a scripted press to a button click, and checks what is left of
 * that press for the game. Fixture joins the scripted input, a canvas on a 540 by 960 screen and a
 * TouchProbe that sits outside the canvas, so a test can compare clicks with the touches the game
 * saw. A press or release is followed by a Runtime.Frame call before its result is asserted,
 * because the frame is what reads the input. The wiring tests fill a button's onClick field while
 * its object is dormant, wake it afterwards, and let Target count the calls.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

public class UiPointerTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>What the game sees of the pointer, frame by frame.</summary>
    private sealed class TouchProbe : Behaviour
    {
        /// <summary>
        /// One entry per Update, so the list index is the frame number and a test can compare the
        /// whole sequence, such as 1, 1, 0, 0 for a tap that misses the UI.
        /// </summary>
        public readonly List<int> Touches = new();
        public int Ups;
        protected internal override void Update()
        {
            Touches.Add(Input.TouchCount);
            if (Input.GetMouseButtonUp(0)) Ups++;
        }
    }

    /// <summary>
    /// Receives wired clicks. Each method adds a different amount, so the total tells which ones
    /// ran: 101 means OnClickPlay once and the private Hidden once. WithArgument takes a parameter
    /// and so cannot serve as a click handler.
    /// </summary>
    public sealed class Target : Behaviour
    {
        public int Calls;
        public void OnClickPlay() => Calls++;
        private void Hidden() => Calls += 100;
        public void WithArgument(int n) => Calls += n;
    }

    private sealed class Fixture
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the input exists by the time it
        /// is handed to NewCanvas.
        /// </summary>
        public readonly ScriptedInput Input = new();
        public readonly Runtime Rt;
        public readonly Canvas Canvas;
        public readonly TouchProbe Probe;

        public Fixture()
        {
            (Rt, Canvas) = UiLayoutTests.NewCanvas(540, 960, Input);
            // The probe hangs on an object of its own, not under the canvas, so switching the
            // canvas off does not stop it recording.
            Probe = new SceneObject(Rt, "game").AddComponent<TouchProbe>();
        }

        /// <summary>
        /// Adds a button under the canvas or the given parent, anchored at the parent's centre.
        /// Position and size are in canvas units, which are half a pixel on this screen: the
        /// default 300 by 120 covers 150 by 60 pixels. The Image gives the pointer a graphic to
        /// hit.
        /// </summary>
        public Button Button(Transform? parent = null, Vector2? pos = null, Vector2? size = null)
        {
            var r = UiLayoutTests.Element(parent ?? Canvas.Transform, "button", Centre, Centre, Centre, pos ?? Vector2.Zero, size ?? new Vector2(300, 120));
            r.SceneObject.AddComponent<Image>();
            return r.SceneObject.AddComponent<Button>();
        }

        /// <summary>Press at a point, hold a frame, release there (or at releaseAt).</summary>
        public void Tap(Vector2 at, Vector2? releaseAt = null)
        {
            Input.Press(at);
            Rt.Frame(1 / 60.0);
            Rt.Frame(1 / 60.0);
            // The move and the release share one frame, so the UI sees the finger lift at the new
            // point without a held frame there first.
            Input.Move(releaseAt ?? at);
            Input.Release();
            Rt.Frame(1 / 60.0);
            Rt.Frame(1 / 60.0);
        }
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_once_on_release_and_the_game_sees_no_touch()
    {
        var f = new Fixture();
        var button = f.Button(pos: new Vector2(200, -300));
        int clicks = 0;
        bool pressedWhileHeld = false;
        button.AddListener(() => clicks++);
        var centre = UiSystem.ScreenCenterOf(button.SceneObject);
        // The screen centre is (270, 480) and a canvas unit is half a pixel, so the offset (200,
        // -300) becomes (100, -150) and the button's centre lands on (370, 330).
        Assert.Equal(new Vector2(370, 330), centre);

        f.Input.Press(centre);
        f.Rt.Frame(1 / 60.0);
        pressedWhileHeld = button.IsPressed;
        f.Rt.Frame(1 / 60.0);
        // Two held frames have passed without a click, so the press alone does not fire it.
        Assert.Equal(0, clicks);
        f.Input.Release();
        f.Rt.Frame(1 / 60.0);
        Assert.Equal(1, clicks);
        // One more frame after the release shows that the click is not repeated.
        f.Rt.Frame(1 / 60.0);
        Assert.Equal(1, clicks);
        Assert.True(pressedWhileHeld);
        Assert.False(button.IsPressed);
        // The button claims the press from its first frame, so the probe reads zero touches while
        // the finger is down and no mouse-up when it lifts.
        Assert.All(f.Probe.Touches, t => Assert.Equal(0, t));
        Assert.Equal(0, f.Probe.Ups);
    }

    [Fact]
    public void A_press_outside_every_button_reaches_the_game()
    {
        var f = new Fixture();
        var button = f.Button();
        int clicks = 0;
        button.AddListener(() => clicks++);
        f.Tap(new Vector2(20, 20));
        Assert.Equal(0, clicks);
        // Tap runs four frames, two with the finger down and two after it lifts. The corner point
        // (20, 20) is far from the button, which starts at x 195, so the game gets the touch.
        Assert.Equal(new[] { 1, 1, 0, 0 }, f.Probe.Touches);
        Assert.Equal(1, f.Probe.Ups);
    }

    [Fact]
    public void The_finger_the_steering_keys_put_down_steers_the_game_and_presses_no_button_under_it()
    {
        var f = new Fixture();
        f.Rt.Input.Finger.Enabled = true;
        var button = f.Button(); // in the middle of the picture, where the keys' finger goes down
        int clicks = 0;
        button.AddListener(() => clicks++);
        // The mouse only moves here and is never pressed, so a click could come only from the
        // keys' finger.
        f.Input.Move(UiSystem.ScreenCenterOf(button.SceneObject)); // and the mouse rests on it
        f.Input.KeyDown(Key.W);
        for (int i = 0; i < 5; i++) f.Rt.Frame(1 / 60.0);
        Assert.False(button.IsPressed);
        f.Input.KeyUp(Key.W);
        f.Rt.Frame(1 / 60.0);
        f.Rt.Frame(1 / 60.0);
        Assert.Equal(0, clicks);
        // Five frames with the key held give one touch each, and the two frames after KeyUp add
        // none.
        Assert.Equal(5, f.Probe.Touches.Sum());
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("parent inactive")]
    [InlineData("switched off")]
    [InlineData("not interactable")]
    [InlineData("canvas switched off")]
    [InlineData("blocked by an image in front")]
    [InlineData("blocked by a higher canvas")]
    [InlineData("released elsewhere")]
    [InlineData("pressed elsewhere, released on it")]
    public void A_button_does_not_click(string why)
    {
        var f = new Fixture();
        // Stretched over the whole canvas with no graphic, the holder exists so that a parent can
        // be deactivated without moving the button.
        var holder = UiLayoutTests.Element(f.Canvas.Transform, "holder", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
        var button = f.Button(holder.Transform);
        int clicks = 0;
        button.AddListener(() => clicks++);
        // Read before the switch changes anything, so the tap aims at the place where the button
        // stood while it was still active.
        var at = button.GetComponent<RectTransform>()!.ScreenCenter;
        Vector2? releaseAt = null;
        switch (why)
        {
            case "inactive": button.SceneObject.SetActive(false); break;
            case "parent inactive": holder.SceneObject.SetActive(false); break;
            case "switched off": button.Enabled = false; break;
            case "not interactable": button.Interactable = false; break;
            case "canvas switched off": f.Canvas.Enabled = false; break;
            case "blocked by an image in front":
                // Added after the holder, the full-canvas image is a later sibling and so lies in
                // front of the button.
                UiLayoutTests.Element(f.Canvas.Transform, "dimmer", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero)
                    .SceneObject.AddComponent<Image>();
                break;
            case "blocked by a higher canvas":
                var over = new SceneObject(f.Rt, "over").AddComponent<Canvas>();
                over.SortOrder = 5;
                UiLayoutTests.Element(over.Transform, "panel", Centre, Centre, Centre, Vector2.Zero, new Vector2(500, 500))
                    .SceneObject.AddComponent<Image>();
                // Both canvases get an explicit order, 5 over 4, so the panel's canvas wins by its
                // sort order. Its panel is centred and covers the tap point.
                f.Canvas.SortOrder = 4;
                break;
            case "released elsewhere": releaseAt = new Vector2(10, 10); break;
            case "pressed elsewhere, released on it": releaseAt = at; at = new Vector2(10, 10); break;
        }
        f.Tap(at, releaseAt);
        Assert.Equal(0, clicks);
        // Click bypasses the pointer, which separates two kinds of refusal. Blocking images, a
        // misplaced press or release and a disabled canvas stop only the pointer, so the direct
        // call counts 1. An inactive, disabled or non-interactable button refuses the direct call
        // too, so the count stays 0.
        button.Click();
        bool clickable = why is "blocked by an image in front" or "blocked by a higher canvas" or "released elsewhere"
            or "pressed elsewhere, released on it" or "canvas switched off";
        Assert.Equal(clickable ? 1 : 0, clicks);
    }

    [Fact]
    public void Front_to_back_order_decides_which_element_is_hit()
    {
        var f = new Fixture();
        var back = f.Button(size: new Vector2(400, 400));
        var front = f.Button(size: new Vector2(200, 200));
        var label = UiLayoutTests.Element(back.Transform, "label", Centre, Centre, Centre, new Vector2(150, 0), new Vector2(80, 80))
            .SceneObject.AddComponent<TextLabel>();
        var see = UiLayoutTests.Element(f.Canvas.Transform, "see-through", Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero)
            .SceneObject.AddComponent<Image>();
        // This image covers the canvas as the last sibling, so the later hits hold only if the
        // raycast skips graphics with RaycastTarget off.
        see.RaycastTarget = false;
        var ui = f.Rt.Ui;
        var centre = new Vector2(270, 480);
        Assert.Same(front, ui.ButtonAt(centre));
        // A child graphic of a button presses that button, even outside the button's own rectangle.
        Assert.Same(back, ui.ButtonAt(centre + new Vector2(75, 0)));
        // In pixels the front button reaches x 320 and the label spans 325 to 365. The point at x
        // 345 therefore hits the label, and ButtonAt climbs from it to its parent button.
        Assert.Same(label, ui.Raycast(centre + new Vector2(75, 0)));
        Assert.Null(ui.ButtonAt(new Vector2(5, 5)));
        // Moving the back button to the end of its siblings brings it (and its label) in front.
        back.Transform.SetSiblingIndex(10);
        // Index 10 is beyond the canvas's three children, so the button ends up last. The centre
        // is outside the label, so here the button's own image takes the hit.
        Assert.Same(back, ui.ButtonAt(centre));
        Assert.Null(ui.Raycast(new Vector2(5, 5)));
    }

    [Fact]
    public void A_scene_wired_handler_calls_its_method_and_a_missing_one_is_reported()
    {
        var input = new ScriptedInput();
        var rt = new Runtime(1, input);
        // The hierarchy stays dormant while it is built, so the handlers are in place before the
        // button wakes and resolves them.
        var root = rt.CreateDormant("Canvas");
        root.AddComponent<Canvas>();
        var manager = new SceneObject(rt, "UI Manager", root.Transform).AddComponent<Target>();
        var o = new SceneObject(rt, "Play", root.Transform);
        o.AddComponent<RectTransform>();
        var button = o.AddComponent<Button>();
        SceneDataFields.Find(typeof(Button), "onClick")!.SetValue(button, new[]
        {
            new ButtonHandler(manager, "OnClickPlay"),
            new ButtonHandler(manager, "Hidden"),
            new ButtonHandler(manager, "NoSuchMethod"),
            new ButtonHandler(manager, "WithArgument"),
            new ButtonHandler(null, "OnClickPlay"),
        });
        rt.WakeObject(root);
        // Handlers are numbered from 1 in the messages. The errors are checked before any press,
        // so a bad wiring is reported on waking and not at the first click.
        Assert.Equal(1, rt.Log.Count("Canvas/Play', click handler 3: Target has no method 'NoSuchMethod'", LogLevel.Error));
        Assert.Equal(1, rt.Log.Count("click handler 4: Target has no method 'WithArgument'", LogLevel.Error));
        Assert.Equal(1, rt.Log.Count("click handler 5: no target", LogLevel.Error));

        input.Press(UiSystem.ScreenCenterOf(o));
        rt.Frame(1 / 60.0);
        input.Release();
        rt.Frame(1 / 60.0);
        // OnClickPlay adds 1 and the private Hidden adds 100. The three bad handlers add nothing
        // and raise no exception, so they do not hold up the good ones.
        Assert.Equal(101, manager.Calls);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_a_target_inside_the_template_and_the_original_outside_it()
    {
        var (rt, canvas) = UiLayoutTests.NewCanvas();
        var outside = new SceneObject(rt, "manager", canvas.Transform).AddComponent<Target>();
        var template = rt.CreateDormant("tile", canvas.Transform);
        template.AddComponent<RectTransform>();
        // This target belongs to the template, so Instantiate must point the copy's handler at the
        // copy's own Target. The manager lies outside the template, so its reference is kept as it
        // is.
        var inside = template.AddComponent<Target>();
        var b = new SceneObject(rt, "button", template.Transform);
        b.AddComponent<RectTransform>();
        var button = b.AddComponent<Button>();
        SceneDataFields.Find(typeof(Button), "onClick")!.SetValue(button,
            new[] { new ButtonHandler(inside, "OnClickPlay"), new ButtonHandler(outside, "OnClickPlay") });
        rt.WakeObject(template);

        var copy = rt.Instantiate(template, canvas.Transform);
        copy.Transform.GetChild(0).SceneObject.GetComponent<Button>()!.Click();
        Assert.Equal(1, copy.GetComponent<Target>()!.Calls);
        Assert.Equal(0, inside.Calls);
        Assert.Equal(1, outside.Calls);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var f = new Fixture();
        var button = f.Button();
        int after = 0;
        // The throwing listener is registered first, so the second can run only if each call is
        // guarded separately.
        button.AddListener(() => throw new InvalidOperationException("boom"));
        button.AddListener(() => after++);
        f.Tap(button.GetComponent<RectTransform>()!.ScreenCenter);
        Assert.Equal(1, after);
        Assert.Equal(1, f.Rt.ExceptionCount);
    }
}
