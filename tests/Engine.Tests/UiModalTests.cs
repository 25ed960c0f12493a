using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>A modal canvas over the game: while it is up, what lies below gets no press, no click and no focus.</summary>
public class UiModalTests
{
    private sealed class Screens : EngineWorld
    {
        public readonly Canvas Game, Card;
        public readonly Button Play, Close;
        public readonly List<string> Clicks = new();

        public Screens()
        {
            Game = UiLayoutTests.NewCanvas(Runtime, 1080, 1920);
            Play = Button(Game, "play", new Vector2(0, -600), main: true);
            Card = new SceneObject(Runtime, "card").AddComponent<Canvas>();
            Card.SortOrder = 10;
            Card.Modal = true;
            // The card covers only the middle: a press beside it must not reach the game either.
            Close = Button(Card, "close", new Vector2(0, 400), main: true, cancel: true);
            Frame();
        }

        private Button Button(Canvas on, string name, Vector2 pos, bool main = false, bool cancel = false) =>
            UiLayoutTests.KeyButton(on.Transform, name, pos, new Vector2(300, 160), Clicks, main, cancel);

        /// <summary>A tap the UI takes: the game sees no touch while it is held.</summary>
        public void TapUi(Vector2 at)
        {
            Input.Press(at);
            Frame();
            Assert.Equal(0, Runtime.Input.TouchCount);
            Input.Release();
            Frame();
        }
    }

    [Fact]
    public void Presses_on_a_button_below_an_open_modal_card_are_the_cards_and_click_nothing()
    {
        using var s = new Screens();
        s.TapUi(UiSystem.ScreenCenterOf(s.Play.SceneObject));
        Assert.Empty(s.Clicks);
        s.TapUi(UiSystem.ScreenCenterOf(s.Close.SceneObject));
        Assert.Equal(new[] { "close" }, s.Clicks);

        s.Card.SceneObject.SetActive(false);
        s.TapUi(UiSystem.ScreenCenterOf(s.Play.SceneObject));
        Assert.Equal(new[] { "close", "play" }, s.Clicks);
    }

    [Fact]
    public void Keys_reach_only_the_buttons_of_the_modal_card()
    {
        using var s = new Screens();
        s.PressKey(Key.Enter);
        s.PressKey(Key.Back);
        Assert.Equal(new[] { "close", "close" }, s.Clicks);
        s.PressKey(Key.Tab);
        Assert.Same(s.Close, s.Runtime.Ui.Focus.Focused);
        s.PressKey(Key.Tab);
        Assert.Same(s.Close, s.Runtime.Ui.Focus.Focused);

        // A card without a button to press leaves the game's main button alone too.
        s.Close.SceneObject.SetActive(false);
        s.PressKey(Key.Enter);
        Assert.Equal(2, s.Clicks.Count);
    }
}
