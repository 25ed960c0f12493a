using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// The keyboard's and gamepad's way through the buttons: Tab (Shift+Tab back) moves a focus ring over the visible
/// focusable buttons in reading order, the arrows move it to the nearest button in their direction while it shows, Enter or
/// Space presses the focused button, or the screen's main button when no ring shows, and Esc or Back presses the
/// button that closes the open panel. The pointer or the steering keys put the ring away.
/// </summary>
public sealed class UiFocus
{
    private readonly UiSystem ui;
    private readonly List<(Button Button, Vector2 Centre)> visible = new();
    private Button? focused;

    internal UiFocus(UiSystem ui) => this.ui = ui;

    /// <summary>The button under the focus ring, when the ring shows.</summary>
    public Button? Focused => RingVisible ? focused : null;

    /// <summary>Whether the focus ring is shown (after Tab, until the pointer or steering is used).</summary>
    public bool RingVisible { get; private set; }

    internal void Process(Input input)
    {
        if (input.RawPointerPressed || input.Finger.IsSteering) RingVisible = false;
        bool tab = input.GetKeyDown(Key.Tab);
        bool submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        bool back = input.GetKeyDown(Key.Back);
        bool arrows = RingVisible && (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right));
        if (!tab && !submit && !back && !arrows && !RingVisible) { input.Finger.ArrowsSteer = true; return; }

        Collect();
        if (focused != null && !Contains(focused)) { focused = null; RingVisible = false; }

        if (tab)
        {
            if (visible.Count > 0)
            {
                int at = focused == null ? -1 : IndexOf(focused);
                int step = input.GetKey(Key.LeftShift) ? -1 : 1;
                at = at < 0 ? (step > 0 ? 0 : visible.Count - 1) : (at + step + visible.Count) % visible.Count;
                focused = visible[at].Button;
                RingVisible = true;
            }
        }
        else if (arrows && focused != null)
        {
            var dir = Vector2.Zero;
            if (input.GetKeyDown(Key.Up)) dir = Vector2.UnitY;
            else if (input.GetKeyDown(Key.Down)) dir = -Vector2.UnitY;
            else if (input.GetKeyDown(Key.Right)) dir = Vector2.UnitX;
            else if (input.GetKeyDown(Key.Left)) dir = -Vector2.UnitX;
            focused = Nearest(focused, dir) ?? focused;
        }

        if (submit)
        {
            var target = RingVisible && focused != null ? focused : MainButton();
            target?.Click();
        }
        if (back) CancelButton()?.Click();
        // While the ring shows the arrows are the ring's, not the runner's.
        input.Finger.ArrowsSteer = !RingVisible;
    }

    /// <summary>The front-most visible main button, or null.</summary>
    public Button? MainButton()
    {
        Collect();
        for (int i = visible.Count - 1; i >= 0; i--) if (visible[i].Button.IsMain) return visible[i].Button;
        return null;
    }

    /// <summary>The front-most visible button that closes its panel, or null.</summary>
    public Button? CancelButton()
    {
        Collect();
        Button? best = null;
        foreach (var (b, _) in visible) if (b.IsCancel) best = b;
        return best;
    }

    private Button? Nearest(Button from, Vector2 dir)
    {
        var origin = visible[IndexOf(from)].Centre;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var (b, c) in visible)
        {
            if (b == from) continue;
            var d = c - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            // Straight ahead is nearer than the same distance off to the side.
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private void Collect()
    {
        visible.Clear();
        var collector = new Collector { Into = visible, Floor = ui.ModalFloor };
        ui.Walk(ref collector);
        // A button under a panel (a store, a modal window) is out of reach: a tap on its centre would not get to it.
        for (int i = visible.Count - 1; i >= 0; i--)
            if (ui.ButtonAt(visible[i].Centre) != visible[i].Button) visible.RemoveAt(i);
        // Reading order on the screen: top first (y is up), then left to right; stable for equal places.
        for (int i = 1; i < visible.Count; i++)
        {
            var item = visible[i];
            int j = i;
            while (j > 0 && Before(item.Centre, visible[j - 1].Centre)) { visible[j] = visible[j - 1]; j--; }
            visible[j] = item;
        }
    }

    private static bool Before(Vector2 a, Vector2 b) => MathF.Abs(a.Y - b.Y) > 8f ? a.Y > b.Y : a.X < b.X - 0.5f;

    private bool Contains(Button b) => IndexOf(b) >= 0;

    private int IndexOf(Button b)
    {
        for (int i = 0; i < visible.Count; i++) if (visible[i].Button == b) return i;
        return -1;
    }

    private struct Collector : IUiVisitor
    {
        public List<(Button, Vector2)> Into;
        public int Floor;

        public readonly void Visit(Canvas canvas, SceneObject o, in Rect rect, in Matrix3x2 toScreen)
        {
            if (canvas.SortOrder < Floor) return; // under a modal card
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button { IsActiveAndEnabled: true, Interactable: true, Focusable: true, PendingDestroy: false } b)
                {
                    Into.Add((b, Vector2.Transform(rect.Center, toScreen)));
                    return;
                }
        }
    }
}
