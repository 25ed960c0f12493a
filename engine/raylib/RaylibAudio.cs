using System.Runtime.InteropServices;
using Raylib_cs;
using Tidechase.Engine;
using RL = Raylib_cs.Raylib;

namespace Tidechase.Engine.Raylib;

/// <summary>
/// The audio device: one-shots as raylib sounds with a few aliases each (so footsteps and coin ticks overlap),
/// loops as audio streams fed from the main thread, a sub-buffer at a time, wrapping round the clip.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    // Voices per one-shot clip: plays beyond this cut the oldest voice of that clip short.
    private const int Voices = 4;
    // Frames per stream sub-buffer: large enough to ride out a slow frame (a level load), small enough to start promptly.
    private const int StreamFrames = 4096;

    private readonly List<Slot?> slots = new();
    private readonly short[] scratch = new short[StreamFrames];
    private bool paused;

    private sealed class Slot
    {
        public Sound[] Voices = Array.Empty<Sound>();
        public int Next;
        // Loops only.
        public AudioStream Stream;
        public GCHandle Pinned;
        public short* Samples;
        public int Length, Position;
        public bool Playing;
        public float Volume;
    }

    private RaylibAudio() { }

    /// <summary>Opens the default audio device; null (and one line in the log) when there is none.</summary>
    public static RaylibAudio? Open(Log log)
    {
        try
        {
            // raylib's own warning and the sound library's probing errors would say it again, at length, on the
            // terminal: the log line below says it once.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            bool quiet = AlsaErrors.Silence(true);
            RL.InitAudioDevice();
            if (quiet) AlsaErrors.Silence(false);
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (RL.IsAudioDeviceReady())
            {
                RL.SetAudioStreamBufferSizeDefault(StreamFrames);
                return new RaylibAudio();
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"No sound: the audio library could not be loaded ({ex.Message}); the game runs silently.");
            return null;
        }
        log.Warning("No sound: no audio device could be opened; the game runs silently.");
        return null;
    }

    public void Load(int id, AudioClip clip)
    {
        while (slots.Count <= id) slots.Add(null);
        if (slots[id] is { } old) Unload(old);
        var slot = new Slot();
        if (clip.Loop)
        {
            slot.Pinned = GCHandle.Alloc(clip.Samples, GCHandleType.Pinned);
            slot.Samples = (short*)slot.Pinned.AddrOfPinnedObject();
            slot.Length = clip.Samples.Length;
            slot.Stream = RL.LoadAudioStream((uint)clip.SampleRate, 16, 1);
        }
        else
        {
            fixed (short* data = clip.Samples)
            {
                var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                var sound = RL.LoadSoundFromWave(wave); // copies the samples
                slot.Voices = new Sound[Voices];
                slot.Voices[0] = sound;
                for (int i = 1; i < Voices; i++) slot.Voices[i] = RL.LoadSoundAlias(sound);
            }
        }
        slots[id] = slot;
    }

    public void Play(int id, float volume, float pitch)
    {
        if ((uint)id >= (uint)slots.Count || slots[id] is not { Voices.Length: > 0 } slot || paused) return;
        var voice = slot.Voices[slot.Next];
        slot.Next = (slot.Next + 1) % slot.Voices.Length;
        RL.SetSoundVolume(voice, volume);
        RL.SetSoundPitch(voice, pitch);
        RL.PlaySound(voice);
    }

    public void SetLoop(int id, float volume, float pitch)
    {
        if ((uint)id >= (uint)slots.Count || slots[id] is not { Length: > 0 } slot) return;
        slot.Volume = volume;
        RL.SetAudioStreamVolume(slot.Stream, volume);
        RL.SetAudioStreamPitch(slot.Stream, pitch);
        bool play = volume > 0;
        if (play == slot.Playing) return;
        slot.Playing = play;
        if (!play) RL.PauseAudioStream(slot.Stream);
        else if (!paused)
        {
            Feed(slot);
            if (RL.IsAudioStreamPlaying(slot.Stream)) return;
            RL.PlayAudioStream(slot.Stream);
        }
    }

    public void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        foreach (var slot in slots)
        {
            if (slot == null) continue;
            foreach (var v in slot.Voices)
                if (paused) RL.PauseSound(v); else RL.ResumeSound(v);
            if (slot.Length > 0 && slot.Playing)
            {
                if (paused) RL.PauseAudioStream(slot.Stream);
                else { Feed(slot); RL.PlayAudioStream(slot.Stream); }
            }
        }
    }

    /// <summary>Tops up the playing loops; called once a frame.</summary>
    public void Update()
    {
        if (paused) return;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i] is { Playing: true } slot) Feed(slot);
    }

    private void Feed(Slot slot)
    {
        while (RL.IsAudioStreamProcessed(slot.Stream))
        {
            int left = slot.Length - slot.Position;
            if (left >= StreamFrames)
            {
                RL.UpdateAudioStream(slot.Stream, slot.Samples + slot.Position, StreamFrames);
                slot.Position = (slot.Position + StreamFrames) % slot.Length;
            }
            else
            {
                // Wrap round: the clip's end, then its start, in one sub-buffer.
                var chunk = scratch.AsSpan();
                int at = 0;
                while (at < StreamFrames)
                {
                    int take = Math.Min(StreamFrames - at, slot.Length - slot.Position);
                    new ReadOnlySpan<short>(slot.Samples + slot.Position, take).CopyTo(chunk[at..]);
                    at += take;
                    slot.Position = (slot.Position + take) % slot.Length;
                }
                fixed (short* data = scratch) RL.UpdateAudioStream(slot.Stream, data, StreamFrames);
            }
        }
    }

    private static void Unload(Slot slot)
    {
        for (int i = slot.Voices.Length - 1; i >= 0; i--)
            if (i == 0) RL.UnloadSound(slot.Voices[0]); else RL.UnloadSoundAlias(slot.Voices[i]);
        if (slot.Length > 0)
        {
            RL.UnloadAudioStream(slot.Stream);
            slot.Pinned.Free();
        }
    }

    public void Dispose()
    {
        foreach (var slot in slots)
            if (slot != null) Unload(slot);
        slots.Clear();
        RL.CloseAudioDevice();
    }
}

/// <summary>
/// Linux's sound library prints every failed probe of a missing sound card to the terminal; while the device is
/// opened its messages are dropped (the game says in its log whether sound works).
/// </summary>
internal static unsafe partial class AlsaErrors
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The library's handler is variadic; the arguments after the fixed ones are never read here.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }

    /// <summary>Drops (true) or restores (false) the library's messages; false when there is no such library.</summary>
    public static bool Silence(bool silence)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            SetHandler(silence ? &Ignore : null);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
