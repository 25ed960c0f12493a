/*
 * Drives the level UI through UIManager calls and button taps, then checks what is switched on,
 * what it shows and which ads were shown. Each test starts the game in its own UiWorld, on level
 * list entry 0, and disposes it at the end. Ui reads UIManager.Instance at each use, so tests
 * about loading a level keep the earlier manager in a local and compare the two. Tweens are
 * observed by running frames or seconds between asserts, which makes the lengths of those waits
 * part of each test.
 */
using Tidechase.Game;
using System.Numerics;
using Tidechase.Engine;

namespace Game.Tests;

public sealed class UIManagerTests
{
    [Fact]
    public void FirstFrameShowsTheLevelTextAndTheSavedCoins_AndTheStartScreen()
    {
        using var w = new UiWorld(coins: 1234);
        Assert.Equal(LevelManager.Instance.DisplayLevelText, w.Get<TextLabel>("Level Pill/Level Text").Text);
        Assert.Equal("1234", w.Get<TextLabel>("Coin Counter/Coin Text").Text);
        // The count is held as a number beside the label's text, and both must start from the
        // saved coins.
        Assert.Equal(1234, w.Ui.DisplayCoinCount);

        foreach (var on in new[] { "Play Button", "Store Button", "Settings Button", "Fade Screen A", "Run Text" })
            Assert.True(w.Find(on).ActiveSelf, on);
        foreach (var off in new[] { "Double Up Button", "Sub Next Button", "No Thanks Button", "Skip Button", "Retry Button",
                     "Sub Retry Button", "Win Text", "Lose Text", "Get Off Button", "Settings Window", "Privacy Page",
                     "Fade Screen B", "Control Tutorial", "Swim Counter/Swim Badge" })
            Assert.False(w.Find(off).ActiveSelf, off);
        // The heliport's arrow shows from the start only in a level without anyone to rescue.
        Assert.Equal(LevelManager.Instance.IsHelicopterEnabled, w.Find("Helicopter Indicator").ActiveSelf);
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    [Fact]
    public void LoseTextAskedTwiceSlidesInOnce()
    {
        using var w = new UiWorld();
        var lose = w.Get<RectTransform>("Lose Text");
        // The slide runs on the pivot's height, from a negative start up to 0, so the pivot alone
        // tells how far the banner has come.
        float start = lose.Pivot.Y;
        Assert.True(start < 0, "the banner waits above its place");

        w.Ui.SetLoseTextEnable(true);
        w.Seconds(0.2f);
        float midway = lose.Pivot.Y;
        // The upper bound of -0.01 makes sure the slide is still under way, otherwise the second
        // call would prove nothing.
        Assert.InRange(midway, start, -0.01f);
        w.Ui.SetLoseTextEnable(true); // the lose sequence's second step
        w.Frame();
        // A restarted slide would put the pivot back near its start, below the midway value.
        Assert.True(lose.Pivot.Y >= midway, "the slide did not restart");
        w.Seconds(1f);
        Assert.Equal(0f, lose.Pivot.Y);

        w.Ui.SetLoseTextEnable(false);
        Assert.False(lose.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WinTextPopsInToFullSize()
    {
        using var w = new UiWorld();
        var win = w.Find("Win Text");
        // The text must already be small while hidden, or it would flash at full size before
        // growing.
        Assert.True(win.Transform.LocalScale.X < 1f);
        w.Ui.SetWinTextEnable(true);
        Assert.True(win.ActiveSelf);
        w.Seconds(1f);
        Assert.Equal(Vector3.One, win.Transform.LocalScale);
    }

    [Fact]
    public void FadeScreenB_IsOnExactlyWhenItsAlphaIsNotZero_AndAFadeToZeroSwitchesItOff()
    {
        using var w = new UiWorld();
        var b = w.Get<Image>("Fade Screen B");

        w.Ui.SetFadeScreenB(0.3f);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.Equal(0.3f, b.Color.A);
        w.Ui.SetFadeScreenB(0f);
        // Setting the alpha also sets the switch, in both directions: 0.3 turns the screen on, 0
        // turns it off.
        Assert.False(b.SceneObject.ActiveSelf);

        // A fade ending at another alpha leaves the switch alone.
        w.Ui.SetFadeScreenB(0.3f);
        w.Ui.DOFadeScreenB(0.6f, 0.2f);
        // Half a second outlasts the 0.2 s fade, so its end has been handled by the time of the
        // check.
        w.Seconds(0.5f);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.Equal(0.6f, b.Color.A, 4);

        w.Ui.DOFadeScreenB(0f, 0.2f);
        w.Seconds(0.1f);
        // Halfway through, the screen must still be on; only the end of a fade to zero switches it
        // off, here by 0.3 s in total.
        Assert.True(b.SceneObject.ActiveSelf);
        w.Seconds(0.2f);
        Assert.False(b.SceneObject.ActiveSelf);

        // A fade does not switch it on, and a killed fade never completes.
        w.Ui.DOFadeScreenB(0.5f, 0.2f);
        w.Seconds(0.5f);
        Assert.False(b.SceneObject.ActiveSelf);
        w.Ui.SetFadeScreenB(0.4f);
        w.Ui.DOFadeScreenB(0f, 0.2f);
        // One frame lets the fade get going before the next call kills it. Had it lived on, it
        // would have ended within the half second, leaving alpha 0 and the screen off.
        w.Frame();
        w.Ui.SetFadeScreenB(0.4f);
        w.Seconds(0.5f);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.Equal(0.4f, b.Color.A);
    }

    [Fact]
    public void SetFadeScreenA_StopsARunningFadeWhereItIs()
    {
        using var w = new UiWorld();
        var a = w.Get<Image>("Fade Screen A");
        var tween = w.Ui.DOFadeScreenA(0.8f, 1f);
        w.Seconds(0.5f);
        // Strictly between the ends, so the fade is proved to be running when it is stopped.
        Assert.InRange(a.Color.A, 0.1f, 0.79f);
        w.Ui.SetFadeScreenA(0.2f);
        Assert.False(tween.IsActive);
        w.Seconds(1f);
        // The extra second is longer than the rest of the fade, which would have carried the alpha
        // on to 0.8.
        Assert.Equal(0.2f, a.Color.A);
        Assert.True(a.SceneObject.ActiveSelf, "screen A stays on");
    }

    [Fact]
    public void AnimateCoinText_ToTheShownValueWritesNothing()
    {
        using var w = new UiWorld(coins: 50);
        var label = w.Get<TextLabel>("Coin Counter/Coin Text");
        string shown = label.Text;
        w.Ui.AnimateCoinText(50, 0.4f);
        w.Seconds(1f);
        // Same compares references, so even a different string object with the same digits would
        // count as a write.
        Assert.Same(shown, label.Text);
    }

    [Fact]
    public void AnimateCoinText_CountsFromWhatIsShownWhenItBegins_DownAsWellAsUp()
    {
        using var w = new UiWorld(coins: 500);
        var label = w.Get<TextLabel>("Coin Counter/Coin Text");
        var seen = new List<int>();
        // The count begins after 1 s and takes 0.4 s. The text changes to 700 at 0.5 s, inside the
        // delay, which separates the value at the call (500) from the value at the beginning
        // (700).
        w.Ui.AnimateCoinText(300, 0.4f).SetDelay(1f);
        w.Seconds(0.5f);
        w.Ui.SetCoinText(700); // shown before the delayed count begins: the count starts here
        for (int i = 0; i < 120; i++)
        {
            w.Frame();
            seen.Add(int.Parse(label.Text));
            Assert.Equal(seen[^1], w.Ui.DisplayCoinCount);
        }
        // The first frame is still inside the delay and shows 700. A count that had remembered 500
        // would later jump below its proper path, yet still end at 300, so the start is checked by
        // itself.
        Assert.Equal(700, seen[0]);
        Assert.Equal(300, seen[^1]);
        // Equal neighbours are allowed, since the label stands still during the delay and after
        // the end.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] <= seen[i - 1], "counts down without going back");
    }

    [Fact]
    public void AddRescueeIndicator_CopiesTheTemplateUnderTheIndicatorLayer()
    {
        using var w = new UiWorld();
        var rescuee = new SceneObject(w.Runtime, "Rescuee").AddComponent<RescueeHuman>();
        var template = w.Find("Indicator Layer/Rescuee Indicator");

        var indicator = w.Ui.AddRescueeIndicator(rescuee);

        Assert.Same(rescuee, indicator.Rescuee);
        Assert.Same(w.Find("Indicator Layer").Transform, indicator.Transform.Parent);
        Assert.NotSame(template, indicator.SceneObject);
        Assert.True(indicator.SceneObject.ActiveSelf);
        // The template stays hidden and without a rescuee, so it can be copied again for the next
        // one.
        Assert.False(template.ActiveSelf);
        Assert.Null(template.GetComponent<UIRescueeIndicator>()!.Rescuee);
    }

    [Fact]
    public void PlayHidesTheStartButtons()
    {
        using var w = new UiWorld();
        w.Tap("Play Button");
        Assert.False(w.Find("Play Button").ActiveSelf);
        Assert.False(w.Find("Store Button").ActiveSelf);
        Assert.False(w.Find("Settings Button").ActiveSelf);
        Assert.Equal(0, w.Runtime.ExceptionCount);

        // From then on no button lies anywhere under the steering finger, even with the drag hint shown.
        w.Ui.SetControlTutorialActive(true);
        w.Ui.SetSwimCounterText("4");
        w.Frame();
        // Probes a grid of points 20 pixels apart, 27 across and 48 down, over the whole 540 × 960
        // screen. Asking for the button at each point also catches one that is invisible but still
        // takes presses.
        for (int y = 5; y < 960; y += 20)
            for (int x = 5; x < 540; x += 20)
                Assert.Null(w.Runtime.Ui.ButtonAt(new Vector2(x, y)));
    }

    [Fact]
    public void SettingsWindowAndPrivacyPageOpenAndClose()
    {
        using var w = new UiWorld();
        var fadeB = w.Get<Image>("Fade Screen B");

        w.Tap("Settings Button");
        Assert.True(w.Find("Settings Window").ActiveSelf);
        Assert.True(fadeB.SceneObject.ActiveSelf);
        Assert.Equal(0.3f, fadeB.Color.A);

        // Screen B lies over the start buttons: they cannot be pressed through it.
        w.Tap("Play Button");
        // The play button hides itself when pressed, so its still being on means the tap never
        // reached it.
        Assert.True(w.Find("Play Button").ActiveSelf);

        w.Tap("Settings Window/Privacy Button");
        Assert.True(w.Find("Privacy Page").ActiveSelf);
        w.Tap("Privacy Page/Back Button");
        Assert.False(w.Find("Privacy Page").ActiveSelf);
        // The page lies on top of the window without replacing it, so going back needs no second
        // opening.
        Assert.True(w.Find("Settings Window").ActiveSelf);

        w.Tap("Settings Window/Close Button");
        Assert.False(w.Find("Settings Window").ActiveSelf);
        // Closing must also take screen B away, or it would go on blocking the start buttons.
        Assert.False(fadeB.SceneObject.ActiveSelf);
        Assert.True(w.Find("Play Button").ActiveSelf);
    }

    [Fact]
    public void DoubleUpWithoutAnAdPaysNothingAndShowsNext()
    {
        using var w = new UiWorld(coins: 200);
        var ui = w.Ui;
        w.Ui.SetDoubleUpButtonEnable(true);
        w.Ui.SetNoThanksButtonEnable(true);

        w.Tap("Double Up Button");

        Assert.True(w.Find("Sub Next Button").ActiveSelf);
        Assert.False(w.Find("Double Up Button").ActiveSelf);
        Assert.False(w.Find("No Thanks Button").ActiveSelf);
        Assert.Empty(w.Ads.Shown);
        // Leaves time for a late payment or level change to show up before the coins and the
        // manager are compared.
        w.Seconds(2f);
        Assert.Equal(200, SaveDataManager.OwnCoins);
        Assert.Same(ui, w.Ui);

        w.Tap("Sub Next Button");
        // Loading a level builds a new UI, so a different manager is the sign that the load took
        // place. The level index goes from 0 to 1.
        Assert.NotSame(ui, w.Ui);
        Assert.Equal(1, SaveDataManager.CurrentLevel);
    }

    [Fact]
    public void DoubleUpWithAnAdShowsTheWinningsVideo()
    {
        using var w = new UiWorld(adsAvailable: true);
        w.Ui.SetDoubleUpButtonEnable(true);
        w.Tap("Double Up Button");
        // The entry holds the kind of ad and its placement name, so an ad shown for the wrong
        // placement fails as well.
        Assert.Equal(new[] { "rewarded End_Level_Winnings" }, w.Ads.Shown);
        Assert.True(w.Find("Sub Next Button").ActiveSelf);
        Assert.False(w.Find("Double Up Button").ActiveSelf);
    }

    [Fact]
    public void SkipWithoutAnAdGoesToTheNextLevelAtOnce()
    {
        using var w = new UiWorld();
        var ui = w.Ui;
        w.Ui.SetSkipButtonEnable(true);
        w.Ui.SetRetryButtonEnable(true);
        w.Tap("Skip Button");
        Assert.NotSame(ui, w.Ui);
        Assert.Equal(1, SaveDataManager.CurrentLevel);
        Assert.Empty(w.Ads.Shown);
    }

    [Fact]
    public void SkipWithAnAdShowsTheSkipVideoAndSwapsRetryForSubRetry()
    {
        using var w = new UiWorld(adsAvailable: true);
        var ui = w.Ui;
        w.Ui.SetSkipButtonEnable(true);
        w.Ui.SetRetryButtonEnable(true);
        w.Tap("Skip Button");
        Assert.Equal(new[] { "rewarded Skip_Level" }, w.Ads.Shown);
        Assert.Same(ui, w.Ui); // the level moves on only when the reward arrives
        Assert.True(w.Find("Sub Retry Button").ActiveSelf);
        Assert.False(w.Find("Retry Button").ActiveSelf);
        // Skip stays on offer while the video's reward is outstanding; only the retry button is
        // exchanged.
        Assert.True(w.Find("Skip Button").ActiveSelf);
    }

    /// <summary>
    /// The last value is the list entry expected after the tap: No Thanks moves from 0 to 1, both
    /// retries stay on 0. The level loads with or without an interstitial.
    /// </summary>
    [Theory]
    [InlineData("No Thanks Button", false, 1)]
    [InlineData("No Thanks Button", true, 1)]
    [InlineData("Retry Button", false, 0)]
    [InlineData("Sub Retry Button", true, 0)]
    public void NoThanksAndRetriesOfferAnInterstitialAndLoadALevel(string button, bool interstitialReady, int listEntry)
    {
        using var w = new UiWorld(adsAvailable: interstitialReady);
        var before = w.Ui;
        // These buttons are off on the start screen, so the test switches the one it needs on
        // directly instead of playing a level to its end.
        w.Find(button).SetActive(true);
        w.Tap(button);
        Assert.Equal(interstitialReady ? new[] { "interstitial DefaultInterstitial" } : Array.Empty<string>(), w.Ads.Shown);
        Assert.NotSame(before, w.Ui); // a fresh level scene, retry or not
        Assert.Equal(listEntry, SaveDataManager.CurrentLevel);
    }

    [Fact]
    public void SwimCounterShowsItsBadgeOnlyWithACount()
    {
        using var w = new UiWorld();
        var badge = w.Find("Swim Counter/Swim Badge");
        w.Ui.SetSwimCounterText("3");
        Assert.Equal("3", w.Get<TextLabel>("Swim Counter/Swim Counter Text").Text);
        Assert.True(badge.ActiveSelf);
        // An empty text is the signal for no count, and takes the badge away.
        w.Ui.SetSwimCounterText("");
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void SwimCounterRingsTheRunnerWhereverItGoesOnScreen()
    {
        using var w = new UiWorld();
        var counter = w.Get<RectTransform>("Swim Counter");
        var player = LevelManager.Instance.Player;
        var canvas = w.Root.GetComponent<Canvas>()!.RectTransform.Size;
        // The zero step checks the place where the level starts, the second one a runner that has
        // moved.
        foreach (var step in new[] { Vector3.Zero, new Vector3(3, 0, 2) })
        {
            player.Transform.Position += step;
            w.Frame();
            // Projected after the frame, so a camera that moved during it is taken into account.
            // The ring's centre is a point 0.6 m above the player's position.
            var p = MainCamera.Instance.Camera.WorldToScreenPoint(player.Transform.Position + new Vector3(0, 0.6f, 0));
            // Screen pixels become canvas units by the ratio of the sizes: on a canvas 1080 wide,
            // pixel 270 lands at 540.
            var expected = new Vector2(p.X * canvas.X / 540, p.Y * canvas.Y / 960);
            Assert.True(Vector2.Distance(expected, counter.AnchoredPosition) < 0.5f, $"expected {expected}, got {counter.AnchoredPosition}");
        }
        Assert.Equal(1f, w.Get<Image>("Swim Counter/Swim Badge/Ring").FillAmount); // dry: the whole time is left
    }

    [Fact]
    public void RouteBarFillsAlongTheLevelsRouteFromTheStartToTheHeliport()
    {
        using var w = new UiWorld();
        var progress = w.Get<UIRouteProgress>("Route Bar");
        var route = LevelManager.Instance.ActiveLevelType!.SceneObject.GetComponentInChildren<AutopilotRoute>(includeInactive: true)!;
        // More than two waypoints, so the loop below also tests points between the two ends.
        Assert.True(route.Count > 2);
        Assert.Equal(0f, progress.Progress(LevelManager.Instance.Player.Transform.Position), 3);
        float last = 0f;
        for (int i = 0; i < route.Count; i++)
        {
            float f = progress.Progress(route.WorldPoint(i));
            // Progress may stand still but not fall back; 1e-4 allows for rounding.
            Assert.True(f >= last - 1e-4f, $"waypoint {i} at {f}, behind {last}");
            last = f;
        }
        Assert.Equal(1f, progress.Progress(LevelManager.Instance.Heliport.Position), 3);
        w.Frame();
        // The player has not moved, so the bar's own update must show the same zero as the direct
        // call.
        Assert.Equal(0f, w.Get<UIProgressBar>("Route Bar").Value, 2);
    }
}
