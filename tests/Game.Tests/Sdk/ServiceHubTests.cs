/*
 * Pins down the rules of the service hub and its call queue. Services post their outcomes to
 * Hub.Queue, and Hub.Pump advances the clock and runs the calls that are due, so handlers run
 * inside a pump and on the pumping thread. The tests cover ordering, failing handlers, odd frame
 * times and a foreign thread, then the ad service used by default and one supplied by the host.
 * The last two attach to the frame loop, where the SdkPump component does the pumping.
 */
using Tidechase.Game;
using Tidechase.Engine;
using Tidechase.Sdk;

namespace Game.Tests;

public sealed class ServiceHubTests
{
    [Fact]
    public void EventsFireOnlyInsidePump()
    {
        using var bed = new TestWorld(services: new ServiceOptions { PublisherStartDelay = 0, ReviewRequestDelay = 0 });
        var hub = bed.Hub;
        var outside = new List<string>();
        // Notes a handler that runs while the queue is not pumping. It collects names instead of
        // asserting on the spot, because a failed assertion thrown inside a handler could be
        // caught and logged by the pump, and the test would pass.
        void Check(string what) { if (!hub.Queue.IsPumping) outside.Add(what); }
        int calls = 0;
        void Count(string what) { Check(what); calls++; }

        hub.Publisher.Loaded += (_, _) => Count("loaded");
        hub.Publisher.Ready += () => Count("ready");
        hub.Ads.InterstitialAdLoadFailed += _ => Count("interstitial load failed");
        hub.Ads.BannerAdLoadFailed += _ => Count("banner load failed");
        hub.Ads.RewardedVideoAdShowFailed += _ => Count("rewarded show failed");
        hub.Ads.InterstitialAdShowFailed += _ => Count("interstitial show failed");
        hub.Social.HideApp += _ => Count("hide app");

        // Zero delays everywhere: still nothing may fire inside the calls themselves.
        hub.Publisher.Initialize();
        hub.Publisher.NotifyLevelCompleted(1, () => Count("completed callback"));
        hub.Ads.LoadInterstitial();
        hub.Ads.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        hub.Ads.ShowRewardedVideo("Skip_Level");
        hub.Ads.ShowInterstitial("DefaultInterstitial");
        hub.Social.Initialize(() => Count("social init"));
        // Reporting the app as not shown is what raises HideApp, the ninth expected call.
        hub.Social.ReportAppShown(false);
        var request = hub.Review.RequestReviewFlow();
        Assert.Equal(0, calls);
        Assert.False(request.IsDone);

        hub.Pump(0);
        // Nine calls: loaded, ready, the completion callback, two failed loads, two failed shows,
        // social init and hide app. All fit in one pump of zero length, so Ready does not need a
        // pump of its own after Loaded.
        Assert.Equal(9, calls);
        Assert.Empty(outside);
        Assert.True(request.IsDone);
    }

    [Fact]
    public void ACallPostedDuringAPumpWaitsForTheNextOne()
    {
        using var bed = new TestWorld(services: new());
        var queue = bed.Hub.Queue;
        var order = new List<string>();
        // The inner call has no delay, yet it must wait for the next pump. If it ran in the same
        // one, a handler that posts itself again would keep the pump from ever returning.
        queue.Post(() =>
        {
            order.Add("first");
            queue.Post(() => order.Add("posted inside"));
        });
        bed.Hub.Pump(0);
        Assert.Equal(["first"], order);
        bed.Hub.Pump(0);
        Assert.Equal(["first", "posted inside"], order);
    }

