using Tidechase.Engine;

namespace Engine.Tests;

public class TweenEasingTests : EngineWorld
{
    // Expected values at t = 0.25, 0.5 and 0.75 from the closed forms of each curve.
    [Theory]
    [InlineData(Ease.Linear, 0.25, 0.5, 0.75)]
    [InlineData(Ease.InSine, 0.0761205, 0.2928932, 0.6173166)]
    [InlineData(Ease.OutSine, 0.3826834, 0.7071068, 0.9238795)]
    [InlineData(Ease.InOutSine, 0.1464466, 0.5, 0.8535534)]
    [InlineData(Ease.InQuad, 0.0625, 0.25, 0.5625)]
    [InlineData(Ease.OutQuad, 0.4375, 0.75, 0.9375)]
    [InlineData(Ease.InOutQuad, 0.125, 0.5, 0.875)]
    [InlineData(Ease.InCirc, 0.0317542, 0.1339746, 0.3385622)]
    [InlineData(Ease.OutCirc, 0.6614378, 0.8660254, 0.9682458)]
    [InlineData(Ease.InOutCirc, 0.0669873, 0.5, 0.9330127)]
    public void Curves_hit_their_endpoints_and_known_points(Ease ease, double q1, double mid, double q3)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(q1, Easing.Evaluate(ease, 0.25f), 5);
        Assert.Equal(mid, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(q3, Easing.Evaluate(ease, 0.75f), 5);
        // Out of range and NaN clamp instead of producing NaN (the circular curves take square roots).
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    [Fact]
    public void Unset_follows_the_engines_default_ease()
    {
        Assert.Equal(Ease.OutQuad, Runtime.Tweens.DefaultEase);
        float a = 0, b = 0;
        Runtime.Tweens.To(() => a, v => a = v, 1f, 1f);
        Runtime.Frame(0.25);
        Assert.Equal(0.4375f, a, 5);

        Runtime.Tweens.DefaultEase = Ease.Linear;
        Runtime.Tweens.To(() => b, v => b = v, 1f, 1f);
        Runtime.Frame(0.25);
        Assert.Equal(0.25f, b, 5);
        // The setting applies to running tweens too: one game-wide curve.
        Assert.Equal(0.5f, a, 5);
    }
}
