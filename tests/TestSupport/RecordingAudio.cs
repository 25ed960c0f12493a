using Tidechase.Engine;

namespace TestSupport;

/// <summary>An audio backend that keeps what it was asked to play: one-shots by name, loops by their last volume.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly List<string> names = new();
    private readonly Dictionary<string, float> loops = new();

    public List<string> Played { get; } = new();
    public bool IsPaused { get; private set; }

    public void Load(int id, AudioClip clip)
    {
        while (names.Count <= id) names.Add("");
        names[id] = clip.Name;
    }

    public void Play(int id, float volume, float pitch) => Played.Add(names[id]);
    public void SetLoop(int id, float volume, float pitch) => loops[names[id]] = volume;
    public void SetPaused(bool paused) => IsPaused = paused;

    public float Loop(string name) => loops.GetValueOrDefault(name);
    public int Count(string name) => Played.Count(n => n == name);
}
