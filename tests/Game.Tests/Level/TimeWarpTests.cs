/*
 * Checks how TimeWarp lowers the runtime's time scale for a hit stop or a slow motion and brings
 * it back to 1. Made supplies a small world with one started warp; each test begins a warp, steps
 * frames, and reads the time scale or compares the scaled clock with the unscaled one. The tests
 * also cover other code changing the scale during and after a warp, and the warp's object being
 * switched off.
 */
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

public class TimeWarpTests
{
    /// <summary>
    /// Runs one frame after waking, so the component is past its startup before a test uses it. The
    /// caller owns the world and must dispose it.
    /// </summary>
    private static (TestWorld World, TimeWarp Warp) Made()
    {
        var world = new TestWorld();
        var o = world.Runtime.CreateDormant("Warp");
        var warp = o.AddComponent<TimeWarp>();
        world.Runtime.WakeObject(o);
        world.Frame();
        return (world, warp);
    }

    [Fact]
    public void A_knock_out_hit_stop_lasts_80_ms_of_real_time_and_almost_no_game_time()
    {
        var (world, warp) = Made();
        using var _ = world;
        var time = world.Runtime.Time;
        warp.HitStop(TimeWarp.KnockOutHitStop);
        // Both clocks are read before the first step, so the differences below cover only the
        // warped frames.
        float game0 = time.TimeSinceStart, real0 = time.UnscaledTime;
        int frames = world.FramesUntil(() => !warp.IsActive, 60);
        float real = time.UnscaledTime - real0, game = time.TimeSinceStart - game0;
        // 80 ms is five frames of 1/60 s (the last one ends it).
        Assert.InRange(real, 0.08f - 1e-4f, 0.08f + 1 / 60f);
        // The bound also covers the frame that ends the stop: if that one ran at full speed, it
        // would add about 0.0167 s of game time and fail here.
        Assert.InRange(game, 0f, real * TimeWarp.HitStopScale + 1e-4f);
        Assert.Equal(5, frames);
        Assert.Equal(1f, time.TimeScale);
    }

    [Fact]
    public void The_win_slow_motion_holds_then_eases_back_to_full_speed()
    {
        var (world, warp) = Made();
        using var _ = world;
        var time = world.Runtime.Time;
        warp.SlowMotion(TimeWarp.WinSlowScale, TimeWarp.WinSlowHold, TimeWarp.WinSlowRelease);
        // Stops 0.05 s short of the hold's end, where the scale must still be exact. The next step
        // lands halfway through the release, and the last goes 0.05 s past its end.
        world.Seconds(TimeWarp.WinSlowHold - 0.05f);
        Assert.Equal(TimeWarp.WinSlowScale, time.TimeScale);
        world.Seconds(0.05f + TimeWarp.WinSlowRelease / 2);
        Assert.InRange(time.TimeScale, TimeWarp.WinSlowScale + 0.1f, 0.9f);
        world.Seconds(TimeWarp.WinSlowRelease / 2 + 0.05f);
        Assert.False(warp.IsActive);
        Assert.Equal(1f, time.TimeScale);
        // Idle, it leaves the scale to others.
        time.TimeScale = 0.5f;
        world.Frame(3);
        Assert.Equal(0.5f, time.TimeScale);
    }

    [Fact]
    public void Held_time_stops_the_warp_clock_and_gets_its_hold_back_untouched()
    {
        var (world, warp) = Made();
        using var _ = world;
        var time = world.Runtime.Time;
        warp.HitStop(TimeWarp.KnockOutHitStop);
        // A pause (or an ad card) holds time at 0 and later puts back the scale it found.
        time.TimeScale = 0;
        // A full second is far more than the 80 ms hold, so a warp that counted real time while
        // the scale is 0 would have ended here.
        world.Seconds(1);
        Assert.Equal(0f, time.TimeScale);
        Assert.True(warp.IsActive);
        time.TimeScale = TimeWarp.HitStopScale;
        // 0.1 s is enough for the whole 80 ms, as none of it was used up during the pause.
        world.Seconds(0.1f);
        Assert.False(warp.IsActive);
        Assert.Equal(1f, time.TimeScale);
    }

    [Fact]
    public void Leaving_the_level_mid_warp_leaves_full_speed()
    {
        var (world, warp) = Made();
        using var _ = world;
        warp.SlowMotion(0.3f, 1f, 1f);
        world.Frame();
        // One frame into a one-second hold, the warp is far from done. No frame follows the
        // switch-off, so the scale must be restored within this call.
        warp.SceneObject.SetActive(false);
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
    }
}
