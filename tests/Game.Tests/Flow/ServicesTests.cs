using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Game.Tests.Flow;

public class ServicesTests
{
    private sealed class Runner : Behaviour { }

    [Fact]
    public void Level_reports_before_the_publisher_is_ready_are_dropped_and_later_ones_carry_the_number_plus_one()
    {
        var w = new FlowWorld(editor: true).Start();
        w.Frame();
        var sdk = OrvelSDKController.Instance;
        sdk.SendStartEvent(1);
        sdk.SendFailEvent(1);
        w.Hub.Publisher.RaiseReady();
        w.Frame();
        Assert.Empty(w.Hub.Publisher.Lines);
        sdk.SendStartEvent(1);
        sdk.SendFailEvent(1);
        sdk.SendCompleteEvent(1);
        Assert.Equal(new[] { "start 2", "fail 2", "complete 2" }, w.Hub.Publisher.Lines);
        Assert.Equal(3, sdk.GameMode);
    }

    [Fact]
    public void The_review_launch_starts_exactly_one_frame_after_the_request_ends()
    {
        var w = new FlowWorld(editor: true).Start();
        w.Frame();
        var runner = new SceneObject(w.Runtime, "runner").AddComponent<Runner>();
        var review = runner.StartSequence(ReviewClient.RequestReviewInfo());
        var request = w.Hub.Review.LastRequest!;
        w.Frame(3);
        Assert.Null(w.Hub.Review.LastLaunch);
        request.ReviewInfo = new ReviewInfo();
        request.IsDone = true;
        w.Frame();
        int seen = w.Runtime.Time.FrameCount;
        Assert.Null(w.Hub.Review.LastLaunch);
        w.Frame();
        Assert.Equal(seen + 1, w.Hub.Review.Calls.Single(c => c.What == "launch").Frame);
        Assert.False(review.IsDone);
        w.Hub.Review.LastLaunch!.IsDone = true;
        w.Frame();
        Assert.True(review.IsDone);
    }

    [Fact]
    public void A_failed_review_request_ends_the_sequence_in_the_frame_it_is_seen()
    {
        var w = new FlowWorld(editor: true).Start();
        w.Frame();
        var runner = new SceneObject(w.Runtime, "runner").AddComponent<Runner>();
        var review = runner.StartSequence(ReviewClient.RequestReviewInfo());
        w.Hub.Review.LastRequest!.Error = ReviewErrorCode.ServiceUnavailable;
        w.Hub.Review.LastRequest.IsDone = true;
        w.Frame();
        Assert.True(review.IsDone);
        Assert.Null(w.Hub.Review.LastLaunch);
        Assert.Equal(0, w.Runtime.Log.Count("", LogLevel.Error));
    }

    [Fact]
    public void Hiding_the_app_stops_game_time_and_showing_it_restores_scale_one()
    {
        var rt = new Runtime();
        var social = new SceneObject(rt, "social").AddComponent<SocialSDKController>();
        rt.Time.TimeScale = 0.5f;
        social.OnHideApp(false);
        Assert.Equal(0f, rt.Time.TimeScale);
        social.OnHideApp(true);
        Assert.Equal(1f, rt.Time.TimeScale);
    }

    [Fact]
    public void A_debug_button_sets_the_game_mode_and_starts_the_current_level()
    {
        var w = new FlowWorld(editor: true, debugMenu: true);
        DebugButton? button = null;
        w.Scenes.With(6, rt => button = FlowWorld.Set(rt.CreateDormant("Mode 0").AddComponent<DebugButton>(), ("gameMode", 0)));
        w.Start();
        w.Frame();
        Assert.Equal(6, w.LoadedScene);
        button!.OnClick();
        w.Frame();
        Assert.Equal(1, w.LoadedScene);
        Assert.Equal(0, OrvelSDKController.Instance.GameMode);
    }

    [Fact]
    public void The_service_controllers_and_the_attribution_object_survive_level_loads()
    {
        var w = new FlowWorld();
        w.Scenes.With(0, rt =>
        {
            FlowWorld.Set(rt.CreateDormant("Game Manager").AddComponent<GameManager>(),
                ("levelList", new[] { new Vector2Int(1, 0) }), ("debugMenu", false));
            rt.CreateDormant("Orvel SDK").AddComponent<OrvelSDKController>();
            rt.CreateDormant("Analytics").AddComponent<AnalyticsController>();
            rt.CreateDormant("Attribution").AddComponent<AttributionSDKController>();
        });
        w.Start();
        w.Frame();
        w.Hub.Publisher.RaiseReady();
        w.Frame();
        Assert.Equal(1, w.LoadedScene);
        Assert.All(new[] { "Game Manager", "Orvel SDK", "Analytics", "Attribution" },
            n => Assert.Contains(w.Runtime.Scenes.Persistent.RootObjects, o => o.Name == n));
        Assert.True(AnalyticsController.Instance.IsReady);
    }
}
