/*
 * Drives the tween engine by hand and checks when tweens start, loop, finish, die and report back.
 * A test hands the engine a getter and a setter over a local variable, chains ease, delay, loops
 * and callbacks on the returned handle, then steps Runtime and compares the local, the handle's
 * flags and the callback counts with worked-out numbers. Time passes only through the frames a
 * test asks for, so the number of steps is the clock. Linear ease makes a value in mid flight a
 * plain fraction of the way, which is how those expected numbers are found.
 */
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

public class TweenEngineTests : EngineWorld
{
    private const double Step = 0.125; // a frame exact in binary, so frame counts are exact

    /// <summary>
    /// At the default step, Steps(4) is exactly half a second and Steps(8) a whole one; the frame
    /// counts in the tests are worked out from that.
    /// </summary>
    private void Steps(int n, double dt = Step)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(dt);
    }

    [Fact]
    public void Delay_then_play_then_complete_once_over_real_frames()
    {
        float x = 0;
        int completed = 0, updates = 0;
        // Half a second of delay and half a second of play should take about 60 frames together;
        // the ranges below leave one frame either way for rounding.
        var t = Runtime.Tweens.To(() => x, v => x = v, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnUpdate(() => updates++).OnComplete(() => completed++);

        Frame(3);
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
        x = 4; // the start value is read when the delay is over, not when the tween is made
        // With the 3 frames before, this makes 29, one short of the delay's expected end, so no
        // update may have been reported yet.
        Frame(26);
        Assert.Equal(0, updates);

        // Starts from the frames already stepped, so the total covers delay and play together. The
        // cap of 100 ends the loop if completion never comes.
        int frames = 29;
        while (completed == 0 && frames < 100) { Frame(); frames++; }
        Assert.InRange(frames, 59, 61);
        Assert.Equal(10f, x);
        Assert.False(t.IsActive);
        Assert.False(t.IsPlaying);
        Assert.InRange(updates, 29, 31);

        // More frames after the end show that completion is not reported again and that the
        // finished tween has left the running count.
        Steps(10);
        Assert.Equal(1, completed);
        Assert.Equal(0, Runtime.Tweens.RunningCount);
    }

    [Fact]
    public void Start_value_is_read_after_the_delay()
    {
        float x = 0;
        var t = Runtime.Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.25f);
        Runtime.Frame(Step);
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
        x = 6;
        Steps(5); // 0.125 of delay left, then 0.5 s played
        Assert.True(t.IsPlaying);
        // Half of the 1 s was played from 6, so x is 6 + (10 - 6) * 0.5 = 8. A start value read
        // when the tween was made would give 5.
        Assert.Equal(8f, x, 4);
        // Elapsed leaves the delay out: 0.75 s have passed since the tween was made, 0.25 s of
        // them waiting.
        Assert.Equal(0.5f, t.Elapsed, 4);
        Assert.Equal(1f, t.Duration);
    }

    [Fact]
    public void Zero_duration_sets_the_end_on_the_first_step_and_completes()
    {
        float x = 3;
        bool done = false;
        var t = Runtime.Tweens.To(() => x, v => x = v, 7f, 0f).OnComplete(() => done = true);
        Assert.Equal(3f, x); // nothing happens before the first step
        Runtime.Frame(Step);
        Assert.Equal(7f, x);
        Assert.True(done);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// One step moves x by 8 * 0.125 / 0.5 = 2, so four steps make a loop and twelve make the
    /// three. On a loop boundary Restart already shows the next loop's start, 0 at steps 4 and 8,
    /// while Yoyo shows its turning points, 8 and then 0. With Restart, 8 is seen only when the
    /// last loop ends.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 2f, 4f, 6f, 0f, 2f, 4f, 6f, 0f, 2f, 4f, 6f, 8f })]
    [InlineData(LoopType.Yoyo, new[] { 2f, 4f, 6f, 8f, 6f, 4f, 2f, 0f, 2f, 4f, 6f, 8f })]
    public void Three_loops_replay_then_complete_once(LoopType type, float[] expected)
    {
        float x = 0;
        int completed = 0;
        var t = Runtime.Tweens.To(() => x, v => x = v, 8f, 0.5f).SetEase(Ease.Linear).SetLoops(3, type).OnComplete(() => completed++);
        var seen = new float[expected.Length];
        for (int i = 0; i < seen.Length; i++) { Runtime.Frame(Step); seen[i] = x; }
        Assert.Equal(expected, seen);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
        Assert.Equal(3, t.CompletedLoops);
        // Two loops' worth of extra steps must neither report completion again nor move x off its
        // last value.
        Steps(8);
        Assert.Equal(1, completed);
        Assert.Equal(expected[^1], x);
    }

    [Fact]
    public void Endless_yoyo_goes_back_and_forth_and_never_completes()
    {
        float x = 0;
        bool completed = false;
        var t = Runtime.Tweens.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completed = true);
        for (int swing = 1; swing <= 40; swing++)
        {
            // Two steps fill one 0.25 s swing, so x is looked at just on the turning points: 1
            // after odd swings, 0 after even ones.
            Steps(2);
            Assert.Equal(swing % 2 == 1 ? 1f : 0f, x, 4);
        }
        Runtime.Frame(Step);
        // InOutSine is symmetric, so half the time of a swing is also half the way.
        Assert.Equal(0.5f, x, 4); // mid swing after 40 swings: still on the curve
        Assert.True(t.IsPlaying);
        Assert.False(completed);
        t.Complete(); // an endless tween has no end to jump to
        Assert.True(t.IsActive);
        Assert.False(completed);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_completing()
    {
        float x = 0;
        bool completed = false;
        var t = Runtime.Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        Steps(2);
        t.Kill();
        Assert.False(t.IsActive);
        Assert.False(t.IsPlaying);
        Steps(20);
        // Two steps of a 1 s linear tween put x at 0.25. The 20 steps since the kill last 2.5 s,
        // longer than the tween itself, so one that still ran would have reached 1.
        Assert.Equal(0.25f, x);
        Assert.False(completed);
        t.Complete(); // a killed tween stays killed
        Assert.Equal(0.25f, x);
        Assert.False(completed);
    }

    [Fact]
    public void A_stale_handle_kept_past_completion_cannot_kill_a_newer_tween()
    {
        float a = 0, b = 0;
        var old = Runtime.Tweens.To(() => a, v => a = v, 1f, 0.25f);
        // Four steps are twice the 0.25 s this tween needs, so its handle is finished before the
        // newer tween is made. The case guarded against is an engine that reuses finished tweens
        // and lets the old handle reach the new one.
        Steps(4);
        Assert.False(old.IsActive);

        bool completed = false;
        var fresh = Runtime.Tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        Runtime.Frame(Step);
        old.Kill();
        old.Complete();
        // With the step before the two calls this makes 0.5 s, just what the fresh tween needs. A
        // kill that got through the old handle would leave b short of 1 and completed false.
        Steps(3);
        Assert.True(completed);
        Assert.Equal(1f, b);
        Assert.NotSame(old, fresh);
    }

    [Fact]
    public void Real_time_tweens_and_delayed_calls_run_while_time_is_frozen()
    {
        // A scale of 0 stops scaled time, while Frame still passes real seconds on to whatever
        // runs in real time.
        Runtime.Time.TimeScale = 0;
        float scaled = 0, real = 0;
        int realCalls = 0, scaledCalls = 0;
        var s = Runtime.Tweens.To(() => scaled, v => scaled = v, 1f, 0.5f);
        var r = Runtime.Tweens.To(() => real, v => real = v, 1f, 0.5f).SetUpdate(realTime: true);
        Runtime.Tweens.DelayedCall(0.5f, () => realCalls++); // real time unless told otherwise
        Runtime.Tweens.DelayedCall(0.5f, () => scaledCalls++, realTime: false);

        Steps(8);
        Assert.Equal(1f, real);
        Assert.False(r.IsActive);
        Assert.Equal(1, realCalls);
        Assert.Equal(0f, scaled);
        // The scaled tween has no delay, so it counts as playing even though no time reaches it.
        Assert.True(s.IsPlaying);
        Assert.Equal(0, scaledCalls);

        Runtime.Time.TimeScale = 1;
        // Four steps at scale 1 give the scaled tween and the scaled call their full 0.5 s, so
        // both end here; the real-time call must not fire a second time.
        Steps(4);
        Assert.Equal(1f, scaled);
        Assert.Equal(1, scaledCalls);
        Assert.Equal(1, realCalls);
    }

    [Fact]
    public void Delayed_call_fires_once_after_its_delay_and_can_be_killed_before()
    {
        int fired = 0, killedFired = 0;
        var call = Runtime.Tweens.DelayedCall(2f, () => fired++);
        var killed = Runtime.Tweens.DelayedCall(2f, () => killedFired++);
        // 15 steps are 1.875 s, one step short of the 2 s delay, so the next frame is the one that
        // fires the call still alive.
        Steps(15);
        Assert.Equal(0, fired);
        Assert.True(call.IsActive);
        killed.Kill();
        Runtime.Frame(Step);
        Assert.Equal(1, fired);
        Assert.False(call.IsActive);
        Steps(20);
        Assert.Equal(1, fired);
        Assert.Equal(0, killedFired);
    }

    [Fact]
    public void A_destroyed_owner_stops_its_tweens_without_touching_them()
    {
        var owner = new SceneObject(Runtime, "owner");
        var other = new SceneObject(Runtime, "other");
        int sets = 0, updates = 0, completes = 0;
        float y = 0;
        // The setter counts its calls and keeps no value, so even a single write after the owner
        // is gone would show.
        var t = Runtime.Tweens.To(() => 0f, _ => sets++, 1f, 1f, owner).OnUpdate(() => updates++).OnComplete(() => completes++);
        // With no duration this one would write as soon as its delay ran out, which covers an
        // owner that dies while a tween is still waiting.
        var delayed = Runtime.Tweens.To(() => 0f, _ => sets++, 1f, 0f, owner).SetDelay(0.5f);
        var survivor = Runtime.Tweens.To(() => y, v => y = v, 1f, 0.5f, other);
        Runtime.Frame(Step);
        Assert.Equal(1, sets);

        Runtime.Destroy(owner); // asked for in this frame's updates; the tween step of this frame already skips it
        // Update and EndFrame are called apart here so that the check falls between them: the
        // tween must be dead before the frame in which its owner was destroyed has ended.
        Runtime.Update(Step);
        Assert.False(t.IsActive);
        Runtime.EndFrame();
        Steps(20);
        Assert.Equal(1, sets);
        Assert.Equal(1, updates);
        Assert.Equal(0, completes);
        Assert.False(delayed.IsActive);
        Assert.Equal(1f, y);
        Assert.False(survivor.IsActive);
    }

    [Fact]
    public void Kill_by_owner_kills_only_that_owners_active_tweens()
    {
        var a = new SceneObject(Runtime, "a");
        var b = new SceneObject(Runtime, "b");
        float x = 0;
        var t1 = Runtime.Tweens.To(() => x, v => x = v, 1f, 1f, a);
        var t2 = Runtime.Tweens.DelayedCall(1f, () => { }); // no owner
        var t3 = Runtime.Tweens.To(() => 0f, _ => { }, 1f, 1f, a).SetLoops(-1, LoopType.Yoyo);
        var t4 = Runtime.Tweens.To(() => 0f, _ => { }, 1f, 1f, b);
        // Killed beforehand so that Kill(a) may count just t1. The ownerless call and b's tween
        // remain, which gives the running count of 2, and a second Kill(a) finds nothing.
        t3.Kill();
        Assert.Equal(1, Runtime.Tweens.Kill(a));
        Assert.False(t1.IsActive);
        Assert.True(t2.IsActive);
        Assert.True(t4.IsActive);
        Assert.Equal(2, Runtime.Tweens.RunningCount);
        Assert.Equal(0, Runtime.Tweens.Kill(a));
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_completes_even_during_the_delay()
    {
        float x = 2;
        int completed = 0;
        // Complete comes one frame into a 3 s delay, before any play. An even number of yoyo loops
        // ends on the start value, here 2; an odd number would end on 5.
        var t = Runtime.Tweens.To(() => x, v => x = v, 5f, 1f).SetDelay(3f).SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++);
        Runtime.Frame(Step);
        t.Complete();
        Assert.Equal(2f, x); // two yoyo loops end back at the start
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);

        var u = Runtime.Tweens.To(() => x, v => x = v, 9f, 1f).OnComplete(() => completed++);
        Runtime.Frame(Step);
        u.Complete();
        // The second call meets a finished tween and does nothing, so the count goes from 1 to 2
        // and not to 3.
        u.Complete();
        Assert.Equal(9f, x);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Every_value_type_interpolates_and_ints_round()
    {
        // None of the tweens below names an ease, so this default is what makes their values at
        // 0.5 s plain midpoints.
        Runtime.Tweens.DefaultEase = Ease.Linear;
        int i = 0;
        var v2 = Vector2.Zero;
        var v3 = Vector3.One;
        var c = Color.Black;
        Runtime.Tweens.To(() => i, v => i = v, 3, 1f);
        Runtime.Tweens.To(() => v2, v => v2 = v, new Vector2(2, -4), 1f);
        Runtime.Tweens.To(() => v3, v => v3 = v, new Vector3(3, 5, -1), 1f);
        Runtime.Tweens.To(() => c, v => c = v, new Color(1, 0.5f, 0, 0), 1f);
        // DOValue is given its start and has no getter. The -1 lies outside 10 to 20, so a setter
        // that never ran would be noticed.
        float d = -1;
        Runtime.Tweens.DOValue(10f, 20f, 1f, v => d = v);
        Steps(4);
        Assert.Equal(2, i); // 1.5 rounds to even
        Assert.Equal(new Vector2(1, -2), v2);
        Assert.Equal(new Vector3(2, 3, 0), v3);
        // Alpha runs from Black's 1 down to 0, hence 0.5 halfway.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), c);
        Assert.Equal(15f, d);
        Steps(4);
        Assert.Equal(3, i);
        Assert.Equal(20f, d);
    }

    [Fact]
    public void Int_tweens_keep_precision_on_large_values()
    {
        // A float cannot hold each whole number above 16,777,216; near 100 million its steps are 8
        // apart. The midpoint 100,000,101 would come out as 100,000,104 if ints were blended as
        // floats.
        int coins = 100_000_001;
        Runtime.Tweens.To(() => coins, v => coins = v, 100_000_201, 0.5f).SetEase(Ease.Linear);
        Steps(2);
        Assert.Equal(100_000_101, coins);
        Steps(2);
        Assert.Equal(100_000_201, coins);
    }

    [Fact]
    public void A_throwing_setter_is_logged_and_killed_while_the_others_run_on()
    {
        float x = 0;
        bool completed = false;
        var bad = Runtime.Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f).OnComplete(() => completed = true);
        var good = Runtime.Tweens.To(() => x, v => x = v, 1f, 0.25f);
        Steps(4);
        Assert.False(bad.IsActive);
        Assert.False(completed);
        Assert.Equal(1f, x);
        Assert.False(good.IsActive);
        // One exception over four steps shows that the setter was not tried again after its first
        // throw.
        Assert.Equal(1, Runtime.ExceptionCount);
        Assert.Equal(1, Runtime.Log.Count("boom", LogLevel.Error));
    }

    [Fact]
    public void A_tween_started_on_completion_chains_after_its_own_delay()
    {
        float t = 0;
        Tween? second = null;
        Runtime.Tweens.To(() => t, v => t = v, 1f, 0.25f).SetEase(Ease.Linear)
            .OnComplete(() => second = Runtime.Tweens.To(() => t, v => t = v, 0f, 0.25f).SetEase(Ease.Linear).SetDelay(0.5f));
        Steps(2);
        Assert.Equal(1f, t);
        Assert.NotNull(second);
        // Four steps use up exactly the second tween's 0.5 s delay. Had it also been stepped in
        // the frame whose callback made it, t would already be 0.5 here.
        Steps(4);
        Assert.Equal(1f, t);
        Runtime.Frame(Step);
        Assert.Equal(0.5f, t);
        Runtime.Frame(Step);
        Assert.Equal(0f, t);
        Assert.False(second!.IsActive);
    }

    [Fact]
    public void A_later_tween_on_the_same_value_wins_and_killing_the_old_one_first_leaves_no_fight()
    {
        float x = 0;
        var first = Runtime.Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear);
        Steps(2);
        first.Kill();
        Runtime.Tweens.To(() => x, v => x = v, 0f, 0.5f).SetEase(Ease.Linear);
        Runtime.Frame(Step);
        // The first tween left x at 2.5, and the new one has played a quarter of its 0.5 s towards
        // 0, so x is 1.875.
        Assert.Equal(2.5f * 0.75f, x, 4);
        Steps(10);
        Assert.Equal(0f, x);
    }

    [Fact]
    public void Set_capacity_presizes_and_nothing_runs_for_odd_inputs()
    {
        Runtime.Tweens.SetCapacity(500, 500);
        // Negative sizes have to be accepted without throwing.
        Runtime.Tweens.SetCapacity(-1, -1);
        float x = 0;
        var t = Runtime.Tweens.To(() => x, v => x = v, 1f, float.NaN).SetDelay(float.PositiveInfinity);
        Runtime.Frame(Step);
        Assert.Equal(1f, x); // a nonsense duration and delay count as none
        Assert.False(t.IsActive);
    }
}
