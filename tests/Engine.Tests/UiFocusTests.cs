/*
 * Drives keyboard focus through a Runtime with scripted input and checks which button has the ring
 * and which buttons were clicked. Each test builds a Screen, adds buttons to its canvas and sends
 * keys; a key takes two frames, one down and one up. Clicks collects button names in the order
 * they were pressed, and the helpers come from UiLayoutTests.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>The keys' way through the buttons: Tab order, arrows, Enter on the main button, Back on the close button.</summary>
public class UiFocusTests
{
    private sealed class Screen
    {
        public readonly ScriptedInput Input = new();
        public readonly Runtime Rt;
        public readonly Canvas Canvas;
        public readonly List<string> Clicks = new();

        /// <summary>
        /// Input is set by its field initializer before this body runs, so the Runtime reads the
        /// same object that the tests write to. At 1080 × 1920 a canvas unit is one pixel, and
        /// button positions count from the centre with y up.
        /// </summary>
        public Screen() => (Rt, Canvas) = UiLayoutTests.NewCanvas(1080, 1920, Input);

        public Button Button(string name, Vector2 pos, bool main = false, bool cancel = false) =>
            UiLayoutTests.KeyButton(Canvas.Transform, name, pos, new Vector2(200, 120), Clicks, main, cancel);

        public void Key(Key k) => UiLayoutTests.PressKey(Input, Rt, k);
    }

    [Fact]
    public void Tab_walks_the_visible_buttons_top_to_bottom_then_left_to_right_and_Shift_Tab_walks_back()
    {
        // The buttons are made out of order on purpose, so creation order cannot pass for screen
        // order. The hidden and the locked one must both be skipped.
        var s = new Screen();
        var bottomRight = s.Button("bottom right", new Vector2(300, -600));
        var top = s.Button("top", new Vector2(0, 600));
        var bottomLeft = s.Button("bottom left", new Vector2(-300, -600));
        var hidden = s.Button("hidden", new Vector2(0, 0));
        hidden.SceneObject.SetActive(false);
        var locked = s.Button("locked", new Vector2(0, -200));
        locked.Interactable = false;

        var seen = new List<Button?>();
        for (int i = 0; i < 4; i++) { s.Key(Key.Tab); seen.Add(s.Rt.Ui.Focus.Focused); }
        // The fourth Tab goes past the last button and wraps round to the top one.
        Assert.Equal(new Button?[] { top, bottomLeft, bottomRight, top }, seen);

        // Shift stays down through the next Tab, which steps back from the top button and wraps to
        // the last.
        s.Input.KeyDown(Key.LeftShift);
        s.Key(Key.Tab);
        Assert.Same(bottomRight, s.Rt.Ui.Focus.Focused);
    }

    [Fact]
    public void Enter_presses_the_main_button_without_a_ring_and_the_focused_one_with_it()
    {
        var s = new Screen();
        s.Button("store", new Vector2(-300, -600));
        s.Button("play", new Vector2(0, -600), main: true);
        s.Key(Key.Enter);
        s.Key(Key.Space);
        Assert.Equal(new[] { "play", "play" }, s.Clicks);

        // Both buttons are in the same row, so the first Tab lands on the left one, the store, and
        // Enter then presses that instead of the main button.
        s.Key(Key.Tab);
        s.Key(Key.Enter);
        Assert.Equal("store", s.Clicks[^1]);
    }

    [Fact]
    public void Arrows_move_the_ring_to_the_nearest_button_their_way_and_steer_only_without_a_ring()
    {
        var s = new Screen();
        var left = s.Button("left", new Vector2(-300, 0));
        var right = s.Button("right", new Vector2(300, 0));
        var below = s.Button("below", new Vector2(0, -500));
        s.Key(Key.Tab);
        Assert.Same(left, s.Rt.Ui.Focus.Focused);
        Assert.False(s.Rt.Input.Finger.ArrowsSteer);
        s.Key(Key.Right);
        Assert.Same(right, s.Rt.Ui.Focus.Focused);
        s.Key(Key.Down);
        Assert.Same(below, s.Rt.Ui.Focus.Focused);
        s.Key(Key.Down); // nothing further down: the ring stays
        Assert.Same(below, s.Rt.Ui.Focus.Focused);

        // A touch puts the ring away and gives the arrows back to steering.
        s.Input.Press(new Vector2(10, 10));
        s.Rt.Frame(1 / 60.0);
        s.Input.Release();
        // The point pressed is in the lower-left corner, clear of all three buttons, so it is the
        // touch itself that removes the ring and not a click.
        s.Rt.Frame(1 / 60.0);
        Assert.Null(s.Rt.Ui.Focus.Focused);
        Assert.True(s.Rt.Input.Finger.ArrowsSteer);
    }

    [Fact]
    public void Back_presses_the_close_button_of_the_open_panel_and_a_ring_on_a_button_that_goes_away_goes_too()
    {
        var s = new Screen();
        var close = s.Button("close", new Vector2(400, 800), cancel: true);
        s.Key(Key.Back);
        Assert.Equal(new[] { "close" }, s.Clicks);

        s.Key(Key.Tab);
        Assert.Same(close, s.Rt.Ui.Focus.Focused);
        // The button is hidden while it has the ring. Enter must then drop the focus without a
        // click, which leaves the one click made by Back.
        close.SceneObject.SetActive(false);
        s.Key(Key.Enter);
        Assert.Null(s.Rt.Ui.Focus.Focused);
        Assert.Single(s.Clicks);
    }
}
