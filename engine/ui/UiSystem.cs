using System.Numerics;

namespace Tidechase.Engine;

/// <summary>Something called for every drawn UI object of the active canvases, back to front.</summary>
internal interface IUiVisitor
{
    /// <summary>rect: the object's layout rectangle in its own units; toScreen: its own units to picture pixels (origin bottom-left).</summary>
    void Visit(Canvas canvas, SceneObject o, in Rect rect, in Matrix3x2 toScreen);
}

/// <summary>
/// The canvases of a runtime: layout, hit-testing of buttons and their clicks. Each frame, right after the input
/// snapshot, it lays the canvases out and handles the pointer: a press on an interactable button belongs to the
/// UI (the game sees no touch until it is released) and the click fires on release over the same button.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> enabled = new();
    private readonly List<Canvas> ordered = new();
    private PointerPress<Button> press;

    internal UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
        Focus = new UiFocus(this);
    }

    /// <summary>How many button clicks have run so far (by pointer, key or code): a sound can follow them.</summary>
    public int ClickCount { get; private set; }

    internal void CountClick() => ClickCount++;

    /// <summary>The keyboard's and gamepad's way through the buttons.</summary>
    public UiFocus Focus { get; }

    internal void ProcessKeys() => Focus.Process(runtime.Input);

    /// <summary>The enabled canvases in drawing order, back to front (ascending sort order; ties keep the order they were enabled in).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            ordered.Clear();
            for (int i = 0; i < enabled.Count; i++)
            {
                var c = enabled[i];
                int j = ordered.Count;
                ordered.Add(c);
                while (j > 0 && ordered[j - 1].SortOrder > c.SortOrder) { ordered[j] = ordered[j - 1]; j--; }
                ordered[j] = c;
            }
            return ordered;
        }
    }

    /// <summary>The button held down right now (pressed on it and not yet released), or null.</summary>
    public Button? PressedButton => press.Held is { IsDestroyed: false } b ? b : null;

    internal void Register(Canvas c)
    {
        if (!enabled.Contains(c)) enabled.Add(c);
    }

    internal void Unregister(Canvas c) => enabled.Remove(c);

    /// <summary>Lays out every active element of the active canvases for the current picture size.</summary>
    public void UpdateLayout()
    {
        var none = new NoVisitor();
        Walk(ref none);
    }

    /// <summary>The front-most element at a pixel that catches clicks: a graphic with RaycastTarget, or a button; null when none.</summary>
    public Component? Raycast(Vector2 screenPoint)
    {
        var hit = new HitVisitor { Point = screenPoint };
        Walk(ref hit);
        return hit.Hit;
    }

    /// <summary>The button a press at this pixel would go to (interactable or not), or null when none is in front.</summary>
    public Button? ButtonAt(Vector2 screenPoint)
    {
        var hit = Raycast(screenPoint);
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button { Enabled: true, PendingDestroy: false } b) return b;
            if (o.GetComponent<Canvas>() is { } c && c.IsRootCanvas) break;
        }
        return null;
    }

    /// <summary>The centre of an element's layout rectangle in picture pixels (origin bottom-left): where a tap on it lands.</summary>
    public static Vector2 ScreenCenterOf(SceneObject o)
    {
        var m = UiLayout.ScreenMatrixOf(o.Transform, out var r);
        return Vector2.Transform(r.Center, m);
    }

    /// <summary>The sort order of the front-most active modal canvas; canvases below it get no press and no focus. int.MinValue when none is up.</summary>
    public int ModalFloor
    {
        get
        {
            int floor = int.MinValue;
            for (int i = 0; i < enabled.Count; i++)
            {
                var c = enabled[i];
                if (c.Modal && c.IsActiveAndEnabled && c.IsRootCanvas && c.SortOrder > floor) floor = c.SortOrder;
            }
            return floor;
        }
    }

    internal void ProcessPointer()
    {
        UpdateLayout();
        var input = runtime.Input;
        // The finger the steering keys put down in the middle of the picture is the runner's, never a press.
        if (input.Finger.IsSteering) press.Cancel();
        else if (input.RawPointerPressed)
        {
            press.Cancel();
            int floor = ModalFloor;
            var b = ButtonAt(input.MousePosition);
            if (b != null && b.Interactable && (floor == int.MinValue || (b.SceneObject.GetComponent<RectTransform>()?.Canvas?.SortOrder ?? int.MinValue) >= floor))
            {
                press.Down(b);
                input.CapturePointer();
            }
            // A modal card takes the press even where it has no button.
            else if (floor != int.MinValue) input.CapturePointer();
        }
        else if (input.RawPointerReleased)
        {
            var over = ButtonAt(input.MousePosition);
            if (press.Up(over) is { IsActiveAndEnabled: true, Interactable: true } b) b.RunClick();
        }
        else if (!input.RawPointerDown) press.Cancel();
    }

    internal void Walk<T>(ref T visitor) where T : struct, IUiVisitor => Walk(ref visitor, int.MinValue, int.MaxValue);

    /// <summary>Visits the canvases whose sort order is at least from and below to, back to front.</summary>
    internal void Walk<T>(ref T visitor, int from, int to) where T : struct, IUiVisitor
    {
        var list = Canvases;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas || c.SortOrder < from || c.SortOrder >= to) continue;
            c.PlaceTransform();
            var rect = c.LocalRect;
            var m = c.CanvasToScreenMatrix;
            visitor.Visit(c, c.SceneObject, rect, m);
            WalkChildren(ref visitor, c, c.Transform, rect, m);
        }
    }

    private static void WalkChildren<T>(ref T visitor, Canvas canvas, Transform parent, Rect parentRect, Matrix3x2 parentM)
        where T : struct, IUiVisitor
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var o = child.SceneObject;
            if (!o.ActiveInHierarchy || o.PendingDestroy) continue;
            var rt = o.GetComponent<RectTransform>();
            Rect rect;
            if (rt != null)
            {
                rt.Place(parentRect);
                rect = rt.ComputeRect(parentRect);
            }
            else rect = parentRect;
            var m = UiLayout.LocalMatrix(child) * parentM;
            visitor.Visit(canvas, o, rect, m);
            WalkChildren(ref visitor, canvas, child, rect, m);
        }
    }

    private struct NoVisitor : IUiVisitor
    {
        public readonly void Visit(Canvas canvas, SceneObject o, in Rect rect, in Matrix3x2 toScreen) { }
    }

    private struct HitVisitor : IUiVisitor
    {
        public Vector2 Point;
        public Component? Hit;

        public void Visit(Canvas canvas, SceneObject o, in Rect rect, in Matrix3x2 toScreen)
        {
            Component? target = null;
            var comps = o.Components;
            for (int i = 0; i < comps.Count && target == null; i++)
            {
                var c = comps[i];
                if (c.PendingDestroy) continue;
                if (c is Graphic { Enabled: true, RaycastTarget: true } || c is Button { Enabled: true }) target = c;
            }
            if (target == null || !Matrix3x2.Invert(toScreen, out var inv)) return;
            // Later visits are drawn later, so in front: the last hit wins.
            if (rect.Contains(Vector2.Transform(Point, inv))) Hit = target;
        }
    }
}
