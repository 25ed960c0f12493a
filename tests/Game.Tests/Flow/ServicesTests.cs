using Tidechase.Engine;
using Tidechase.Game;
using Tidechase.Sdk;

namespace Game.Tests;

public class ServicesTests
{
    /// <summary>
    /// Carries the review sequence. It persists across loads because the game leaves the init scene
    /// while the review is still running, and an object of that scene would go with it.
    /// </summary>
    private sealed class Runner : Behaviour
    {
        protected override void Awake() => Runtime.DontDestroyOnLoad(SceneObject);
    }

    [Fact]
    public void Level_reports_before_the_publisher_is_ready_are_dropped_and_later_ones_carry_the_number_plus_one()
    {
        using var w = new FlowWorld(editor: true).Start();
        w.Frame();
        var sdk = OrvelSDKController.Instance;
        Assert.False(sdk.IsReady);
        sdk.SendStartEvent(1);
        sdk.SendFailEvent(1);
        // Waits up to 2 s for the publisher. The check after it shows that the early reports were
        // dropped and not kept back to be sent once it was ready.
        for (int i = 0; i < 120 && !sdk.IsReady; i++) w.Frame();
        Assert.DoesNotContain(w.Events("publisher"), e => e.StartsWith("level_"));
        sdk.SendStartEvent(1);
        sdk.SendFailEvent(1);
        sdk.SendCompleteEvent(1);
        Assert.Equal(new[] { "level_started 2", "level_failed 2", "level_completed 2" }, w.Events("publisher").Where(e => e.StartsWith("level_")));
        Assert.Equal(3, sdk.GameMode);
    }

    /// <summary>
    /// The caller owns the returned world and must dispose of it. The frame before the runner is
    /// made lets the first scene load.
    /// </summary>
    private static (FlowWorld World, Sequence Review) StartReview(ReviewErrorCode result)
    {
        var w = new FlowWorld(editor: true, services: new ServiceOptions { ReviewRequestResult = result, RatingCardSeconds = 1 }).Start();
        w.Frame();
        var runner = new SceneObject(w.Runtime, "runner").AddComponent<Runner>();
        return (w, runner.StartSequence(ReviewClient.RequestReviewInfo()));
    }

    /// <summary>Frames until the review service logs the event; returns the frame it appeared in.</summary>
    private static int FrameOf(FlowWorld w, string reviewEvent)
    {
        // Looks before stepping, so an event already logged returns the current frame. Two events
        // logged in one frame therefore give the same number, and events must be asked for in the
        // order they happen.
        for (int i = 0; i < 300; i++)
        {
            if (w.Events("review").Contains(reviewEvent)) return w.Runtime.Time.FrameCount;
            w.Frame();
        }
        throw new Xunit.Sdk.XunitException($"no {reviewEvent}");
    }

    [Fact]
    public void The_review_launch_starts_exactly_one_frame_after_the_request_ends()
    {
        var (w, review) = StartReview(ReviewErrorCode.None);
        using var _ = w;
        int requested = FrameOf(w, "review_flow_requested");
        int launched = FrameOf(w, "launch_review_flow");
        Assert.Equal(requested + 1, launched);
        FrameOf(w, "rating_card_shown");
        Assert.False(review.IsDone);
        FrameOf(w, "rating_card_closed");
        // The sequence needs one more frame to see that the card has closed.
        w.Frame();
        Assert.True(review.IsDone);
    }

    [Fact]
    public void A_failed_review_request_ends_the_sequence_in_the_frame_it_is_seen()
    {
        var (w, review) = StartReview(ReviewErrorCode.ServiceUnavailable);
        using var _ = w;
        FrameOf(w, "review_flow_requested");
        // No frame is stepped since the event was seen, so the sequence must have ended in that
        // same frame. The ten frames after it show that no launch follows late.
        Assert.True(review.IsDone);
        w.Frame(10);
        Assert.DoesNotContain("launch_review_flow", w.Events("review"));
        Assert.Equal(0, w.Runtime.Log.Count("", LogLevel.Error));
    }

    [Fact]
    public void Hiding_the_app_stops_game_time_and_showing_it_restores_scale_one()
    {
        var rt = new Runtime();
        var social = new SceneObject(rt, "social").AddComponent<SocialSDKController>();
        // Starting from 0.5 shows that coming back sets the scale to 1 and doesn't bring back the
        // earlier value.
        rt.Time.TimeScale = 0.5f;
        // The argument tells whether the app is visible: false stops time, true lets it run again.
        social.OnHideApp(false);
        Assert.Equal(0f, rt.Time.TimeScale);
        social.OnHideApp(true);
        Assert.Equal(1f, rt.Time.TimeScale);
    }

    [Fact]
    public void A_debug_button_sets_the_game_mode_and_starts_the_current_level()
    {
        using var w = new FlowWorld(editor: true, debugMenu: true);
        DebugButton? button = null;
        // The button exists only once scene 6 has been built, so the variable stays null until the
        // game has opened the debug menu. The scene has to be registered before Start.
        w.Scenes.With(6, rt => button = FlowWorld.Set(rt.CreateDormant("Mode 0").AddComponent<DebugButton>(), ("gameMode", 0)));
        w.Start();
        w.Frame();
        Assert.Equal(6, w.LoadedScene);
        button!.OnClick();
        // The click only asks for the level; the load shows after the next frame.
        w.Frame();
        Assert.Equal(1, w.LoadedScene);
        Assert.Equal(0, OrvelSDKController.Instance.GameMode);
    }

    [Fact]
    public void The_service_controllers_and_the_attribution_object_survive_level_loads()
    {
        using var w = new FlowWorld();
        w.Scenes.With(0, rt =>
        {
            FlowWorld.Set(rt.CreateDormant("Game Manager").AddComponent<GameManager>(),
                ("levelList", new (SceneId, int)[] { (1, 0) }), ("debugMenu", false));
            rt.CreateDormant("Orvel SDK").AddComponent<OrvelSDKController>();
            rt.CreateDormant("Analytics").AddComponent<AnalyticsController>();
            rt.CreateDormant("Attribution").AddComponent<AttributionSDKController>();
        });
        w.StartAndLeaveInit();
        Assert.Equal(1, w.LoadedScene);
        // Being a root of the persistent scene is what keeps an object alive when the level
        // replaces the init scene.
        Assert.All(new[] { "Game Manager", "Orvel SDK", "Analytics", "Attribution" },
            n => Assert.Contains(w.Runtime.Scenes.Persistent.RootObjects, o => o.Name == n));
        Assert.True(AnalyticsController.Instance.IsReady);
    }
}
