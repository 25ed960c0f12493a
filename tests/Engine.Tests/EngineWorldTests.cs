/*
 * Tests the helper world itself: how it turns seconds into frames, how its waits report success or
 * failure, and what a simulated tap looks like to a behaviour. Each test creates its own
 * EngineWorld, disposes of it at the end, and judges it by the runtime's frame count, by what the
 * waits return or throw, or by a log of touches written in Update.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>The shared test world's clock, waits and touches, which every suite's timings rest on.</summary>
public sealed class EngineWorldTests
{
    private sealed class TouchLog : Behaviour
    {
        public readonly List<(int Touches, Vector2 At)> Frames = new();
        protected internal override void Update() => Frames.Add((Input.TouchCount, Input.MousePosition));
    }

    [Fact]
    public void Seconds_run_whole_frames_of_the_hosts_fixed_step_and_never_fewer()
    {
        using var world = new EngineWorld();
        world.Seconds(0.5f);
        Assert.Equal(30, world.Runtime.Time.FrameCount);
        world.Seconds(0.01f); // less than a frame is one frame
        Assert.Equal(31, world.Runtime.Time.FrameCount);
        Assert.Equal(31 / 60.0, world.Runtime.Time.TimeSinceStart, 4);
    }

    [Fact]
    public void A_wait_counts_the_frames_it_took_or_fails_naming_what_did_not_happen()
    {
        using var world = new EngineWorld();
        Assert.Equal(0, world.FramesUntil(() => true));
        // The limit is given in seconds, so 1 allows 60 frames, and the result is the number of
        // frames used.
        Assert.Equal(12, world.WaitUntil(() => world.Runtime.Time.FrameCount >= 12, 1, "twelve frames"));
        // Running out of the 5 frames allowed gives -1, which cannot be mistaken for a count.
        Assert.Equal(-1, world.FramesUntil(() => false, 5));
        var ex = Assert.Throws<TimeoutException>(() => world.WaitUntil(() => false, 0.5f, "the door opens"));
        Assert.StartsWith("the door opens: did not happen within 0.5 s (30 frames", ex.Message);
    }

    [Fact]
    public void A_tap_is_a_press_held_for_two_frames_then_a_release_the_game_sees()
    {
        using var world = new EngineWorld();
        var log = new SceneObject(world.Runtime, "Log").AddComponent<TouchLog>();
        world.Frame();
        world.Tap(new Vector2(100, 200));
        // The leading 0 is the frame run before the tap; the tap itself takes three frames, seen
        // as 1, 1 and 0.
        Assert.Equal(new[] { 0, 1, 1, 0 }, log.Frames.Select(f => f.Touches));
        Assert.Equal(new Vector2(100, 200), log.Frames[1].At);
    }
}
