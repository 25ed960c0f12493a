namespace Tidechase.Engine;

/// <summary>
/// The runtime's sound: named clips, one-shots with a volume and a pitch, loops with a settable volume, and a
/// master mute. It plays through a backend the host plugs in; without one (headless, or no audio device) the
/// game runs silently and every call is a cheap no-op. Clips added before the backend arrives are handed to it
/// when it does.
/// </summary>
public sealed class Audio
{
    private readonly List<AudioClip> clips = new();
    private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private float[] loopVolume = Array.Empty<float>();
    private float[] loopPitch = Array.Empty<float>();
    private IAudioBackend? backend;
    private bool muted, paused;

    /// <summary>What the sounds play through; null for silence. Setting one loads every clip into it.</summary>
    public IAudioBackend? Backend
    {
        get => backend;
        set
        {
            if (backend == value) return;
            backend = value;
            if (value == null) return;
            for (int i = 0; i < clips.Count; i++) value.Load(i, clips[i]);
            for (int i = 0; i < clips.Count; i++)
                if (clips[i].Loop && loopVolume[i] > 0) value.SetLoop(i, muted ? 0 : loopVolume[i], loopPitch[i]);
            if (paused) value.SetPaused(true);
        }
    }

    /// <summary>Whether anything could be heard: a backend is playing and the sound is not muted.</summary>
    public bool IsAudible => backend != null && !muted;

    /// <summary>The master mute: one-shots are dropped and loops fall silent (they keep their set volumes for later).</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value) return;
            muted = value;
            if (backend == null) return;
            for (int i = 0; i < clips.Count; i++)
                if (clips[i].Loop && loopVolume[i] > 0) backend.SetLoop(i, muted ? 0 : loopVolume[i], loopPitch[i]);
        }
    }

    /// <summary>Holds every sound (the window's pause screen).</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            backend?.SetPaused(value);
        }
    }

    public IReadOnlyList<AudioClip> Clips => clips;

    /// <summary>Adds a clip and answers its id; a clip of a name already there replaces it under the same id.</summary>
    public int Add(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (ids.TryGetValue(clip.Name, out int id))
        {
            if (clips[id].Loop && !clip.Loop) SetLoop(id, 0);
            clips[id] = clip;
        }
        else
        {
            id = clips.Count;
            clips.Add(clip);
            ids.Add(clip.Name, id);
            Array.Resize(ref loopVolume, clips.Count);
            Array.Resize(ref loopPitch, clips.Count);
            loopPitch[id] = 1;
        }
        backend?.Load(id, clip);
        return id;
    }

    /// <summary>The id of the clip of that name, or -1.</summary>
    public int Id(string name) => ids.GetValueOrDefault(name, -1);

    /// <summary>Plays a one-shot clip (nothing when muted, silent, or the id is not a one-shot).</summary>
    public void Play(int id, float volume = 1f, float pitch = 1f)
    {
        if (backend == null || muted || paused || (uint)id >= (uint)clips.Count || clips[id].Loop) return;
        if (!(volume > 0.001f)) return;
        backend.Play(id, MathF.Min(volume, 1f), Math.Clamp(pitch, 0.25f, 4f));
    }

    /// <summary>Sets a loop's volume (0 silences it) and pitch; a call that changes nothing costs nothing.</summary>
    public void SetLoop(int id, float volume, float pitch = 1f)
    {
        if ((uint)id >= (uint)clips.Count || !clips[id].Loop) return;
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f;
        // Tiny changes are not worth a call into the device.
        if (MathF.Abs(volume - loopVolume[id]) < 0.002f && MathF.Abs(pitch - loopPitch[id]) < 0.002f && (volume > 0 || loopVolume[id] == 0)) return;
        loopVolume[id] = volume;
        loopPitch[id] = pitch;
        if (!muted) backend?.SetLoop(id, volume, pitch);
    }

    /// <summary>The volume a loop was last set to (before the mute).</summary>
    public float LoopVolume(int id) => (uint)id < (uint)clips.Count ? loopVolume[id] : 0f;

    /// <summary>Silences every loop.</summary>
    public void StopLoops()
    {
        for (int i = 0; i < clips.Count; i++)
            if (clips[i].Loop) SetLoop(i, 0, loopPitch[i]);
    }
}
