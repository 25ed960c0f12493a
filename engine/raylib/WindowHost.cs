using System.Numerics;
using Raylib_cs;
using Tidechase.Engine;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tidechase.Engine.Raylib;

/// <summary>Runs a runtime in a native window: draws the scene and the UI, feeds mouse and keys as input.</summary>
public static partial class WindowHost
{
    public const int MinWidth = 270, MinHeight = 480;

    /// <summary>
    /// Starts the work a window needs that can run before it opens (the font's glyphs), on a worker thread; call it
    /// as early as possible in a windowed run. <see cref="Run"/> does it too.
    /// </summary>
    public static void Prepare() => UiFont.Prepare();

    /// <summary>Opens the window and runs frames until closed (or the frame limit).</summary>
    public static WindowEnd Run(Runtime runtime, WindowOptions options) => Run(runtime, options, out _);

    /// <summary>Opens the window and runs frames until closed (or the frame limit); a run that could not start says why.</summary>
    public static WindowEnd Run(Runtime runtime, WindowOptions options, out string? problem)
    {
        problem = null;
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        if (!DisplayAvailable(out var why))
        {
            problem = $"cannot open a window: {why}";
            return WindowEnd.NoWindow;
        }

        Prepare();
        int width = Math.Clamp(options.Width, MinWidth, 16384), height = Math.Clamp(options.Height, MinHeight, 16384);
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            RL.SetConfigFlags(flags);
            KeyShots.OpenWindow(() => RL.InitWindow(width, height, options.Title ?? ""));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = $"cannot open a window: the raylib library could not be loaded ({ex.Message})";
            return WindowEnd.NoWindow;
        }
        if (!RL.IsWindowReady())
        {
            problem = "cannot open a window: the display gave no OpenGL 3.3 window";
            return WindowEnd.NoWindow;
        }

        Host? host = null;
        try
        {
            host = new Host(runtime, options);
            return host.Loop();
        }
        catch (InvalidOperationException ex) when (host == null)
        {
            problem = $"cannot draw: {ex.Message}";
            return WindowEnd.CannotDraw;
        }
        finally
        {
            host?.Dispose();
            UiPainter.Unload(); // its shader and font belong to this window's GL context
            RL.CloseWindow();
            KeyShots.Clear();
        }
    }

    /// <summary>Where screenshots go: the desktop's pictures folder, else the home folder (never the install folder).</summary>
    public static string PicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(pictures) && Directory.Exists(pictures)) return pictures;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    /// <summary>Whether a window can be opened at all (a desktop session on Linux).</summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "no display (neither DISPLAY nor WAYLAND_DISPLAY is set); run inside a desktop session or under xvfb-run";
        return false;
    }
}
