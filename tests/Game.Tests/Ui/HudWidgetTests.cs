/*
 * Checks small UI widgets one at a time on an otherwise empty canvas, without the level UI. A test
 * builds the elements its widget needs, wires them into the widget's fields by name through
 * TestWorld.Set, steps the runtime, and reads back sizes, colours and positions. The expected
 * timer values rely on a frame lasting a sixtieth of a second. Every test makes its own world, so
 * nothing carries over from one to the next.
 */
using Tidechase.Game;
using System.Numerics;
using Tidechase.Engine;

namespace Game.Tests;

public sealed class HudWidgetTests
{
    /// <summary>
    /// The fill is a child of the 600 × 100 bar and has its pivot on the left edge, so a change of
    /// width moves only its right end. Its starting size of 10 × 10 is arbitrary: the bar must
    /// overwrite it.
    /// </summary>
    private static (CanvasWorld Bench, UIProgressBar Bar, RectTransform Fill, Image Back, Image FillImage, TextLabel Label) ProgressBar()
    {
        var b = new CanvasWorld();
        var bar = b.Element("Bar", new Vector2(600, 100));
        var back = bar.SceneObject.AddComponent<Image>();
        var fill = b.Element("Fill", new Vector2(10, 10), bar.Transform, pivot: new Vector2(0, 0.5f));
        var fillImage = fill.SceneObject.AddComponent<Image>();
        var label = b.Element("Percent", new Vector2(200, 80), bar.Transform).SceneObject.AddComponent<TextLabel>();
        var p = bar.SceneObject.AddComponent<UIProgressBar>();
        TestWorld.Set(p, ("fill", fill));
        TestWorld.Set(p, ("percentText", label));
        return (b, p, fill, back, fillImage, label);
    }

    [Theory]
    // value, fill width, label: the fill keeps a square of the inner height at 0 and stops at the inner width;
    // halves of a percent go to the even neighbour; the label is not clamped.
    [InlineData(0f, 70f, "0%")]
    [InlineData(0.125f, 70f + 500f * 0.125f, "12%")]
    [InlineData(0.375f, 70f + 500f * 0.375f, "38%")]
    [InlineData(0.5f, 320f, "50%")]
    [InlineData(1f, 570f, "100%")]
    [InlineData(1.234f, 570f, "123%")]
    [InlineData(-0.2f, 70f, "-20%")]
    public void ProgressBarLaysOutItsFillAndRoundsItsPercent(float value, float fillWidth, string text)
    {
        // An inset of 15 on each side leaves 570 × 70 inside the bar. The fill grows from 70 by
        // 500 times the value, so 0.125 gives 70 + 62.5 = 132.5, and values outside 0 to 1 stop at
        // 70 and 570.
        var (b, bar, fill, back, fillImage, label) = ProgressBar();
        bar.SetValue(value);
        b.Frame();

        Assert.Equal(fillWidth, fill.SizeDelta.X, 3);
        Assert.Equal(70f, fill.SizeDelta.Y, 3);
        // Measured from the bar's centre, the left edge lies at -300, and the inset puts the
        // fill's pivot at -285 whatever the value.
        Assert.Equal(new Vector2(15 - 300, 0), new Vector2(fill.Transform.LocalPosition.X, fill.Transform.LocalPosition.Y));
        Assert.Equal(text, label.Text);
        // The multiplier is the sprite's pixel height over the element's height, 100 for the back
        // and 70 for the fill, so it must follow the laid-out size.
        Assert.Equal(back.SpritePixelSize.Y / 100f, back.PixelsPerUnitMultiplier, 5);
        Assert.Equal(fillImage.SpritePixelSize.Y / 70f, fillImage.PixelsPerUnitMultiplier, 5);
    }

    [Fact]
    public void ProgressBarValueTweensAreKilledBySetValue_AndHiddenSwitchesTheBarOff()
    {
        var (b, bar, _, _, fillImage, _) = ProgressBar();
        bar.DOValue(1f, 1f);
        b.Seconds(0.3f);
        bar.SetValue(0.25f);
        // The tween had 0.7 seconds left; waiting a full second would let one that was still alive
        // carry the value on to 1.
        b.Seconds(1f);
        Assert.Equal(0.25f, bar.Value);

        bar.Hidden(0.2f);
        b.Seconds(0.1f);
        // Halfway through the hide the bar must still be on, as it is switched off only once it
        // has shrunk away.
        Assert.True(bar.SceneObject.ActiveSelf);
        b.Seconds(0.2f);
        Assert.False(bar.SceneObject.ActiveSelf);

        bar.Show(0.2f);
        Assert.True(bar.SceneObject.ActiveSelf);
        // No frame has run since Show, so the call itself must set the scale to zero; otherwise
        // the bar would flash at its old size.
        Assert.Equal(Vector3.Zero, bar.Transform.LocalScale);
        b.Seconds(0.3f);
        Assert.Equal(Vector3.One, bar.Transform.LocalScale);

        // Shown again while a hide is still shrinking it: it stays on, at full size.
        bar.Hidden(0.2f);
        b.Seconds(0.1f);
        bar.Show(0.2f);
        // Long enough to pass the moment when the interrupted hide would have switched the bar
        // off.
        b.Seconds(0.3f);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, bar.Transform.LocalScale);

