namespace Tidechase.Engine;

/// <summary>
/// What plays the runtime's sounds: the window's audio device, or a recorder in tests. Clip ids are the order in
/// which <see cref="Audio"/> received them; every clip is loaded before it is played.
/// </summary>
public interface IAudioBackend
{
    void Load(int id, AudioClip clip);
    /// <summary>Starts a one-shot; overlapping plays of one clip each get a voice (up to a few).</summary>
    void Play(int id, float volume, float pitch);
    /// <summary>Sets a looped clip's loudness and pitch; 0 silences it (and may stop it).</summary>
    void SetLoop(int id, float volume, float pitch);
    /// <summary>Holds every sound where it is (the window's pause), or lets them go on.</summary>
    void SetPaused(bool paused);
}
