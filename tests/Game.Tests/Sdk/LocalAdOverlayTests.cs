/*
 * Drives LocalAdOverlay through a whole runtime without a window. The constructor builds a bed
 * whose ad service is the local one, puts the overlay on the service pump's object and waits for
 * the first video to load. Each test then asks the service for an ad, steps frames with Seconds,
 * Tap or Press, and looks at the overlay, the time scale, the touches the game sees and the events
 * log.
 */
using System.Numerics;
using Tidechase.Engine;
using Tidechase.Sdk;

namespace Game.Tests;

/// <summary>The local ads drawn by the engine's UI, headless: what is up, who gets the pointer, and game time.</summary>
public sealed class LocalAdOverlayTests : IDisposable
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The factory makes the hub's ad service a LocalAdService, which the cast in Ads relies on.
    /// xUnit creates the class anew for each test, so no ad state carries over.
    /// </summary>
    private readonly TestWorld bed = new(seed: 3, services: new ServiceOptions { CreateAds = h => new LocalAdService(h.Queue, h.Events, LocalAdOptions.Window()) });
    private readonly ScriptedInput input;
    private readonly Runtime runtime;
    private readonly LocalAdOverlay overlay;
    /// <summary>
    /// Placement names in the order the rewards were paid; empty means that none was.
    /// </summary>
    private readonly List<string> rewards = new();

    public LocalAdOverlayTests()
    {
        // The runtime and the input belong to the bed, so disposing the bed is enough.
        runtime = bed.Runtime;
        input = bed.Input;
        // On the services' object, as the app puts it.
        overlay = runtime.FindObjectOfType<SdkPump>()!.SceneObject.AddComponent<LocalAdOverlay>();
        Ads.RewardedVideoAdRewarded += p => rewards.Add(p.PlacementName);
        Seconds(1.2f); // the first video loads
    }

    private LocalAdService Ads => (LocalAdService)bed.Hub.Ads;

    public void Dispose() => bed.Dispose();

    private void Seconds(float s)
    {
        // Rounded rather than cut off, because a float quotient just under a whole number would
        // lose a frame: 1.2 s is 72 frames.
        for (int i = 0; i < (int)MathF.Round(s / Dt); i++) runtime.Frame(Dt);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the UI sees the pointer go down before
    /// it comes up.
    /// </summary>
    private void Tap(Vector2 at)
    {
        input.Press(at);
        runtime.Frame(Dt);
        input.Release();
        runtime.Frame(Dt);
    }

    /// <summary>
    /// As with Tap, the key is down for one whole frame before it is let go.
    /// </summary>
    private void Press(Key k)
    {
        input.KeyDown(k);
        runtime.Frame(Dt);
        input.KeyUp(k);
        runtime.Frame(Dt);
    }

    [Fact]
    public void A_video_card_holds_game_time_takes_every_press_and_pays_when_its_countdown_runs_out()
    {
        Ads.ShowRewardedVideo("End_Level_Winnings");
        Seconds(0.1f);
        Assert.True(overlay.IsCardShown);
        Assert.Equal(0f, runtime.Time.TimeScale);
        // The text rounds the remaining time up: 4.9 s left still reads 5, and about 2.9 s left,
        // after the two seconds below, reads 3. The countdown goes on although game time stands
        // still.
        Assert.Equal("Reward in 5", overlay.CountdownText);
        Assert.True(overlay.CloseButton.ActiveInHierarchy);

        // A press anywhere on the card is the card's: the game sees no touch.
        input.Press(new Vector2(270, 300));
        runtime.Frame(Dt);
        Assert.Equal(0, runtime.Input.TouchCount);
        input.Release();

        Seconds(2f);
        Assert.Equal("Reward in 3", overlay.CountdownText);
        Assert.Empty(rewards);
        // Brings the total to about 5.2 s, just past the five-second countdown.
        Seconds(3.1f);
        Assert.False(overlay.IsCardShown);
        Assert.Equal(new[] { "End_Level_Winnings" }, rewards);
        Assert.Equal(1f, runtime.Time.TimeScale);

        // With the card gone the game has its pointer back.
        input.Press(new Vector2(270, 300));
        runtime.Frame(Dt);
        Assert.Equal(1, runtime.Input.TouchCount);
    }

    [Fact]
    public void Pressing_close_on_a_video_ends_it_without_the_reward_and_gives_the_time_scale_back()
    {
        // A scale other than 1 tells giving back the old value apart from simply setting full
        // speed.
        runtime.Time.TimeScale = 0.5f;
        Ads.ShowRewardedVideo("Skip_Level");
        Seconds(1f);
        Assert.True(overlay.IsCardShown);
        Tap(UiSystem.ScreenCenterOf(overlay.CloseButton));
        // Longer than the whole countdown, so a reward that was still pending after the close
        // would show up here.
        Seconds(6f);
        Assert.False(overlay.IsCardShown);
        Assert.Empty(rewards);
        Assert.Equal(0.5f, runtime.Time.TimeScale);
    }

    [Fact]
    public void An_interstitial_card_shows_its_close_button_after_two_seconds()
    {
        // Unlike the video, which loads by itself during setup, the interstitial has to be
        // requested and given time to load.
        Ads.LoadInterstitial();
        Seconds(1.1f);
        Ads.ShowInterstitial("DefaultInterstitial");
        Seconds(1.5f);
        Assert.True(overlay.IsCardShown);
        Assert.False(overlay.CloseButton.ActiveInHierarchy);
        // At 1.5 s the close button is not up yet, so Back must be ignored as well. This press
        // takes two frames; with the 0.6 s below, the card passes two seconds.
        Press(Key.Back);
        Assert.True(overlay.IsCardShown);
        Seconds(0.6f);
        Assert.True(overlay.CloseButton.ActiveInHierarchy);
        Assert.Equal("You may close this ad", overlay.CountdownText);
        // Back (Esc) closes it, as a phone's back button does.
        Press(Key.Back);
        Assert.False(overlay.IsCardShown);
        Seconds(0.1f);
        Assert.Equal(1f, runtime.Time.TimeScale);
        Assert.Contains(bed.EventLines(), l => l.GetProperty("event").GetString() == "interstitial_closed");
    }

    [Fact]
    public void The_banner_is_a_strip_along_the_bottom_of_the_picture_and_a_press_on_it_is_its_own()
    {
        Ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
        Seconds(1.1f);
        Assert.True(overlay.IsBannerShown);
        var rect = overlay.BannerStrip.GetComponent<RectTransform>()!;
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetScreenCorners(corners);
        // Starting from the opposite extremes lets the first corner set all four limits, whatever
        // order the corners come in.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minY = MathF.Min(minY, c.Y); maxY = MathF.Max(maxY, c.Y);
        }
        // The strip spans the full 540 width and starts at y = 0, the bottom edge, as y grows
        // upward here.
        Assert.Equal((0f, 540f, 0f), (minX, maxX, minY));
        Assert.InRange(maxY, 60f, 90f);

        // Half the width and 30 up is inside the strip, whose height was just shown to be at least
        // 60.
        input.Press(new Vector2(270, 30));
        runtime.Frame(Dt);
        Assert.Equal(0, runtime.Input.TouchCount);
        input.Release();
        Seconds(0.1f);
        Assert.Contains(bed.EventLines(), l => l.GetProperty("event").GetString() == "banner_clicked");
        Assert.Equal(1f, runtime.Time.TimeScale); // a banner does not stop the game

        // Tab walks the game's buttons, never onto the banner.
        var canvas = new SceneObject(runtime, "Game UI").AddComponent<Canvas>();
        var element = new SceneObject(runtime, "Play", canvas.Transform).AddComponent<RectTransform>();
        element.SizeDelta = new Vector2(400, 150);
        element.SceneObject.AddComponent<Image>();
        var play = element.SceneObject.AddComponent<Button>();
        Press(Key.Tab);
        Assert.Same(play, runtime.Ui.Focus.Focused);
        // With a single game button, a second Tab has nowhere else to go; if the banner could take
        // the focus, it would move there now.
        Press(Key.Tab);
        Assert.Same(play, runtime.Ui.Focus.Focused);
    }
}
