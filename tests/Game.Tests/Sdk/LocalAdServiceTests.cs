/*
 * Tests the local ad service without any drawing: requests go in, time is pumped by hand, and the
 * results are read from three places. These are the service's own state, the callbacks that AdBed
 * records in order, and the lines of the events log. Most tests use the window options, where
 * loading takes about a second, a video runs five seconds and an interstitial can be closed after
 * two. Pumps stop just short of such a limit and then step just over it, which pins the timing
 * down without depending on the exact frame.
 */
using Tidechase.Sdk;

namespace Game.Tests;

public sealed class LocalAdServiceTests
{
    /// <summary>A hub whose ad service is the local one, with the events it raised in order.</summary>
    private sealed class AdBed : IDisposable
    {
        /// <summary>
        /// Subscribes before the test pumps, so that the first video's availability is recorded as
        /// well. Callbacks become short strings, with the placement or error code appended, so that
        /// a whole sequence can be compared as one list.
        /// </summary>
        public AdBed(LocalAdOptions options)
        {
            Bed = new TestWorld(services: new ServiceOptions { CreateAds = h => new LocalAdService(h.Queue, h.Events, options) });
            Ads = (LocalAdService)Bed.Hub.Ads;
            Ads.RewardedVideoAdOpened += () => Raised.Add("opened");
            Ads.RewardedVideoAdStarted += () => Raised.Add("started");
            Ads.RewardedVideoAdEnded += () => Raised.Add("ended");
            Ads.RewardedVideoAdRewarded += p => Raised.Add("rewarded " + p.PlacementName);
            Ads.RewardedVideoAdClosed += () => Raised.Add("closed");
            Ads.RewardedVideoAdShowFailed += e => Raised.Add("show failed " + e.Code);
            Ads.RewardedVideoAvailabilityChanged += a => Raised.Add("available " + a);
            Ads.InterstitialAdReady += () => Raised.Add("interstitial ready");
            Ads.InterstitialAdLoadFailed += e => Raised.Add("interstitial load failed " + e.Code);
            Ads.InterstitialAdOpened += () => Raised.Add("interstitial opened");
            Ads.InterstitialAdShowSucceeded += () => Raised.Add("interstitial shown");
            Ads.InterstitialAdShowFailed += e => Raised.Add("interstitial show failed " + e.Code);
            Ads.InterstitialAdClosed += () => Raised.Add("interstitial closed");
            Ads.BannerAdLoaded += () => Raised.Add("banner loaded");
            Ads.BannerAdLoadFailed += e => Raised.Add("banner load failed " + e.Code);
        }

        public TestWorld Bed { get; }
        public LocalAdService Ads { get; }
        public List<string> Raised { get; } = new();

        /// <summary>
        /// Time moves for the services only through this call, so nothing loads, counts down or is
        /// answered between pumps.
        /// </summary>
        public void Pump(float seconds) => Bed.PumpServices(seconds);

        /// <summary>The ads service's lines of the events log, as "event placement" (or just "event").</summary>
        public List<string> Logged() => Bed.EventLines().Where(l => l.GetProperty("service").GetString() == "ads")
            .Select(l => l.GetProperty("event").GetString() + (l.TryGetProperty("placement", out var p) ? " " + p.GetString() : "")
                + (l.TryGetProperty("rewarded", out var r) ? " rewarded=" + r.GetBoolean() : "")
                + (l.TryGetProperty("error", out var e) ? " " + e.GetString() : ""))
            .ToList();

        public void Dispose() => Bed.Dispose();
    }

    [Fact]
    public void Ads_arrive_after_the_load_delay_and_each_request_is_logged()
    {
        using var bed = new AdBed(LocalAdOptions.Window());
        var ads = bed.Ads;
        ads.LoadInterstitial();
        ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
        // Together with the 0.2 seconds below this brackets the load delay between 0.9 and 1.1
        // seconds.
        bed.Pump(0.9f);
        Assert.False(ads.IsRewardedVideoAvailable());
        Assert.False(ads.IsInterstitialReady());
        Assert.Null(ads.Banner);

        bed.Pump(0.2f);
        Assert.True(ads.IsRewardedVideoAvailable());
        Assert.True(ads.IsInterstitialReady());
        Assert.Equal(new LocalBanner(BannerSize.Smart, BannerPosition.Bottom), ads.Banner);
        // The video comes first because its load began with the service, before the two requests
        // were made.
        Assert.Equal(new[] { "available True", "interstitial ready", "banner loaded" }, bed.Raised);
        // The log has no load line for the video, as nobody asked for it; the other two are logged
        // when requested and again when they arrive.
        Assert.Equal(new[] { "load_interstitial", "load_banner", "rewarded_video_available", "interstitial_ready", "banner_loaded" }, bed.Logged());

        // A later banner request replaces the shown one once it arrives.
        ads.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        // Halfway through the second load the old banner must stay up, so that the strip is not
        // empty in between.
        bed.Pump(0.5f);
        Assert.Equal(BannerSize.Smart, ads.Banner!.Size);
        bed.Pump(0.6f);
        Assert.Equal(BannerSize.Banner, ads.Banner!.Size);
    }

