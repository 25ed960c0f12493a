using Tidechase.Engine;

namespace Tidechase.Engine.Raylib;

/// <summary>Draws the runtime's canvases over the 3-D picture.</summary>
internal static class UiPainter
{
    /// <summary>Draws every active canvas into the current render target of the given pixel size.</summary>
    public static void Draw(Runtime runtime, int width, int height) { }
}
