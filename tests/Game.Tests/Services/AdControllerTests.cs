/*
 * Covers when AdController may show an interstitial and what a rewarded video pays. The pacing
 * tests use the nested Pacing fixture: scripted ads record what was shown while frames advance the
 * controller's Timer, which must pass 20 s of game time. The reward tests use a UiWorld with a
 * LocalAdService whose viewer watches to the end, closes early or acts as a person, then compare
 * the saved coins, the level progress and the publisher events. The last test checks that the
 * video buttons follow ad availability.
 */
using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Game.Tests;

public sealed class AdControllerTests
{
    private const float Dt = 1f / 60f;

    /// <summary>An ad controller alone in a runtime, before its first frame, with an interstitial always ready.</summary>
    private sealed class Pacing : IDisposable
    {
        /// <summary>
        /// Created by a field initializer, so it exists before the constructor hands it to the hub
        /// through CreateAds. Tests change InterstitialReady on this same object to steer the
        /// controller.
        /// </summary>
        public readonly ScriptedAds Ads = new() { InterstitialReady = true };
        public readonly TestWorld World;
        public readonly AdController Controller;

        public Pacing()
        {
            World = new TestWorld(seed: 5, services: new ServiceOptions { CreateAds = _ => Ads });
            Controller = new SceneObject(Runtime, "Ad Controller").AddComponent<AdController>();
        }

        public Runtime Runtime => World.Runtime;

        /// <summary>
        /// Rounds to whole frames, so 19.9 s is 1194 frames. Plain truncation could drop a frame
        /// when the float division lands just below a whole number, and the tests work close to the
        /// 20 s limit.
        /// </summary>
        public void Seconds(float s)
        {
            for (int i = 0; i < (int)MathF.Round(s / Dt); i++) Runtime.Frame(Dt);
        }

