namespace Tidechase.Engine.Raylib;

/// <summary>How a window run ended; the host maps it to its own exit code.</summary>
public enum WindowEnd
{
    /// <summary>Closed, or its frames were run.</summary>
    Closed,
    /// <summary>Ran, but the screenshot asked for at the end could not be saved (the run's log says why).</summary>
    ScreenshotNotSaved,
    /// <summary>No window could be opened: no display, no raylib library, no OpenGL 3.3.</summary>
    NoWindow,
    /// <summary>The window opened but its drawing could not be set up.</summary>
    CannotDraw,
}
