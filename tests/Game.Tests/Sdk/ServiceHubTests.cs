using Tidechase.Engine;
using Tidechase.Sdk;

namespace Tidechase.Game.Tests.Sdk;

public sealed class ServiceHubTests
{
    [Fact]
    public void EventsFireOnlyInsidePump()
    {
        using var bed = new SdkTestBed(new ServiceOptions { PublisherStartDelay = 0, ReviewRequestDelay = 0 });
        var hub = bed.Hub;
        var outside = new List<string>();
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
        hub.Social.ReportAppShown(false);
        var request = hub.Review.RequestReviewFlow();
        Assert.Equal(0, calls);
        Assert.False(request.IsDone);

        hub.Pump(0);
        Assert.Equal(9, calls);
        Assert.Empty(outside);
        Assert.True(request.IsDone);
    }

    [Fact]
    public void ACallPostedDuringAPumpWaitsForTheNextOne()
    {
        using var bed = new SdkTestBed();
        var queue = bed.Hub.Queue;
        var order = new List<string>();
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
        using var bed = new SdkTestBed();
        var queue = bed.Hub.Queue;
        var order = new List<int>();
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
        using var bed = new SdkTestBed();
        bool ready = false;
        bed.Hub.Publisher.Ready += () => ready = true;
        bed.Hub.Publisher.Initialize();
        bed.Hub.Pump(dt);
        Assert.False(ready);
        Assert.Equal(0, bed.Hub.Queue.Now);
    }

    [Fact]
    public void PumpingFromAnotherThreadIsRefused()
    {
        using var bed = new SdkTestBed();
        bed.Hub.Pump(0);
        Exception? error = null;
        var t = new Thread(() => { try { bed.Hub.Pump(0); } catch (Exception ex) { error = ex; } });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void WithoutAdsNothingIsEverAvailableAndNothingIsPaid()
    {
        using var bed = new SdkTestBed();
        var ads = bed.Hub.Ads;
        Assert.IsType<NullAdService>(ads);
        int rewards = 0, showFailed = 0;
        ads.RewardedVideoAdRewarded += _ => rewards++;
        ads.RewardedVideoAdShowFailed += _ => showFailed++;

        ads.LoadInterstitial();
        ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
        ads.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        bed.PumpFor(5f);
        Assert.False(ads.IsInterstitialReady());
        Assert.False(ads.IsRewardedVideoAvailable());
        Assert.False(ads.IsRewardedVideoPlacementCapped("Shop_Money"));

        ads.ShowRewardedVideo("End_Level_Winnings");
        bed.PumpFor(5f);
        Assert.Equal((0, 1), (rewards, showFailed));
        // Requests are noted once per kind at most, never as warnings.
        Assert.Equal(0, bed.Log.Count("", LogLevel.Warning));
        Assert.Equal(1, bed.Log.Count("banner", LogLevel.Info));
    }

    [Fact]
    public void TheHostCanSupplyItsOwnAdService()
    {
        IAdService? made = null;
        using var bed = new SdkTestBed(new ServiceOptions { CreateAds = hub => made = new NullAdService(hub.Queue, hub.Log) });
        Assert.Same(made, bed.Hub.Ads);
    }

    [Fact]
    public void SdkPumpDeliversEventsInRealTimeEvenWhenTheGameIsPaused()
    {
        var runtime = new Runtime(seed: 1);
        using var bed = new SdkTestBed(new ServiceOptions { PublisherStartDelay = 0.5f });
        runtime.AddService(bed.Hub);
        var host = new SceneObject(runtime, "Services");
        runtime.DontDestroyOnLoad(host);
        host.AddComponent<SdkPump>();
        bool ready = false;
        bed.Hub.Publisher.Ready += () => ready = true;
        bed.Hub.Publisher.Initialize();

        runtime.Time.TimeScale = 0;
        for (int i = 0; i < 20; i++) runtime.Frame(1.0 / 60);
        Assert.False(ready);
        for (int i = 0; i < 20; i++) runtime.Frame(1.0 / 60);
        Assert.True(ready);
    }

    [Fact]
    public void SdkPumpWithoutAHubSaysSoOnce()
    {
        var runtime = new Runtime(seed: 1);
        new SceneObject(runtime, "Services").AddComponent<SdkPump>();
        for (int i = 0; i < 5; i++) runtime.Frame(1.0 / 60);
        Assert.Equal(1, runtime.Log.Count("no ServiceHub", LogLevel.Error));
    }
}
