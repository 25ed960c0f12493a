using BenchmarkDotNet.Attributes;
using Tidechase.Engine;
using Tidechase.Game;

namespace Tidechase.Bench;

/// <summary>The sound's start-up cost: every clip of the game's bank synthesised from its recipe.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SoundSynthesisBench
{
    [Benchmark]
    public int SynthesiseAllClips()
    {
        int samples = 0;
        foreach (var recipe in SoundBank.Recipes) samples += Synth.Render(recipe).Samples.Length;
        return samples;
    }
}

/// <summary>
/// A level frame with the sound director listening through a backend that takes every call (as the device does)
/// against the same frame with the director switched off: the difference is the sound's per-frame cost, and
/// the allocation column must read 0 B for both.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(600, 1)]
public class SoundFrameBench
{
    private BenchLevel? level;

    [Params(true, false)]
    public bool Sound { get; set; }

    [IterationSetup]
    public void StartLevel()
    {
        level?.Dispose();
        level = new BenchLevel();
        level.Runtime.Audio.Backend = new SinkAudio();
        level.Runtime.FindObjectOfType<SoundDirector>()!.Enabled = Sound;
        for (int i = 0; i < 120; i++) level.Frame();
    }

    [Benchmark]
    public void LevelFrame() => level!.Frame();

    [GlobalCleanup]
    public void Cleanup() => level?.Dispose();

    private sealed class SinkAudio : IAudioBackend
    {
        private int calls;
        public void Load(int id, AudioClip clip) { }
        public void Play(int id, float volume, float pitch) => calls++;
        public void SetLoop(int id, float volume, float pitch) => calls++;
        public void SetPaused(bool paused) { }
    }
}
