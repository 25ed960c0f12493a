namespace Tidechase.Engine;

/// <summary>
/// The runtime's sound: named clips, one-shots with a volume and a pitch, loops with a settable volume, and a
/// master mute. It plays through a backend the host plugs in; without one (headless, or no audio device) the
/// game runs silently and every call is a cheap no-op. A clip given as a recipe is synthesised only when a
/// backend needs it, so a silent run never pays for it; clips added before the backend arrive with it.
/// </summary>
public sealed class Audio
{
    private readonly List<Entry> entries = new();
    private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private IAudioBackend? backend;
    private bool muted, paused;

    private sealed class Entry(string name, bool loop)
    {
        public readonly string Name = name;
        public readonly bool Loop = loop;
        public SoundRecipe? Recipe;
        public AudioClip? Clip;
        public float LoopVolume, LoopPitch = 1;
        public AudioClip Get() => Clip ??= Synth.Rendered(Recipe!);
    }

    /// <summary>What the sounds play through; null for silence. Setting one loads every clip into it.</summary>
    public IAudioBackend? Backend
    {
        get => backend;
        set
        {
            if (backend == value) return;
            backend = value;
            if (value == null) return;
            for (int i = 0; i < entries.Count; i++) value.Load(i, entries[i].Get());
            for (int i = 0; i < entries.Count; i++)
                if (entries[i] is { Loop: true, LoopVolume: > 0 } e) value.SetLoop(i, muted ? 0 : e.LoopVolume, e.LoopPitch);
            if (paused) value.SetPaused(true);
        }
    }

    /// <summary>
    /// Whether the host wanted sound and found no device to play it on (a headless or scripted run never asks):
    /// the game then says the sound is unavailable rather than offer a switch that changes nothing.
    /// </summary>
    public bool DeviceMissing { get; set; }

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
            for (int i = 0; i < entries.Count; i++)
                if (entries[i] is { Loop: true, LoopVolume: > 0 } e) backend.SetLoop(i, muted ? 0 : e.LoopVolume, e.LoopPitch);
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

    public int Count => entries.Count;

    /// <summary>Adds a sound to be synthesised from its recipe when it is first needed; answers its id.</summary>
    public int Add(SoundRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var e = Put(recipe.Name, recipe.Loop, out int id);
        e.Recipe = recipe;
        e.Clip = null;
        if (backend != null) backend.Load(id, e.Get());
        return id;
    }

    /// <summary>Adds a ready clip; answers its id.</summary>
    public int Add(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var e = Put(clip.Name, clip.Loop, out int id);
        e.Recipe = null;
        e.Clip = clip;
        backend?.Load(id, clip);
        return id;
    }

    // A sound of a name already there is replaced under the same id.
    private Entry Put(string name, bool loop, out int id)
    {
        if (ids.TryGetValue(name, out id))
        {
            var old = entries[id];
            if (old.Loop == loop) return old;
            if (old.Loop) SetLoop(id, 0);
        }
        else
        {
            id = entries.Count;
            ids.Add(name, id);
            entries.Add(null!);
        }
        return entries[id] = new Entry(name, loop);
    }

    /// <summary>The id of the sound of that name, or -1.</summary>
    public int Id(string name) => ids.GetValueOrDefault(name, -1);

    public string NameOf(int id) => entries[id].Name;

    /// <summary>Plays a one-shot sound (nothing when muted, paused, silent, or the id is not a one-shot).</summary>
    public void Play(int id, float volume = 1f, float pitch = 1f)
    {
        if (backend == null || muted || paused || (uint)id >= (uint)entries.Count || entries[id].Loop) return;
        if (!(volume > 0.001f)) return;
        backend.Play(id, MathF.Min(volume, 1f), Math.Clamp(pitch, 0.25f, 4f));
    }

    /// <summary>Sets a loop's volume (0 silences it) and pitch; a call that changes next to nothing costs nothing.</summary>
    public void SetLoop(int id, float volume, float pitch = 1f)
    {
        if ((uint)id >= (uint)entries.Count || entries[id] is not { Loop: true } e) return;
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f;
        if (MathF.Abs(volume - e.LoopVolume) < 0.002f && MathF.Abs(pitch - e.LoopPitch) < 0.002f && (volume > 0 || e.LoopVolume == 0)) return;
        e.LoopVolume = volume;
        e.LoopPitch = pitch;
        if (!muted) backend?.SetLoop(id, volume, pitch);
    }

    /// <summary>The volume a loop was last set to (the mute aside).</summary>
    public float LoopVolume(int id) => (uint)id < (uint)entries.Count ? entries[id].LoopVolume : 0f;

    /// <summary>Silences every loop.</summary>
    public void StopLoops()
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Loop) SetLoop(i, 0, entries[i].LoopPitch);
    }
}
