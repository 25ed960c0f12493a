using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Where a target arrow goes: a fixed distance from the target's screen point toward the canvas centre, kept
/// inside a margin, turned toward the target. Shared by the rescuee and the helicopter arrows.
/// </summary>
internal static class UIIndicatorPlacement
{
    public const float PositionRadius = 200f;
    private const float RadiansToDegrees = 57.29578f;

    /// <summary>
    /// One frame's placement. screenPoint: the target projected to pixels (z = depth in front of the camera);
    /// angle: the last direction from the target's point to the centre, updated here. Returns false when the
    /// indicator stays where it was (target near the camera plane or candidate on the centre).
    /// </summary>
    public static bool Place(Vector3 screenPoint, float depth, Vector2 screenSize, Vector2 canvasSize, float margin,
        ref float angle, out Vector2 position)
    {
        float sx = screenPoint.X, sy = screenPoint.Y;
        if (depth < 0f)
        {
            // Behind the camera the projection lands on the opposite side; mirror it back.
            sx = screenSize.X - sx;
            sy = screenSize.Y - sy;
        }
        float cx = sx * canvasSize.X / screenSize.X;
        float cy = sy * canvasSize.Y / screenSize.Y;
        float mx = canvasSize.X / 2f, my = canvasSize.Y / 2f;

        float dx = mx - cx, dy = my - cy;
        if (dx * dx + dy * dy > 1f) angle = PortableMath.Atan2(dy, dx);

        float qx = Math.Clamp(cx + PortableMath.Cos(angle) * PositionRadius, margin, canvasSize.X - margin);
        float qy = Math.Clamp(cy + PortableMath.Sin(angle) * PositionRadius, margin, canvasSize.Y - margin);
        position = new Vector2(qx, qy);

        float ex = qx - mx, ey = qy - my;
        return ex * ex + ey * ey > 0.1f * 0.1f && (depth > 1f || depth < -1f);
    }

    /// <summary>The arrow's turn about the screen normal: its art points along +x, this points it at the target.</summary>
    public static Quaternion ArrowRotation(float angle) =>
        PortableMath.AxisAngle(Vector3.UnitZ, (angle * RadiansToDegrees + 180f) * Mathf.Deg2Rad);

    /// <summary>Places an indicator for a world target; the shared per-frame step of both arrow kinds.</summary>
    public static void Step(Behaviour indicator, RectTransform rect, RectTransform canvasRect, RectTransform origin,
        float margin, ref float angle, Vector3 target)
    {
        var camera = MainCamera.Instance;
        var screenPoint = camera.Camera.WorldToScreenPoint(target);
        float depth = camera.Transform.InverseTransformPoint(target).Z;
        var screen = indicator.Screen;
        var screenSize = new Vector2(Math.Max(1, screen.Width), Math.Max(1, screen.Height));
        if (Place(screenPoint, depth, screenSize, canvasRect.Size, margin, ref angle, out var position))
            rect.AnchoredPosition = position;
        origin.Transform.LocalRotation = ArrowRotation(angle);
    }

    /// <summary>The rectangle of the nearest canvas above an element.</summary>
    public static RectTransform CanvasRectOf(Component c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) return canvas.RectTransform;
        throw new InvalidOperationException($"{c} lies in no canvas.");
    }
}
