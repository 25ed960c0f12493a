using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Keeps the camera on its object drawing into a UI element's rectangle, so a 3-D picture sits in a window of the
/// layout whatever the picture's size. Runs after the frame's updates, when the layout has been done for the
/// frame's picture size. The camera draws only while the element is shown.
/// </summary>
public sealed class RectViewport : Behaviour
{
    [SceneData] private RectTransform? target;
    private Camera? cam;

    public RectTransform? Target { get => target; set => target = value; }

    protected internal override void LateUpdate() => Apply();

    /// <summary>Sets the viewport now: the target's screen bounds as fractions of the screen.</summary>
    public void Apply()
    {
        cam ??= GetComponent<Camera>();
        if (cam == null || target == null) return;
        bool shown = target.SceneObject.ActiveInHierarchy;
        if (cam.Enabled != shown) cam.Enabled = shown;
        if (!shown || Screen.Width <= 0 || Screen.Height <= 0) return;
        Span<Vector2> c = stackalloc Vector2[4];
        target.GetScreenCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        if (!float.IsFinite(x0 + x1 + y0 + y1)) return;
        float w = Screen.Width, h = Screen.Height;
        cam.Viewport = new Rect(x0 / w, y0 / h, (x1 - x0) / w, (y1 - y0) / h);
    }
}
