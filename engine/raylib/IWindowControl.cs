using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Engine.Raylib;

/// <summary>What a script may see and do to a running window.</summary>
public interface IWindowControl
{
    /// <summary>Frames finished so far.</summary>
    int Frame { get; }
    int WindowWidth { get; }
    int WindowHeight { get; }
    /// <summary>Where the picture is drawn in the window.</summary>
    PictureRect Picture { get; }
    bool Paused { get; set; }
    /// <summary>Counts of the last drawn frame.</summary>
    RenderStats Stats { get; }
    /// <summary>How many meshes are on the GPU, and how often meshes were uploaded and rewritten in place.</summary>
    (int Meshes, int Uploads, int Updates) MeshStats { get; }
    void SetWindowSize(int width, int height);
    /// <summary>Saves this frame into the pictures folder, as F12 does.</summary>
    void RequestScreenshot();
    /// <summary>Saves this frame's picture to the given file (scripted pictures, such as a gallery).</summary>
    void RequestScreenshot(string path);
    /// <summary>Puts the mouse pointer at a window position (origin top-left).</summary>
    void SetMousePosition(Vector2 window);
    /// <summary>The line the window shows for a moment (a saved screenshot's name), or null.</summary>
    string? ToastText { get; }
}