    [Fact]
    public void DueCallsRunInDueOrderAndAFailingOneDoesNotStopTheRest()
    {
        using var bed = new TestWorld(services: new());
        var queue = bed.Hub.Queue;
        var order = new List<int>();
        // Posted out of order on purpose. The three calls due at 0.1 s keep their posting order,
        // so 1 runs, the broken one throws, and 2 still runs before the 3 due at 0.3 s. A NaN
        // delay counts as due ahead of them all, which puts 0 first.
        queue.Post(0.3f, () => order.Add(3));
        queue.Post(0.1f, () => order.Add(1));
        queue.Post(0.1f, () => throw new InvalidOperationException("broken handler"));
        queue.Post(0.1f, () => order.Add(2));
        queue.Post(float.NaN, () => order.Add(0));
        bed.Hub.Pump(1f);
        Assert.Equal([0, 1, 2, 3], order);
        Assert.Equal(1, bed.Log.Count("broken handler", LogLevel.Error));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-5f)]
    [InlineData(float.PositiveInfinity)]
    public void WildFrameTimesDoNotAdvanceTheClock(float dt)
    {
        using var bed = new TestWorld(services: new());
        bool ready = false;
        bed.Hub.Publisher.Ready += () => ready = true;
        bed.Hub.Publisher.Initialize();
        // Adding NaN would leave the clock at NaN for good, infinity would make every delayed call
        // due at once, and a negative time would run it backwards. Now staying at 0 shows that the
        // step was dropped.
        bed.Hub.Pump(dt);
        Assert.False(ready);
        Assert.Equal(0, bed.Hub.Queue.Now);
    }

    [Fact]
    public void PumpingFromAnotherThreadIsRefused()
    {
        using var bed = new TestWorld(services: new());
        bed.Hub.Pump(0);
        Exception? error = null;
        // The exception is caught on the worker, since one left unhandled there would bring down
        // the test process. Join makes sure that error has been written before it is read.
        var t = new Thread(() => { try { bed.Hub.Pump(0); } catch (Exception ex) { error = ex; } });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void WithoutAdsNothingIsEverAvailableAndNothingIsPaid()
    {
        using var bed = new TestWorld(services: new());
        var ads = bed.Hub.Ads;
        Assert.IsType<NullAdService>(ads);
        int rewards = 0, showFailed = 0;
        ads.RewardedVideoAdRewarded += _ => rewards++;
        ads.RewardedVideoAdShowFailed += _ => showFailed++;

        ads.LoadInterstitial();
        ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
        ads.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        bed.PumpServices(5f);
        Assert.False(ads.IsInterstitialReady());
        Assert.False(ads.IsRewardedVideoAvailable());
        Assert.False(ads.IsRewardedVideoPlacementCapped("Shop_Money"));

        // With no ads to show, the request is still answered by RewardedVideoAdShowFailed, so a
        // caller waiting for an outcome gets one, and no reward is paid.
        ads.ShowRewardedVideo("End_Level_Winnings");
        bed.PumpServices(5f);
        Assert.Equal((0, 1), (rewards, showFailed));
        // Requests are noted once per kind at most, never as warnings.
        Assert.Equal(0, bed.Log.Count("", LogLevel.Warning));
        // Two banners of different sizes were requested above, but they leave a single note.
        Assert.Equal(1, bed.Log.Count("banner", LogLevel.Info));
    }

    [Fact]
    public void TheHostCanSupplyItsOwnAdService()
    {
        IAdService? made = null;
        // The factory receives the hub itself and builds on its Queue and Log, so an ad service
        // from the host can deliver its events through the same pump.
        using var bed = new TestWorld(services: new ServiceOptions { CreateAds = hub => made = new NullAdService(hub.Queue, hub.Log) });
        Assert.Same(made, bed.Hub.Ads);
    }

    [Fact]
    public void SdkPumpDeliversEventsInRealTimeEvenWhenTheGameIsPaused()
    {
        using var bed = new TestWorld(services: new ServiceOptions { PublisherStartDelay = 0.5f });
        bool ready = false;
        bed.Hub.Publisher.Ready += () => ready = true;
        bed.Hub.Publisher.Initialize();

        bed.Runtime.Time.TimeScale = 0;
        // Twenty frames are about 0.33 s, short of the 0.5 s delay, and forty are about 0.67 s.
        // With TimeScale at 0, Ready can arrive only if the pump is fed unscaled time.
        bed.Frame(20);
        Assert.False(ready);
        bed.Frame(20);
        Assert.True(ready);
    }

    [Fact]
    public void SdkPumpWithoutAHubSaysSoOnce()
    {
        // No service options are given here, so the component finds no hub. Five frames with one
        // error show that it does not complain on each frame.
        var world = new TestWorld();
        new SceneObject(world.Runtime, "Services").AddComponent<SdkPump>();
        world.Frame(5);
        Assert.Equal(1, world.Log.Count("no ServiceHub", LogLevel.Error));
    }
}
