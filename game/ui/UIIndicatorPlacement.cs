using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// Where a target arrow goes, so that it never covers what it points at: a target on screen gets a marker above
/// its head (below it when there is no room above), kept inside the margin box, with the arrow pointing at it; a
/// target off screen, or behind the camera, gets the marker on the edge of the margin box on the side that faces
/// it, arrow pointing out. Shared by the rescuee and the helicopter arrows.
/// </summary>
internal static class UIIndicatorPlacement
{
    /// <summary>How far above (or below) a target's screen point its on-screen marker sits: clear of a head.</summary>
    public const float PositionRadius = 200f;
    private const float RadiansToDegrees = 57.29578f;

    /// <summary>
    /// One frame's placement. screenPoint: the target projected to pixels; depth: its distance in front of the
    /// camera (negative behind); angle: the direction from the target to its marker, updated here (the arrow
    /// points the other way). Returns false when the marker stays where it was: the target lies within 1 m of
    /// the camera plane, where its projection means nothing.
    /// </summary>
    public static bool Place(Vector3 screenPoint, float depth, Vector2 screenSize, Vector2 canvasSize, float margin,
        ref float angle, out Vector2 position)
    {
        position = default;
        if (depth <= 1f && depth >= -1f) return false;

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
        float left = margin, right = canvasSize.X - margin, bottom = margin, top = canvasSize.Y - margin;

        if (depth > 0f && cx >= 0f && cx <= canvasSize.X && cy >= 0f && cy <= canvasSize.Y)
        {
            // The box is more than twice the radius high, so one of the two always keeps the radius clear.
            float y = cy + PositionRadius <= top ? cy + PositionRadius : cy - PositionRadius;
            position = new Vector2(Math.Clamp(cx, left, right), Math.Clamp(y, bottom, top));
            angle = PortableMath.Atan2(position.Y - cy, position.X - cx);
            return true;
        }

        float dx = cx - mx, dy = cy - my;
        if (depth < 0f)
        {
            // Behind is back down the screen, whatever height the mirrored point has.
            dy = -MathF.Abs(dy);
            if (dx * dx + dy * dy < 1f) dy = -1f;
        }
        // Out from the centre to the margin box along the target's direction.
        float tx = dx != 0f ? (mx - margin) / MathF.Abs(dx) : float.PositiveInfinity;
        float ty = dy != 0f ? (my - margin) / MathF.Abs(dy) : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        position = new Vector2(Math.Clamp(mx + dx * t, left, right), Math.Clamp(my + dy * t, bottom, top));
        angle = PortableMath.Atan2(-dy, -dx);
        return true;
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
        if (Place(screenPoint, depth, ScreenSize(indicator), canvasRect.Size, margin, ref angle, out var position))
            rect.AnchoredPosition = position;
        origin.Transform.LocalRotation = ArrowRotation(angle);
    }

    /// <summary>A world point in canvas units from the lower-left corner, and its depth in front of the main camera.</summary>
    public static Vector2 ToCanvas(Behaviour element, RectTransform canvasRect, Vector3 world, out float depth)
    {
        var camera = MainCamera.Instance;
        var p = camera.Camera.WorldToScreenPoint(world);
        depth = camera.Transform.InverseTransformPoint(world).Z;
        var screen = ScreenSize(element);
        var canvas = canvasRect.Size;
        return new Vector2(p.X * canvas.X / screen.X, p.Y * canvas.Y / screen.Y);
    }

    private static Vector2 ScreenSize(Behaviour b) => new(Math.Max(1, b.Screen.Width), Math.Max(1, b.Screen.Height));

    /// <summary>The rectangle of the nearest canvas above an element.</summary>
    public static RectTransform CanvasRectOf(Component c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) return canvas.RectTransform;
        throw new InvalidOperationException($"{c} lies in no canvas.");
    }
}
