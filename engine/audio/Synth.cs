namespace Tidechase.Engine;

/// <summary>Renders sound recipes into clips: oscillators, filtered noise, sweeps and envelopes, mixed in floats.</summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;
    // Each recipe is rendered once per process; a render already under way (on the worker) is waited for, not repeated.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SoundRecipe, Lazy<AudioClip>> rendered = new();

    /// <summary>The recipe's clip, rendered on first use and kept (clips are read only).</summary>
    public static AudioClip Rendered(SoundRecipe recipe) => rendered.GetValue(recipe, r => new Lazy<AudioClip>(() => Render(r))).Value;

    /// <summary>Renders these recipes on a worker thread, so they are ready when a window's audio device asks for them.</summary>
    public static void Prepare(IReadOnlyList<SoundRecipe> recipes)
    {
        var list = recipes.ToArray();
        Task.Run(() =>
        {
            foreach (var r in list) Rendered(r);
        });
    }
    // A looped clip renders this much past its end and folds it over its start, so the seam does not click.
    private const float LoopSeamSeconds = 0.04f;

    /// <summary>Renders the recipe at its own sample rate.</summary>
    public static AudioClip Render(SoundRecipe recipe) => Render(recipe, recipe?.SampleRate ?? DefaultSampleRate);

    public static AudioClip Render(SoundRecipe recipe, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        if (!(recipe.Seconds > 0) || recipe.Seconds > 30)
            throw new ArgumentException($"Sound '{recipe.Name}' lasts {recipe.Seconds} s: it must be more than 0 and at most 30 s.", nameof(recipe));
        int n = Math.Max(1, (int)MathF.Round(recipe.Seconds * sampleRate));
        int seam = recipe.Loop ? Math.Min(n / 2, (int)(LoopSeamSeconds * sampleRate)) : 0;
        var mix = new float[n + seam];
        // The noise is the recipe's own: the same recipe always renders the same clip, and the game's random
        // numbers are left alone.
        uint noise = Seed(recipe.Name);
        foreach (var tone in recipe.Tones) AddTone(mix, tone, recipe.Seconds, recipe.Loop, sampleRate, ref noise);

        for (int i = 0; i < seam; i++)
        {
            float k = (i + 0.5f) / seam;
            mix[i] = mix[i] * k + mix[n + i] * (1 - k);
        }
        float peak = 0;
        for (int i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Abs(mix[i]));
        float gain = recipe.Volume / MathF.Max(1f, peak);
        var samples = new short[n];
        for (int i = 0; i < n; i++) samples[i] = (short)Math.Clamp(MathF.Round(mix[i] * gain * short.MaxValue), -short.MaxValue, short.MaxValue);
        return new AudioClip(recipe.Name, samples, sampleRate, recipe.Loop);
    }

    private static void AddTone(float[] mix, Tone t, float seconds, bool loop, int rate, ref uint noise)
    {
        float length = t.Length > 0 ? t.Length : seconds - t.Start;
        int first = (int)(t.Start * rate);
        int count = loop ? mix.Length - first : Math.Min(mix.Length - first, (int)(length * rate));
        if (count <= 0) return;
        float from = MathF.Max(1f, t.From), to = float.IsNaN(t.To) ? from : MathF.Max(1f, t.To);
        float dt = 1f / rate;
        // A loop holds its start pitch; a one-shot glides exponentially over its length, a fixed factor a sample.
        double f = from, glide = loop ? 1.0 : Math.Pow(to / from, 1.0 / Math.Max(1, length * rate));
        double decay = t.Decay > 0 ? Math.Exp(-dt / t.Decay) : 1.0, fade = 1.0;
        double phase = 0;
        float low = 0, noiseLow = 0, noiseA = 0, noiseGain = 1;
        float lowA = t.LowPass > 0 ? OnePole(t.LowPass, rate) : 1f;
        for (int i = 0; i < count; i++, f *= glide, fade *= decay)
        {
            float time = i * dt;
            float hz = (float)f;
            if (t.VibratoDepth > 0) hz *= 1 + t.VibratoDepth * PortableMath.Sin(2 * MathF.PI * t.VibratoRate * time);

            float s;
            if (t.Wave == Waveform.Noise)
            {
                // The filter follows the sweep closely enough when worked out every few samples.
                if ((i & 31) == 0)
                {
                    noiseA = OnePole(hz, rate);
                    // Filtering takes loudness away; give some back so a dark noise is still heard.
                    noiseGain = MathF.Min(6f, MathF.Sqrt(rate / (2f * hz)));
                }
                noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                float white = (noise / (float)uint.MaxValue) * 2f - 1f;
                noiseLow += noiseA * (white - noiseLow);
                s = noiseLow * noiseGain;
            }
            else
            {
                phase += hz * dt;
                if (phase >= 1) phase -= Math.Floor(phase);
                float p = (float)phase;
                s = t.Wave switch
                {
                    Waveform.Sine => PortableMath.Sin(2 * MathF.PI * p),
                    Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                    Waveform.Square => p < 0.5f ? 0.6f : -0.6f,
                    _ => (2f * p - 1f) * 0.7f,
                };
            }
            if (t.LowPass > 0) { low += lowA * (s - low); s = low; }

            float env = Envelope(time, loop ? float.PositiveInfinity : length, t.Attack, t.Release) * (float)fade;
            if (t.TremoloDepth > 0) env *= 1 - t.TremoloDepth * (0.5f + 0.5f * PortableMath.Cos(2 * MathF.PI * t.TremoloRate * time));
            mix[first + i] += s * env * t.Volume;
        }
    }

    private static float Envelope(float time, float length, float attack, float release)
    {
        float e = attack > 0 ? MathF.Min(1f, time / attack) : 1f;
        if (release > 0 && time > length - release) e *= MathF.Max(0f, (length - time) / release);
        return e;
    }

    private static float OnePole(float cutoff, int rate) => 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cutoff, rate * 0.45f) / rate);

    private static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        return h == 0 ? 1 : h;
    }
}
