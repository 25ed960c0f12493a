namespace Tidechase.Engine.Raylib;

/// <summary>Options of a window run.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "";
    /// <summary>How the names of F12 screenshots start (then the date and time).</summary>
    public string PictureName { get; init; } = "screenshot";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Stop after this many frames (0 = run until closed).</summary>
    public int Frames { get; init; }
    /// <summary>Save a PNG of the last frame here before exiting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Folder for F12 screenshots.</summary>
    public string? PicturesFolder { get; init; }
    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Frame-rate cap; 0 for none (measurements).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Open the audio device and play the game's sounds (a scripted run may stay silent).</summary>
    public bool Sound { get; init; } = true;
    /// <summary>Open where the last run's window closed, and remember this one's place (a player's run, not a script's).</summary>
    public bool RememberPlacement { get; init; }
    /// <summary>
    /// A replay's clock: the real time of each frame to play (and it sets the runtime's screen and time scale), or
    /// null when the replay is over, which ends the run. While paused no frame is played.
    /// </summary>
    public Func<double?>? NextFrameTime { get; init; }
    /// <summary>Whether the keys and a gamepad steer (a replay says whether they did when it was recorded).</summary>
    public bool KeysSteer { get; init; } = true;
    /// <summary>Leave the runtime's input source alone (a replay or a script drives the game instead of the mouse).</summary>
    public bool KeepInputSource { get; init; }
    /// <summary>Called at the start of every frame, before input is read (scripted runs and tests).</summary>
    public Action<IWindowControl>? BeforeFrame { get; init; }
    /// <summary>Called after every frame has been shown.</summary>
    public Action<IWindowControl>? AfterFrame { get; init; }
    /// <summary>Called the moment a frame's picture has gone to the screen, before the frame's end-of-frame work.</summary>
    public Action<IWindowControl>? FrameShown { get; init; }
}
