/*
 * Covers the two halves of the sound code: Synth, which turns a recipe into samples, and Audio,
 * which registers clips and passes play, loop, mute and pause requests on to a backend. The synth
 * tests look at the samples themselves. The Audio test plugs in Recorder, a backend that writes
 * down each call as text, so that the order and the absence of calls can be compared in one list.
 */
using Tidechase.Engine;

namespace Engine.Tests;

/// <summary>Clips rendered from recipes, and the runtime's sound in front of a backend.</summary>
public sealed class AudioTests
{
    private static readonly SoundRecipe Blip = new("blip", 0.1f, new Tone { From = 880, To = 440, Decay = 0.05f }) { Volume = 0.5f };
    /// <summary>
    /// Both periodic parts fit the half second a whole number of times: the tremolo makes 4 × 0.5 =
    /// 2 cycles and the saw 60 × 0.5 = 30. A length or rate that breaks this would put a jump at
    /// the seam.
    /// </summary>
    private static readonly SoundRecipe Hum = new("hum", 0.5f,
        new Tone { Wave = Waveform.Noise, From = 300, TremoloRate = 4, TremoloDepth = 0.5f },
        new Tone { Wave = Waveform.Saw, From = 60 }) { Loop = true };

    [Fact]
    public void A_recipe_renders_the_same_clip_every_time_at_its_length_and_loudness()
    {
        var a = Synth.Render(Blip, 22050);
        var b = Synth.Render(Blip, 22050);
        Assert.Equal(a.Samples, b.Samples);
        // 0.1 s at 22050 samples a second is 2205 samples.
        Assert.Equal(2205, a.Samples.Length);
        Assert.Equal((22050, false), (a.SampleRate, a.Loop));
        // Widened to int first, because Math.Abs of the lowest short value throws.
        int peak = a.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 0.4 * short.MaxValue, 0.5 * short.MaxValue + 1); // a decaying voice peaks just below the volume
        // It fades out: the last hundredth is far quieter than the first.
        Assert.True(a.Samples.TakeLast(220).Max(s => Math.Abs((int)s)) < peak / 4);
    }

    [Fact]
    public void A_loop_joins_its_end_to_its_start_without_a_click()
    {
        var loop = Synth.Render(Hum, 22050).Samples;
        Assert.True(Synth.Render(Hum, 22050).Loop);
        double typical = 0;
        // The average step between neighbouring samples is the yardstick for the seam, since noise
        // is never smooth and a fixed limit would depend on the volume.
        for (int i = 1; i < loop.Length; i++) typical += Math.Abs(loop[i] - loop[i - 1]);
        typical /= loop.Length - 1;
        Assert.True(Math.Abs(loop[0] - loop[^1]) < 6 * typical, $"seam step {Math.Abs(loop[0] - loop[^1])}, typical {typical:F0}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(60f)]
    public void A_recipe_of_no_length_or_an_endless_one_is_refused_by_name(float seconds)
    {
        // NaN needs its own row because it fails every ordering comparison, so a plain test for
        // zero or less would let it through. The 60 s row shows that there is an upper limit too.
        var ex = Assert.Throws<ArgumentException>(() => Synth.Render(new SoundRecipe("odd", seconds, new Tone())));
        Assert.Contains("'odd'", ex.Message);
    }

    [Fact]
    public void Clips_added_before_the_backend_arrive_with_it_and_the_mute_drops_one_shots_and_holds_loops()
    {
        var audio = new Audio();
        int blip = audio.Add(Synth.Render(Blip, 8000)), hum = audio.Add(Synth.Render(Hum, 8000));
        // A one-shot asked for without a backend is lost, while the loop volume set next is
        // remembered. That is why the list below has a loop call after the two loads but no play.
        audio.Play(blip); // silent: nothing to play through
        audio.SetLoop(hum, 0.5f);
        Assert.False(audio.IsAudible);

        var device = new Recorder();
        audio.Backend = device;
        Assert.Equal(new[] { "load blip", "load hum", "loop hum 0.5" }, device.Calls);

        device.Calls.Clear();
        audio.Play(blip, 0.7f, 1.2f);
        audio.Play(hum);      // a loop is not a one-shot
        audio.SetLoop(blip, 1); // nor the other way round
        audio.Play(99);
        audio.SetLoop(hum, 0.5f); // unchanged: no call
        // Muting sends the loop volume 0 at once. The 0.8 set meanwhile is only stored and goes
        // out on unmuting, and the blip played in between is dropped for good, as is the one
        // played while paused.
        audio.Muted = true;
        audio.Play(blip);
        audio.SetLoop(hum, 0.8f);
        audio.Muted = false;
        audio.Paused = true;
        audio.Play(blip);
        Assert.Equal(new[] { "play blip 0.7 1.2", "loop hum 0", "loop hum 0.8", "pause True" }, device.Calls);
        Assert.Equal(blip, audio.Id("blip"));
        Assert.Equal(-1, audio.Id("nothing"));
    }

    private sealed class Recorder : IAudioBackend
    {
        private readonly List<string> names = new();
        public List<string> Calls { get; } = new();
        /// <summary>
        /// Insert at the id throws if an id arrives beyond the end of the list, so this also checks
        /// that clips are loaded in id order.
        /// </summary>
        public void Load(int id, AudioClip clip) { names.Insert(id, clip.Name); Calls.Add($"load {clip.Name}"); }
        /// <summary>
        /// Invariant formatting keeps the decimal point in the expected strings whatever the
        /// machine's culture.
        /// </summary>
        public void Play(int id, float volume, float pitch) => Calls.Add(FormattableString.Invariant($"play {names[id]} {volume} {pitch}"));
        public void SetLoop(int id, float volume, float pitch) => Calls.Add(FormattableString.Invariant($"loop {names[id]} {volume}"));
        public void SetPaused(bool paused) => Calls.Add($"pause {paused}");
    }
}
