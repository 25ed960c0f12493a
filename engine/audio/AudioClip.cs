namespace Tidechase.Engine;

/// <summary>A named sound: mono 16-bit samples at a sample rate, played once or looped.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, bool loop)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>The samples; shared by every runtime that plays the clip, so never written after it is made.</summary>
    public short[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Whether the clip is a seamless loop (rotor, rumble, motor) rather than a one-shot.</summary>
    public bool Loop { get; }
    public float Seconds => Samples.Length / (float)SampleRate;
}