    [Fact]
    public void A_video_pays_once_and_only_when_it_has_run_its_five_seconds()
    {
        using var bed = new AdBed(LocalAdOptions.Window());
        var ads = bed.Ads;
        bed.Pump(1.1f);
        // Drops the first "available True" from the record. The events log cannot be cleared like
        // this, so its matching line is skipped in the last assertion instead.
        bed.Raised.Clear();

        ads.ShowRewardedVideo("Skip_Level");
        bed.Pump(1 / 60f);
        var show = Assert.IsType<LocalAdShow>(ads.Showing);
        // A video may be closed from its first moment, at the cost of the reward, while an
        // interstitial makes the player wait.
        Assert.True(show.IsRewarded && show.CanClose);
        Assert.Equal(("Skip_Level", 5f), (show.PlacementName, show.Seconds));
        // The loaded video is used up as soon as it is shown, and the next one becomes available
        // only after the close.
        Assert.False(ads.IsRewardedVideoAvailable());

        // Leaves about a tenth of a second on the countdown; the range below allows for the extra
        // frame pumped above.
        bed.Pump(4.9f);
        Assert.Same(show, ads.Showing);
        Assert.InRange(show.SecondsLeft, 0.01f, 0.2f);
        Assert.DoesNotContain(bed.Raised, e => e.StartsWith("rewarded", StringComparison.Ordinal));

        bed.Pump(0.2f);
        Assert.Null(ads.Showing);
        // Ten further seconds would reveal a second payment, and they let the next video load.
        bed.Pump(10f);
        // The reward comes after the end and before the close, so a game that acts on the close
        // already knows whether it was paid.
        Assert.Equal(new[] { "opened", "available False", "started", "ended", "rewarded Skip_Level", "closed", "available True" }, bed.Raised);
        Assert.Equal(new[] { "show_rewarded_video Skip_Level", "rewarded_video_shown Skip_Level", "rewarded_video_ended Skip_Level",
            "rewarded_video_rewarded Skip_Level", "rewarded_video_closed Skip_Level rewarded=True", "rewarded_video_available" },
            bed.Logged().Skip(1));
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_next_one_loads()
    {
        using var bed = new AdBed(LocalAdOptions.Window());
        var ads = bed.Ads;
        bed.Pump(1.1f);
        ads.ShowRewardedVideo("End_Level_Winnings");
        // Half a second short of the end, so nearly watching the video still does not count.
        bed.Pump(4.5f);
        ads.Close();
        // Close takes effect at once on the state, with no pump in between.
        Assert.Null(ads.Showing);
        bed.Pump(10f);
        Assert.Contains("closed", bed.Raised);
        // A video closed early did not end, so "ended" must be missing along with the reward.
        Assert.DoesNotContain(bed.Raised, e => e.StartsWith("rewarded", StringComparison.Ordinal) || e == "ended");
        Assert.Contains("rewarded_video_closed End_Level_Winnings rewarded=False", bed.Logged());
        // Closing early still starts the next load, so a player who declines once can be offered
        // another video.
        Assert.True(ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void An_interstitial_offers_its_close_button_after_two_seconds_and_is_shown_once()
    {
        using var bed = new AdBed(LocalAdOptions.Window());
        var ads = bed.Ads;
        ads.LoadInterstitial();
        bed.Pump(1.1f);
        ads.ShowInterstitial("DefaultInterstitial");
        // Readiness is given up within the request itself, before a pump, so the same ad cannot be
        // shown a second time.
        Assert.False(ads.IsInterstitialReady());
        bed.Pump(1.9f);
        var show = Assert.IsType<LocalAdShow>(ads.Showing);
        Assert.False(show.CanClose);
        ads.Close(); // the button is not there yet
        // A close that comes too early is ignored and not remembered; the same show is still up
        // and needs a second call.
        Assert.Same(show, ads.Showing);

        // Reaches about 2.1 seconds, past the two-second wait.
        bed.Pump(0.2f);
        Assert.True(show.CanClose);
        ads.Close();
        Assert.Null(ads.Showing);
        // One pump lets the closed callback arrive before the record is read.
        bed.Pump(1 / 60f);
        Assert.Equal(new[] { "interstitial ready", "interstitial opened", "interstitial shown", "interstitial closed" },
            bed.Raised.Where(e => e.StartsWith("interstitial", StringComparison.Ordinal)));
        // The filter drops the load request, which has no underscore after "interstitial", and
        // Skip(1) drops the interstitial_ready line from loading.
        Assert.Equal(new[] { "show_interstitial DefaultInterstitial", "interstitial_shown DefaultInterstitial", "interstitial_closed DefaultInterstitial" },
            bed.Logged().Where(e => e.Contains("interstitial_") || e.StartsWith("show_interstitial", StringComparison.Ordinal)).Skip(1));

        // Shown once: the game loads the next one.
        ads.ShowInterstitial("DefaultInterstitial");
        bed.Pump(0.1f);
        Assert.Equal("interstitial show failed NotReady", bed.Raised[^1]);
    }

    /// <summary>
    /// The setup texts steer the test body by comparison, so a row with a misspelt one would
    /// silently run with the default setup.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // what is asked, of a service set up how, and the failure that answers it
        { "video", "nothing loaded yet", "show failed NotReady" },
        { "video", "placement capped", "show failed Capped" },
        { "video", "another ad up", "show failed AlreadyShowing" },
        { "interstitial", "nothing loaded yet", "interstitial show failed NotReady" },
        { "interstitial", "no fill", "interstitial load failed NoFill" },
        { "banner", "no fill", "banner load failed NoFill" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void What_cannot_be_served_fails_on_a_later_pump_and_pays_nothing(string ask, string setup, string failure)
    {
        using var bed = new AdBed(new LocalAdOptions
        {
            BannerFill = setup != "no fill",
            InterstitialFill = setup != "no fill",
            CappedPlacements = setup == "placement capped" ? new[] { "Shop_Money" } : Array.Empty<string>(),
        });
        var ads = bed.Ads;
        // The pump lets the first video load, so a refusal in the other rows has the stated cause
        // and not an empty stock.
        if (setup != "nothing loaded yet") bed.Pump(1.1f);
        if (setup == "another ad up")
        {
            // Uses up the loaded video, so the request for Shop_Money finds an ad up and also none
            // available. AlreadyShowing has to win over NotReady.
            ads.ShowRewardedVideo("Skip_Level");
            bed.Pump(0.1f);
        }
        // Capping applies per placement: Shop_Money is blocked only in its own row, and Shop_Skin
        // stays free throughout.
        Assert.Equal(setup == "placement capped", ads.IsRewardedVideoPlacementCapped("Shop_Money"));
        Assert.False(ads.IsRewardedVideoPlacementCapped("Shop_Skin"));

        switch (ask)
        {
            case "video": ads.ShowRewardedVideo("Shop_Money"); break;
            case "interstitial":
                // Missing fill shows up when loading, so this row never gets as far as a show
                // request.
                if (setup == "no fill") ads.LoadInterstitial();
                else ads.ShowInterstitial("DefaultInterstitial");
                break;
            default: ads.LoadBanner(BannerSize.Banner, BannerPosition.Bottom); break;
        }
        Assert.DoesNotContain(failure, bed.Raised); // never inside the request itself
        // Long enough for both kinds of failure: a refusal that is merely queued, and a load that
        // must run its delay before it reports no fill.
        bed.Pump(1.5f);
        Assert.Contains(failure, bed.Raised);
        Assert.DoesNotContain(bed.Raised, e => e == "rewarded Shop_Money");
        // The last word of the failure is its code, for example "Capped" from "show failed
        // Capped", and Logged puts the error at the end of its text.
        Assert.Contains(bed.Logged(), e => e.EndsWith(failure.Split(' ')[^1], StringComparison.Ordinal));
        // A banner without fill must leave no banner behind, so that nothing is drawn for it.
        if (ask == "banner") Assert.Null(ads.Banner);
    }

    [Theory]
    [InlineData(LocalAdViewer.WatchesToEnd, true)]
    [InlineData(LocalAdViewer.ClosesEarly, false)]
    public void The_scripted_viewer_answers_within_a_few_pumps(LocalAdViewer viewer, bool paid)
    {
        // The scripted options replace the waiting times with a viewer who acts alone, so whole
        // shows fit into a handful of frames.
        using var bed = new AdBed(LocalAdOptions.Scripted(viewer));
        var ads = bed.Ads;
        ads.LoadInterstitial();
        // A single frame is enough to load here, compared with about a second under the window
        // options.
        bed.Pump(1 / 60f);
        Assert.True(ads.IsRewardedVideoAvailable());
        Assert.True(ads.IsInterstitialReady());

        ads.ShowRewardedVideo("End_Level_Winnings");
        // Both requests are made without a pump between them, so the video must already count as
        // showing when the interstitial is judged.
        ads.ShowInterstitial("DefaultInterstitial"); // refused: the video is up
        for (int i = 0; i < 4; i++) bed.Pump(1 / 60f);
        Assert.Null(ads.Showing);
        // The two viewers differ in the reward alone; the close is raised exactly once for either.
        Assert.Equal(paid ? 1 : 0, bed.Raised.Count(e => e == "rewarded End_Level_Winnings"));
        Assert.Equal(1, bed.Raised.Count(e => e == "closed"));
        Assert.Contains("interstitial show failed AlreadyShowing", bed.Raised);
        Assert.True(ads.IsRewardedVideoAvailable());

        // The refusal above did not use up the loaded interstitial, so it can be shown now without
        // another load.
        ads.ShowInterstitial("DefaultInterstitial");
        for (int i = 0; i < 3; i++) bed.Pump(1 / 60f);
        // Nobody calls Close in this test, so the viewer must have closed the interstitial too.
        Assert.Equal("interstitial closed", bed.Raised[^1]);
    }
}