        bar.SetFillColor(Color.Red);
        Assert.Equal(Color.Red, bar.GetFillColor());
        bar.DOFillFade(0.5f, 0.1f);
        b.Seconds(0.2f);
        // The fade changes only the alpha and keeps the red set before it.
        Assert.Equal(Color.Red.WithAlpha(0.5f), fillImage.Color);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void MeterClampsItsAmountAndFollowsItsGradient(float written, float stored)
    {
        var b = new CanvasWorld();
        var o = b.Element("Meter", new Vector2(300, 40)).SceneObject;
        var image = o.AddComponent<Image>();
        var meter = o.AddComponent<UIMeter>();
        var gradient = new Gradient(new[] { Color.Red, Color.Green }, new[] { 0f, 1f });
        TestWorld.Set(meter, ("gradient", gradient));

        // No frame follows: the setter itself must clamp, fill the image and colour it. The colour
        // comes from the clamped amount, so 1.5 gives the gradient's end, green.
        meter.Amount = written;

        Assert.Equal(stored, meter.Amount);
        Assert.Equal(stored, image.FillAmount);
        Assert.Equal(gradient.Evaluate(stored), image.Color);
    }

    [Fact]
    public void SpinnerTimerStaysInsideOneCycle_AndTheDotsMeetAtTheTopAtItsStart()
    {
        var b = new CanvasWorld();
        var spinner = b.Element("Spinner", new Vector2(400, 400)).SceneObject;
        var dots = Enumerable.Range(0, 3).Select(i => b.Element($"Dot {i}", new Vector2(40, 40), spinner.Transform)).ToList();
        var anim = spinner.AddComponent<UILoadingAnimation>();
        TestWorld.Set(anim, ("points", dots));
        TestWorld.Set(anim, ("duration", 0.05f));

        b.Runtime.Frame(1.0); // a stalled frame (clamped to a third of a second): several cycles in one step
        // A third of a second holds more than six cycles of 0.05, so taking off a single duration
        // would leave the timer out of range. The upper bound sits just under the duration because
        // the timer must stay below it.
        Assert.InRange(anim.Timer, 0f, 0.0499999f);

        // Halfway through a cycle the tail has a quarter turn, the head three quarters, the middle dot half.
        TestWorld.Set(anim, ("duration", 2f));
        // One frame short of the wanted time, so that the next frame lands on 1 second, half of
        // the 2 second cycle.
        anim.Timer = 1f - 1f / 60f;
        b.Frame();
        // The dots run clockwise from the top on a circle of radius 200: a quarter turn is the
        // right, a half the bottom, three quarters the left.
        AssertNear(new Vector2(200, 0), dots[0].AnchoredPosition);
        AssertNear(new Vector2(0, -200), dots[1].AnchoredPosition);
        AssertNear(new Vector2(-200, 0), dots[2].AnchoredPosition);

        anim.Timer = 2f - 1f / 60f;
        b.Frame();
        foreach (var d in dots) AssertNear(new Vector2(0, 200), d.AnchoredPosition);
    }

    [Fact]
    public void RunTextShrinksInHoldsAndGrowsOut()
    {
        var b = new CanvasWorld();
        var o = b.Element("Run Text", new Vector2(600, 200)).SceneObject;
        var label = o.AddComponent<TextLabel>();
        var run = o.AddComponent<UIRunText>();
        b.Frame();
        // Before any start the text waits at double size and fully transparent.
        Assert.Equal(new Vector3(2, 2, 1), o.Transform.LocalScale);
        Assert.Equal(0f, label.Color.A);

        run.StartRunText();
        b.Seconds(0.25f);
        Assert.Equal(new Vector3(1, 1, 1), o.Transform.LocalScale);
        Assert.Equal(Color.White, label.Color);
        // About 1.05 seconds after the start, still within the hold; the next half second takes it
        // past the end of the fade.
        b.Seconds(0.8f);
        Assert.Equal(1f, run.T); // holding
        b.Seconds(0.5f);
        Assert.Equal(0f, run.T);
        Assert.Equal(0f, label.Color.A);
        Assert.True(o.ActiveSelf, "faded out, never switched off");
    }

    [Fact]
    public void ControlTutorialTracesAFigureOfEightOnItsSide()
    {
        var b = new CanvasWorld();
        var hint = b.Element("Hint", new Vector2(800, 300));
        var cursor = b.Element("Cursor", new Vector2(100, 100), hint.Transform);
        var tutorial = hint.SceneObject.AddComponent<UIControlTutorial>();
        TestWorld.Set(tutorial, ("cursor", cursor));

        b.Frame(15); // a quarter second: right and up
        float wk = 800 * 0.12f;
        // The sideways swing is 2 × 96 × sin(45°), about 136, while the height is already at its
        // peak of 96.
        AssertNear(new Vector2(2 * MathF.Sin(MathF.PI / 4) * wk, wk), cursor.AnchoredPosition, 0.5f);
        b.Frame(15); // half a second: furthest right, back on the middle line
        AssertNear(new Vector2(2 * wk, 0), cursor.AnchoredPosition, 0.5f);

        hint.SceneObject.SetActive(false);
        // These 30 frames pass while the hint is off and must not count: 15 + 15 before and 1
        // after make the 31 expected below.
        b.Frame(30);
        hint.SceneObject.SetActive(true);
        b.Frame();
        Assert.Equal(31f / 60f, tutorial.Timer, 4); // only stepped while on, never reset
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-2f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