        /// <summary>Offers an interstitial and tells whether one was shown.</summary>
        public bool Offer()
        {
            // Judges by the growth of the ad service's own record, so it reports what really
            // reached the ads rather than what the controller claims.
            int before = Ads.Shown.Count;
            Controller.TryShowInterstitial();
            return Ads.Shown.Count > before;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_first_interstitial_needs_one_frame_and_the_next_more_than_twenty_seconds_of_game_time()
    {
        using var p = new Pacing();
        Assert.False(p.Offer()); // 20 at creation, and 20 is not more than 20
        p.Runtime.Frame(Dt);
        Assert.True(p.Offer());
        Assert.Equal("interstitial DefaultInterstitial", p.Ads.Shown[^1]);

        // Two retries within 20 s show one interstitial at most.
        p.Seconds(19.9f);
        // A refused offer must leave the timer alone: 0.2 s later it stands at about 20.1 s and
        // the next offer succeeds.
        Assert.False(p.Offer());
        p.Seconds(0.2f);
        Assert.True(p.Offer());

        // Paused game time does not count.
        p.Runtime.Time.TimeScale = 0;
        p.Seconds(30f);
        Assert.False(p.Offer());
        p.Runtime.Time.TimeScale = 1;
        p.Seconds(20.1f);
        Assert.True(p.Offer());

        // Nothing ready, nothing shown, and the wait goes on.
        p.Seconds(21f);
        p.Ads.InterstitialReady = false;
        // The wait is long over here, so only the missing ad refuses the offer. The timer is not
        // restarted by that, and the offer two lines down succeeds with no frame in between.
        Assert.False(p.Offer());
        p.Ads.InterstitialReady = true;
        Assert.True(p.Offer());
    }

    /// <summary>
    /// These names are matched by the switch in the test below. The last one is handled by its
    /// default branch, so a new name without a case of its own would silently test the unknown
    /// placement again.
    /// </summary>
    public static TheoryData<string> ResettingEvents => new() { "interstitial closed", "video closed", "video ended", "reward of an unknown placement" };

    [Theory]
    [MemberData(nameof(ResettingEvents))]
    public void An_ad_event_that_resets_the_timer_holds_back_the_next_interstitial(string what)
    {
        using var p = new Pacing();
        // Takes the timer well past 20 s, so that without the reset the offer below would go
        // through.
        p.Seconds(25f);
        switch (what)
        {
            case "interstitial closed": p.Controller.InterstitialAdClosedEvent(); break;
            case "video closed": p.Controller.RewardedVideoAdClosedEvent(); break;
            case "video ended": p.Controller.RewardedVideoAdEndedEvent(); break;
            // A reward that pays nothing, because its placement is unknown, still restarts the
            // wait.
            default: p.Controller.RewardedVideoAdRewardedEvent(new AdPlacement("Free_Lunch")); break;
        }
        Assert.Equal(0f, p.Controller.Timer);
        // A video closed 5 s before a no-thanks click suppresses the interstitial.
        p.Seconds(5f);
        Assert.False(p.Offer());
        p.Seconds(15.1f);
        Assert.True(p.Offer());
    }

    // ---------------------------------------------------------------- rewards, on the real level scene

    private static UiWorld World(LocalAdViewer viewer, int coins = 0) =>
        new(coins: coins, ads: h => new LocalAdService(h.Queue, h.Events, viewer == LocalAdViewer.Person
            ? LocalAdOptions.Window()
            : LocalAdOptions.Scripted(viewer)));

    /// <summary>
    /// The cast holds for worlds made by World above; a UiWorld with another ad service would throw
    /// here.
    /// </summary>
    private static LocalAdService Local(UiWorld w) => (LocalAdService)w.Hub.Ads;

    [Fact]
    public void Once_the_publisher_is_ready_it_asks_for_an_interstitial_and_a_smart_banner_and_survives_level_loads()
    {
        using var w = World(LocalAdViewer.WatchesToEnd);
        // Kept from before the reload, so that the check below can tell a surviving controller
        // from a new one that took its place.
        var controller = AdController.Instance;
        w.Seconds(1f);
        var ads = Local(w);
        Assert.True(ads.IsInterstitialReady());
        Assert.Equal(new LocalBanner(BannerSize.Smart, BannerPosition.Bottom), ads.Banner);

        GameManager.Instance.RetryStage();
        w.Frame(3);
        Assert.Same(controller, AdController.Instance);
        Assert.False(controller.IsDestroyed);
        // The game manager's standard banner replaces the smart one at every level load.
        Assert.Equal(BannerSize.Banner, ads.Banner!.Size);
    }

    [Fact]
    public void Double_up_pays_two_hundred_more_only_when_the_video_has_run_to_its_end()
    {
        using var w = World(LocalAdViewer.Person, coins: 200); // the win's 200 already paid
        w.Seconds(1.5f);
        Assert.True(Local(w).IsRewardedVideoAvailable());

        w.Ui.OnClickDoubleUpButton();
        // The video is still running at 4.8 s and has ended by 5.2 s, so the payment is pinned to
        // the end of the video and not to the click.
        w.Seconds(4.8f);
        Assert.Equal(200, SaveDataManager.OwnCoins);
        w.Seconds(0.4f);
        Assert.Equal(400, SaveDataManager.OwnCoins);
        // Twenty coins fly for the 200 paid, so the number of particles is not the number of
        // coins.
        Assert.Equal(20, w.Coins.Particles.Count(c => c.SceneObject.ActiveSelf));
        Assert.Equal(200, w.Ui.DisplayCoinCount); // the counter follows the coins' flight
        w.Seconds(1.6f);
        Assert.Equal(400, w.Ui.DisplayCoinCount);

        // Waits long enough to show that the reward is not paid a second time.
        w.Seconds(10f);
        Assert.Equal(400, SaveDataManager.OwnCoins);
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    /// <summary>
    /// Both known placements appear with a viewer who watches and one who closes early, so each
    /// reward is tied to the full video. The unknown placement is watched to the end and still
    /// changes neither coins nor level.
    /// </summary>
    public static TheoryData<string, LocalAdViewer, int, int> Rewards => new()
    {
        // placement, who watches, coins after, list entry after
        { "End_Level_Winnings", LocalAdViewer.WatchesToEnd, 200, 0 },
        { "End_Level_Winnings", LocalAdViewer.ClosesEarly, 0, 0 },
        { "Skip_Level", LocalAdViewer.WatchesToEnd, 0, 1 },
        { "Skip_Level", LocalAdViewer.ClosesEarly, 0, 0 },
        { "Not_A_Placement", LocalAdViewer.WatchesToEnd, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void Each_video_pays_its_own_reward_once_and_nothing_when_closed_early(string placement, LocalAdViewer viewer, int coins, int entry)
    {
        using var w = World(viewer);
        w.Seconds(1f);
        // Read before the video, because a skip raises it by one. The completion event carries
        // this old value plus one: from 0, the event says level 1 and the stored value becomes 1.
        int display = SaveDataManager.DisplayCurrentLevel;
        Local(w).ShowRewardedVideo(placement);
        w.Seconds(3f);

        Assert.Equal(coins, SaveDataManager.OwnCoins);
        Assert.Equal(entry, SaveDataManager.CurrentLevel);
        Assert.Equal(entry == 1 ? display + 1 : display, SaveDataManager.DisplayCurrentLevel);
        var completions = w.Events("publisher").Where(e => e.StartsWith("level_completed", StringComparison.Ordinal));
        // The skipped level is reported completed under the number it was shown with.
        Assert.Equal(entry == 1 ? new[] { $"level_completed {display + 1}" } : Array.Empty<string>(), completions);
        // About four seconds of frames have run by now, so a timer below 3.1 s means that it was
        // restarted along the way.
        Assert.True(AdController.Instance.Timer < 3.1f, "the video's close resets the pacing timer");
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_video_buttons_show_their_video_only_when_one_can_be_shown(bool available)
    {
        using var w = new UiWorld(adsAvailable: available);
        w.Ui.SetDoubleUpButtonEnable(true);
        w.Ui.SetSkipButtonEnable(true);
        // The buttons take up the state of the ads during a frame, so the checks have to follow
        // one.
        w.Frame();
        Assert.Equal(available, w.Find("Double Up Button/Icon").ActiveSelf);
        Assert.Equal(available, w.Find("Double Up Button/Right Icon").ActiveSelf);
        Assert.Equal(available ? "x2" : "NO VIDEO", w.Get<TextLabel>("Double Up Button/Label").Text);
        // The two buttons differ: without a video the double-up button turns grey and says so,
        // while the skip button loses its icon but keeps its colour and text.
        Assert.Equal(!available, w.Get<Image>("Double Up Button/Face").IsGreyscale);
        Assert.Equal(available, w.Find("Skip Button/Icon").ActiveSelf);
        Assert.Equal("SKIP", w.Get<TextLabel>("Skip Button/Label").Text);
        // Centred once the camera beside it has gone.
        Assert.Equal(available ? 40f : 0f, w.Get<RectTransform>("Skip Button/Label").AnchoredPosition.X);
        Assert.False(w.Get<Image>("Skip Button/Face").IsGreyscale);

        // A video that comes or goes while the buttons are up changes them at once.
        w.Ads.RewardedAvailable = !available;
        // One frame is enough, with no new call to the enable methods, so the buttons keep
        // watching availability while they are up.
        w.Frame();
        Assert.Equal(!available, w.Find("Double Up Button/Icon").ActiveSelf);
        Assert.Equal(!available ? "x2" : "NO VIDEO", w.Get<TextLabel>("Double Up Button/Label").Text);
    }
}
