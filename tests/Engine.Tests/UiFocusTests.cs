/*
 * Checks keyboard focus by pressing keys on a small canvas and looking at two things: which button
 * holds the focus ring and which names land in the click list. A nested world builds the canvas
 * and its buttons, and a test disposes it when done. The ring decides what the keys mean: without
 * one, Enter goes to the main button and the arrows steer; with one, both serve the focused
 * button.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>The keys' way through the buttons: Tab order, arrows, Enter on the main button, Back on the close button.</summary>
public class UiFocusTests
{
    private sealed class Screen : EngineWorld
    {
        public readonly Canvas Canvas;
        public readonly List<string> Clicks = new();

        public Screen() => Canvas = UiLayoutTests.NewCanvas(Runtime, 1080, 1920);

        /// <summary>
        /// Positions are offsets from the canvas centre with y up, so the higher y comes first in
        /// Tab order. Clicks gathers names in the order the buttons are pressed.
        /// </summary>
        public Button Button(string name, Vector2 pos, bool main = false, bool cancel = false) =>
            UiLayoutTests.KeyButton(Canvas.Transform, name, pos, new Vector2(200, 120), Clicks, main, cancel);
    }

    [Fact]
    public void Tab_walks_the_visible_buttons_top_to_bottom_then_left_to_right_and_Shift_Tab_walks_back()
    {
        using var s = new Screen();
        // Made in a different order than they are to be visited, so that walking in order of
        // creation would fail. The hidden and the locked button lie between the rows and would
        // turn up in the list if they were not skipped.
        var bottomRight = s.Button("bottom right", new Vector2(300, -600));
        var top = s.Button("top", new Vector2(0, 600));
        var bottomLeft = s.Button("bottom left", new Vector2(-300, -600));
        var hidden = s.Button("hidden", new Vector2(0, 0));
        hidden.SceneObject.SetActive(false);
        var locked = s.Button("locked", new Vector2(0, -200));
        locked.Interactable = false;

        var seen = new List<Button?>();
        // Three buttons can take the ring, so the fourth Tab shows the wrap back to the top.
        for (int i = 0; i < 4; i++) { s.PressKey(Key.Tab); seen.Add(s.Runtime.Ui.Focus.Focused); }
        Assert.Equal(new Button?[] { top, bottomLeft, bottomRight, top }, seen);

        // Shift stays down during the Tab. Going back from the first button wraps to the last.
        s.Input.KeyDown(Key.LeftShift);
        s.PressKey(Key.Tab);
        Assert.Same(bottomRight, s.Runtime.Ui.Focus.Focused);
    }

    [Fact]
    public void Enter_presses_the_main_button_without_a_ring_and_the_focused_one_with_it()
    {
        using var s = new Screen();
        s.Button("store", new Vector2(-300, -600));
        s.Button("play", new Vector2(0, -600), main: true);
        s.PressKey(Key.Enter);
        s.PressKey(Key.Space);
        Assert.Equal(new[] { "play", "play" }, s.Clicks);

        // Both buttons share a height, so the ring lands on the left one, store, and from then on
        // Enter no longer goes to the main button.
        s.PressKey(Key.Tab);
        s.PressKey(Key.Enter);
        Assert.Equal("store", s.Clicks[^1]);
    }

    [Fact]
    public void Arrows_move_the_ring_to_the_nearest_button_their_way_and_steer_only_without_a_ring()
    {
        using var s = new Screen();
        var left = s.Button("left", new Vector2(-300, 0));
        var right = s.Button("right", new Vector2(300, 0));
        var below = s.Button("below", new Vector2(0, -500));
        s.PressKey(Key.Tab);
        Assert.Same(left, s.Runtime.Ui.Focus.Focused);
        Assert.False(s.Runtime.Input.Finger.ArrowsSteer);
        s.PressKey(Key.Right);
        Assert.Same(right, s.Runtime.Ui.Focus.Focused);
        s.PressKey(Key.Down);
        Assert.Same(below, s.Runtime.Ui.Focus.Focused);
        s.PressKey(Key.Down); // nothing further down: the ring stays
        Assert.Same(below, s.Runtime.Ui.Focus.Focused);

        // A touch puts the ring away and gives the arrows back to steering.
        s.Input.Press(new Vector2(10, 10));
        s.Frame();
        s.Input.Release();
        s.Frame();
        Assert.Null(s.Runtime.Ui.Focus.Focused);
        Assert.True(s.Runtime.Input.Finger.ArrowsSteer);
    }

    [Fact]
    public void Back_presses_the_close_button_of_the_open_panel_and_a_ring_on_a_button_that_goes_away_goes_too()
    {
        using var s = new Screen();
        var close = s.Button("close", new Vector2(400, 800), cancel: true);
        s.PressKey(Key.Back);
        Assert.Equal(new[] { "close" }, s.Clicks);

        s.PressKey(Key.Tab);
        Assert.Same(close, s.Runtime.Ui.Focus.Focused);
        // The ring's button disappears between two key presses; Enter must then drop the ring and
        // not click a button that can't be seen.
        close.SceneObject.SetActive(false);
        s.PressKey(Key.Enter);
        Assert.Null(s.Runtime.Ui.Focus.Focused);
        Assert.Single(s.Clicks);
    }
}
