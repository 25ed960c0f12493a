using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>A modal canvas over the game: while it is up, what lies below gets no press, no click and no focus.</summary>
public class UiModalTests
{
    private sealed class Screens
    {
        public readonly ScriptedInput Input = new();
        public readonly Runtime Rt;
        public readonly Canvas Game, Card;
        public readonly Button Play, Close;
        public readonly List<string> Clicks = new();

        public Screens()
        {
            (Rt, Game) = UiLayoutTests.NewCanvas(1080, 1920, Input);
            Play = Button(Game, "play", new Vector2(0, -600), main: true);
            Card = new SceneObject(Rt, "card").AddComponent<Canvas>();
            Card.SortOrder = 10;
            Card.Modal = true;
            // The card covers only the middle: a press beside it must not reach the game either.
            Close = Button(Card, "close", new Vector2(0, 400), main: true, cancel: true);
            Rt.Frame(1 / 60.0);
        }

        private Button Button(Canvas on, string name, Vector2 pos, bool main = false, bool cancel = false) =>
            UiLayoutTests.KeyButton(on.Transform, name, pos, new Vector2(300, 160), Clicks, main, cancel);

        public void Tap(Vector2 at)
        {
            Input.Press(at);
            Rt.Frame(1 / 60.0);
            Assert.Equal(0, Rt.Input.TouchCount);
            Input.Release();
            Rt.Frame(1 / 60.0);
        }

        public void Key(Key k) => UiLayoutTests.PressKey(Input, Rt, k);
    }

    [Fact]
    public void Presses_on_a_button_below_an_open_modal_card_are_the_cards_and_click_nothing()
    {
        var s = new Screens();
        s.Tap(UiSystem.ScreenCenterOf(s.Play.SceneObject));
        Assert.Empty(s.Clicks);
        s.Tap(UiSystem.ScreenCenterOf(s.Close.SceneObject));
        Assert.Equal(new[] { "close" }, s.Clicks);

        s.Card.SceneObject.SetActive(false);
        s.Tap(UiSystem.ScreenCenterOf(s.Play.SceneObject));
        Assert.Equal(new[] { "close", "play" }, s.Clicks);
    }

    [Fact]
    public void Keys_reach_only_the_buttons_of_the_modal_card()
    {
        var s = new Screens();
        s.Key(Key.Enter);
        s.Key(Key.Back);
        Assert.Equal(new[] { "close", "close" }, s.Clicks);
        s.Key(Key.Tab);
        Assert.Same(s.Close, s.Rt.Ui.Focus.Focused);
        s.Key(Key.Tab);
        Assert.Same(s.Close, s.Rt.Ui.Focus.Focused);

        // A card without a button to press leaves the game's main button alone too.
        s.Close.SceneObject.SetActive(false);
        s.Key(Key.Enter);
        Assert.Equal(2, s.Clicks.Count);
    }
}
