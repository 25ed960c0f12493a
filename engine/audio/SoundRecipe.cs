namespace Tidechase.Engine;

/// <summary>The shape of one voice of a synthesised sound.</summary>
public enum Waveform { Sine, Triangle, Square, Saw, Noise }

/// <summary>
/// One voice of a recipe: a waveform whose frequency sweeps from <see cref="From"/> to <see cref="To"/> (Hz, an
/// exponential glide) over its length, under an envelope: a linear attack, a hold, a linear release to silence,
/// and optionally an exponential decay over the whole voice. For noise the frequency is the cut-off of the
/// low-pass filter the noise goes through, so a noise sweep brightens or darkens.
/// </summary>
public sealed record Tone
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    public float From { get; init; } = 440f;
    public float To { get; init; } = float.NaN;
    /// <summary>Seconds from the start of the sound to the start of this voice.</summary>
    public float Start { get; init; }
    /// <summary>Seconds this voice lasts (the recipe's length when 0).</summary>
    public float Length { get; init; }
    public float Attack { get; init; } = 0.005f;
    public float Release { get; init; } = 0.02f;
    /// <summary>Time constant of an exponential fade over the voice, in seconds; 0 for none (percussive sounds use it).</summary>
    public float Decay { get; init; }
    public float Volume { get; init; } = 1f;
    /// <summary>Low-pass cut-off in Hz applied to the voice (noise's own sweep aside); 0 for none.</summary>
    public float LowPass { get; init; }
    /// <summary>Amplitude wobble: rate in Hz and depth 0…1 (a rotor's chop, a motor's throb).</summary>
    public float TremoloRate { get; init; }
    public float TremoloDepth { get; init; }
    /// <summary>Pitch wobble: rate in Hz and depth as a fraction of the frequency.</summary>
    public float VibratoRate { get; init; }
    public float VibratoDepth { get; init; }
}

/// <summary>
/// A sound described as data: its name, length and voices. <see cref="Synth.Render"/> turns it into a clip. A
/// looped recipe should give its tremolos and pitches whole numbers of cycles over its length; the seam is
/// cross-faded either way.
/// </summary>
public sealed record SoundRecipe(string Name, float Seconds, params Tone[] Tones)
{
    public bool Loop { get; init; }
    /// <summary>Samples per second of the clip (a low rumble needs fewer than a bright chime).</summary>
    public int SampleRate { get; init; } = Synth.DefaultSampleRate;
    /// <summary>Loudness of the whole sound after mixing its voices (the mix is also kept from clipping).</summary>
    public float Volume { get; init; } = 0.8f;
}
