/*
 * Checks the engine's clock, its fixed physics steps, the seeded random numbers and the
 * frame-driven sequences. The tests drive the Runtime that comes with the base class, either by
 * handing Runtime.Frame a raw time in seconds or through the Frame helper, which advances 1/60 s
 * per frame. Two small behaviours do the observing: one counts fixed steps, the other notes the
 * frame number at which the parts of a sequence run.
 */
using System.Collections;
using System.Numerics;
using Tidechase.Engine;

namespace Engine.Tests;

public class CoreTimeTests : EngineWorld
{
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    [Theory]
    [InlineData(1 / 60.0, 1, 1)]
    [InlineData(1 / 30.0, 1, 2)]
    [InlineData(1 / 120.0, 2, 1)]
    [InlineData(0.25, 1, 8)]      // a long frame runs a few steps and drops the rest
    public void Physics_steps_follow_the_accumulated_scaled_time(double frame, int frames, int expectedSteps)
    {
        var c = new SceneObject(Runtime, "c").AddComponent<FixedCounter>();
        // With steps of 1/60 s, two frames of 1/120 s add up to one step, while 0.25 s holds 15
        // steps' worth and yet runs 8.
        for (int i = 0; i < frames; i++) Runtime.Frame(frame);
        Assert.Equal(expectedSteps, c.Steps);
    }

    [Theory]
    [InlineData(double.NaN, 0f)]
    [InlineData(-1.0, 0f)]
    [InlineData(5.0, 1f / 3f)]
    [InlineData(0.1, 0.1f)]
    public void Wild_frame_times_are_tamed(double raw, float expected)
    {
        // NaN and negative times count as no time at all, and a stall of 5 s is cut to a third of
        // a second.
        Runtime.Frame(raw);
        Assert.Equal(expected, Runtime.Time.DeltaTime, 5);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_and_physics_but_not_unscaled_time()
    {
        var c = new SceneObject(Runtime, "c").AddComponent<FixedCounter>();
        Runtime.Time.TimeScale = 0;
        Frame(10);
        Assert.Equal(0, c.Steps);
        Assert.Equal(0f, Runtime.Time.TimeSinceStart);
        Assert.Equal(10 / 60f, Runtime.Time.UnscaledTime, 4);
        Assert.Equal(10, Runtime.Time.FrameCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers()
    {
        var a = new Rng(42); var b = new Rng(42); var c = new Rng(43);
        var sa = Enumerable.Range(0, 20).Select(_ => a.Value).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 20).Select(_ => b.Value).ToArray());
        Assert.NotEqual(sa, Enumerable.Range(0, 20).Select(_ => c.Value).ToArray());
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Range(2f, 3f);
            Assert.InRange(v, 2f, 3f);
            // The whole-number range leaves out its upper bound, so Range(0, 4) yields 0 to 3.
            Assert.InRange(a.Range(0, 4), 0, 3);
            Assert.True(a.InsideUnitCircle.LengthSquared() <= 1f);
        }
    }

    private sealed class Runner : Behaviour
    {
        public readonly List<string> Marks = new();
        public IEnumerator Routine()
        {
            Marks.Add("start@" + Time.FrameCount);
            yield return null;
            Marks.Add("frame@" + Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            Marks.Add("waited@" + Time.FrameCount);
            yield return Nested();
            Marks.Add("end@" + Time.FrameCount);
        }
        private IEnumerator Nested()
        {
            yield return null;
            Marks.Add("nested@" + Time.FrameCount);
        }
    }

    [Fact]
    public void Sequences_wait_frames_game_time_and_nested_routines()
    {
        var r = new SceneObject(Runtime, "r").AddComponent<Runner>();
        Frame();
        var seq = r.StartSequence(r.Routine());
        Frame(60);
        Assert.True(seq.IsDone);
        // Starting a routine runs it at once to its first yield, so "start" is marked at frame 1.
        // The half-second wait is 30 frames, 2 to 32, and the nested routine adds one; the outer
        // routine resumes in the very frame the nested one ends.
        Assert.Equal(new[] { "start@1", "frame@2", "waited@32", "nested@33", "end@33" }, r.Marks);
    }

    [Fact]
    public void A_sequence_stops_with_its_object()
    {
        var r = new SceneObject(Runtime, "r").AddComponent<Runner>();
        var seq = r.StartSequence(r.Routine());
        // "start" was already marked inside StartSequence, which is why one mark is expected and
        // not none.
        Runtime.Destroy(r.SceneObject);
        Frame(60);
        Assert.True(seq.IsDone);
        Assert.Single(r.Marks);
    }
}
