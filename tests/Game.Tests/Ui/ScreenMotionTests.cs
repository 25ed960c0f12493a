/*
 * Checks the scale curve of UIPanelPop as a plain function, then its use on the settings window,
 * and the start screen's title and wipe. The window and title tests each start a game of their own
 * in a UiWorld and act through taps, so they cover the scene's wiring too.
 */
using Tidechase.Game;
using Tidechase.Engine;

namespace Game.Tests;

/// <summary>The panels' scale-in, the start screen's title, and the wipe that opens a level loaded from the last.</summary>
public sealed class ScreenMotionTests
{
    [Theory]
    [InlineData(0.8f)]
    [InlineData(0.5f)]
    public void The_scale_in_starts_small_overshoots_a_little_and_ends_at_exactly_one(float s0)
    {
        Assert.Equal(s0, UIPanelPop.ScaleAt(0f, s0), 5);
        Assert.Equal(1f, UIPanelPop.ScaleAt(1f, s0));
        // Time past the end holds the scale at one instead of following the curve further.
        Assert.Equal(1f, UIPanelPop.ScaleAt(2f, s0));
        float peak = 0;
        for (int i = 0; i <= 100; i++) peak = MathF.Max(peak, UIPanelPop.ScaleAt(i / 100f, s0));
        // The overshoot grows with the distance scaled: from 0.8 the peak must lie between 1.03
        // and 1.05, from 0.5 between 1.075 and 1.125.
        Assert.InRange(peak, 1f + 0.15f * (1f - s0), 1f + 0.25f * (1f - s0));
    }

    [Fact]
    public void The_settings_window_scales_in_each_time_and_its_close_button_takes_a_press_at_once()
    {
        using var w = new UiWorld();
        var window = w.Find("Settings Window");
        // The second round shows that a scale-in cut short by closing plays again from small.
        for (int round = 0; round < 2; round++)
        {
            w.Tap("Settings Button");
            var pop = window.GetComponent<UIPanelPop>()!;
            Assert.True(pop.IsPlaying);
            Assert.True(window.Transform.LocalScale.X < 1f);
            // Pressed while it still grows: the window closes.
            w.Tap("Settings Window/Close Button");
            Assert.False(window.ActiveSelf);
            Assert.Equal(1f, window.Transform.LocalScale.X);
        }
        w.Tap("Settings Button");
        w.Seconds(UIPanelPop.DefaultDuration + 0.1f);
        Assert.Equal(1f, window.Transform.LocalScale.X);
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    [Fact]
    public void The_title_shows_with_the_play_button_and_goes_with_it()
    {
        using var w = new UiWorld();
        Assert.True(w.Ui.IsTitleShown);
        Assert.Equal("TIDECHASE", w.Get<TextLabel>("Title/Title Text").Text);
        w.Tap("Play Button");
        Assert.False(w.Find("Play Button").ActiveSelf);
        Assert.False(w.Ui.IsTitleShown);
    }

    [Fact]
    public void The_first_level_opens_without_the_wipe()
    {
        using var w = new UiWorld();
        Assert.False(w.Find("Screen Wipe").ActiveSelf);
    }
}
