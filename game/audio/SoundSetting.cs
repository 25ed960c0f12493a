using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The player's sound on/off switch, saved with the progress.</summary>
public static class SoundSetting
{
    /// <summary>1 when the player switched the sound off; absent (on) on a fresh install.</summary>
    public const string SoundOffKey = "_SoundOff";

    /// <summary>Mutes a run whose player switched the sound off (a run muted from the command line stays muted).</summary>
    public static void ApplySaved(Runtime runtime)
    {
        if (runtime.Settings?.GetInt(SoundOffKey, 0) == 1) runtime.Audio.Muted = true;
    }

    public static bool IsOn(Runtime runtime) => !runtime.Audio.Muted;

    /// <summary>Switches the sound on or off, and saves the choice.</summary>
    public static void Toggle(Runtime runtime)
    {
        var audio = runtime.Audio;
        audio.Muted = !audio.Muted;
        runtime.Settings?.SetInt(SoundOffKey, audio.Muted ? 1 : 0);
        runtime.Log.Info(audio.Muted ? "Sound off." : "Sound on.");
    }
}
