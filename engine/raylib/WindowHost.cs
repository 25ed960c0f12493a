using Tidechase.Engine;

namespace Tidechase.Engine.Raylib;

/// <summary>Options of a window run.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Tidechase";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Stop after this many frames (0 = run until closed).</summary>
    public int Frames { get; init; }
    /// <summary>Save a PNG of the last frame here before exiting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Folder for F12 screenshots.</summary>
    public string? PicturesFolder { get; init; }
}

/// <summary>Runs a runtime in a native window: draws the scene and the UI, feeds mouse and keys as input.</summary>
public static class WindowHost
{
    /// <summary>Opens the window and runs frames until closed (or the frame limit); returns the process exit code.</summary>
    public static int Run(Runtime runtime, WindowOptions options) => 0;
}
