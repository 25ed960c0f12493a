using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Layout rectangle of a UI element, relative to its parent's rectangle: anchors (fractions of the parent), pivot
/// (fraction of its own size), anchored position and size delta in canvas units. Rotation and scale are the
/// object's local rotation and scale.
/// The rectangle keeps its transform's local position at "anchor reference + anchored position". Moving the
/// transform directly (a world-position write, a transform tween) is noticed at the next layout step and turned
/// back into an anchored position, so both ways of placing an element work.
/// </summary>
public sealed class RectTransform : Component, ICopyHook
{
    [SceneData] private Vector2 anchorMin = new(0.5f, 0.5f);
    [SceneData] private Vector2 anchorMax = new(0.5f, 0.5f);
    [SceneData] private Vector2 pivot = new(0.5f, 0.5f);
    [SceneData] private Vector2 anchoredPosition;
    [SceneData] private Vector2 sizeDelta = new(100, 100);

    // The local position this rectangle last gave its transform; anything else found there was written by someone else.
    private bool placed;
    private Vector2 placedAt;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Relayout(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Relayout(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Relayout(); } }

    public Vector2 AnchoredPosition
    {
        get { Adopt(ParentRect()); return anchoredPosition; }
        set { anchoredPosition = value; Relayout(children: false); }
    }

    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Relayout(); } }

    /// <summary>The rectangle in its own units, relative to its pivot (x, y = lower-left corner).</summary>
    public Rect Rect => DrivingCanvas is { } c ? c.LocalRect : ComputeRect(ParentRect());

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size { get { var r = Rect; return new Vector2(r.Width, r.Height); } }

    /// <summary>The root canvas this element lies in, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Maps this element's own units (origin at its pivot) to picture pixels (origin bottom-left).</summary>
    public Matrix3x2 LocalToScreenMatrix => UiLayout.ScreenMatrixOf(Transform, out _);

    /// <summary>The centre of the rectangle in picture pixels (origin bottom-left).</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var m = UiLayout.ScreenMatrixOf(Transform, out var r);
            return Vector2.Transform(r.Center, m);
        }
    }

    /// <summary>The pivot's position in picture pixels.</summary>
    public Vector2 ScreenPosition => Vector2.Transform(Vector2.Zero, LocalToScreenMatrix);

    /// <summary>The four corners in pixels: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners need room for four points.", nameof(corners));
        var m = UiLayout.ScreenMatrixOf(Transform, out var r);
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The four corners as canvas-world points, in the order of <see cref="GetScreenCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners need room for four points.", nameof(corners));
        Span<Vector2> px = stackalloc Vector2[4];
        GetScreenCorners(px);
        var canvas = Canvas;
        for (int i = 0; i < 4; i++)
            corners[i] = canvas != null ? canvas.ScreenToWorldPoint(px[i]) : new Vector3(px[i], 0);
    }

    /// <summary>Moves the element so that its pivot lands on a pixel (origin bottom-left).</summary>
    public void SetScreenPosition(Vector2 screen)
    {
        if (DrivingCanvas != null) return;
        var parentM = Transform.Parent == null ? Matrix3x2.Identity : UiLayout.ScreenMatrixOf(Transform.Parent, out _);
        if (!Matrix3x2.Invert(parentM, out var inv)) return;
        var local = Vector2.Transform(screen, inv);
        var parentRect = ParentRect();
        Adopt(parentRect);
        anchoredPosition = local - AnchorReference(parentRect);
        Relayout(children: false);
    }

    /// <summary>A pixel as a point of this element's own units (origin at its pivot); false when the element is flattened to nothing.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreenMatrix, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        var m = UiLayout.ScreenMatrixOf(Transform, out var r);
        return Matrix3x2.Invert(m, out var inv) && r.Contains(Vector2.Transform(screen, inv));
    }

    // ---------------------------------------------------------------- layout

    /// <summary>The root canvas on this very object, which drives the rectangle, or null.</summary>
    internal Canvas? DrivingCanvas => SceneObject?.GetComponent<Canvas>() is { } c && c.IsRootCanvas ? c : null;

    internal Rect ComputeRect(in Rect parentRect)
    {
        var size = new Vector2(parentRect.Width, parentRect.Height) * (anchorMax - anchorMin) + sizeDelta;
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The point of the parent's rectangle (parent units) that the anchored position is measured from.</summary>
    internal Vector2 AnchorReference(in Rect parentRect)
    {
        var parentSize = new Vector2(parentRect.Width, parentRect.Height);
        return new Vector2(parentRect.X, parentRect.Y) + parentSize * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    /// <summary>Takes over a local position that someone else wrote into the transform.</summary>
    internal void Adopt(in Rect parentRect)
    {
        if (!placed || SceneObject == null) return;
        var local = Transform.LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (xy == placedAt) return;
        anchoredPosition = xy - AnchorReference(parentRect);
        placedAt = xy;
    }

    /// <summary>Writes the laid-out local position into the transform (only when it changed).</summary>
    internal void Place(in Rect parentRect)
    {
        if (SceneObject == null || DrivingCanvas != null) return;
        Adopt(parentRect);
        var xy = AnchorReference(parentRect) + anchoredPosition;
        var local = Transform.LocalPosition;
        if (local.X != xy.X || local.Y != xy.Y) Transform.LocalPosition = new Vector3(xy, local.Z);
        placed = true;
        placedAt = xy;
    }

    /// <summary>The rectangle of the layout parent, in the parent's own units.</summary>
    internal Rect ParentRect() => SceneObject == null ? default : UiLayout.LayoutRectOf(Transform.Parent);

    private void Relayout(bool children = true)
    {
        if (SceneObject == null) return;
        var parentRect = ParentRect();
        Place(parentRect);
        if (children) UiLayout.PlaceChildren(Transform, DrivingCanvas?.LocalRect ?? ComputeRect(parentRect));
    }

    protected internal override void Awake() => Relayout();

    void ICopyHook.AfterCopy(Component source)
    {
        // The template may have been moved through its transform since its last layout step.
        if (source is RectTransform src) anchoredPosition = src.AnchoredPosition;
    }
}

/// <summary>Layout helpers shared by the rectangles, the UI system's walks and the painter.</summary>
internal static class UiLayout
{
    /// <summary>
    /// The layout rectangle an object gives its children, in its own units: a canvas's whole picture, a
    /// rectangle's own rect; an object without a rectangle passes its parent's on unchanged.
    /// </summary>
    public static Rect LayoutRectOf(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<Canvas>() is { } c && c.IsRootCanvas) return c.LocalRect;
            if (o.GetComponent<RectTransform>() is { } rt) return rt.ComputeRect(LayoutRectOf(t.Parent));
        }
        return default;
    }

    /// <summary>Maps an object's own units to picture pixels and gives its layout rectangle; places the chain on the way.</summary>
    public static Matrix3x2 ScreenMatrixOf(Transform t, out Rect rect)
    {
        var o = t.SceneObject;
        if (o.GetComponent<Canvas>() is { } canvas && canvas.IsRootCanvas)
        {
            rect = canvas.LocalRect;
            return canvas.CanvasToScreenMatrix;
        }
        var parentM = Matrix3x2.Identity;
        Rect parentRect = default;
        if (t.Parent != null) parentM = ScreenMatrixOf(t.Parent, out parentRect);
        var rt = o.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.Place(parentRect);
            rect = rt.ComputeRect(parentRect);
        }
        else rect = parentRect;
        return LocalMatrix(t) * parentM;
    }

    /// <summary>The 2-D part of a transform's local pose: scale, rotation about the screen normal, position.</summary>
    public static Matrix3x2 LocalMatrix(Transform t)
    {
        var q = t.LocalRotation;
        var s = t.LocalScale;
        var p = t.LocalPosition;
        var ax = Vector3.Transform(Vector3.UnitX, q);
        var ay = Vector3.Transform(Vector3.UnitY, q);
        return new Matrix3x2(ax.X * s.X, ax.Y * s.X, ay.X * s.Y, ay.Y * s.Y, p.X, p.Y);
    }

    /// <summary>Places every rectangle below an object whose layout rectangle is parentRect (inactive ones too).</summary>
    public static void PlaceChildren(Transform parent, Rect parentRect)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var rt = child.SceneObject.GetComponent<RectTransform>();
            if (rt != null && rt.DrivingCanvas == null)
            {
                rt.Place(parentRect);
                PlaceChildren(child, rt.ComputeRect(parentRect));
            }
            else if (rt == null && child.SceneObject.GetComponent<Canvas>() == null) PlaceChildren(child, parentRect);
        }
    }
}
