using System.Numerics;

namespace Tidechase.Engine;

/// <summary>
/// Turns the steering keys (WASD, the arrows) and a gamepad's stick into the finger a drag would be, so the game
/// reads the keyboard as it reads a touch: held keys put a finger down in the middle of the picture, then pull it
/// far out in their direction, so its drag points exactly that way up, down or across the screen; letting go of
/// every key lifts it. The drag's direction is seen from the camera, as a finger's is.
/// </summary>
/// <remarks>
/// The mouse and the keys never fight: whichever was used last owns the finger. A new key press takes it from a
/// held mouse button (after one frame up, so the game sees a fresh touch); a new mouse press takes it from held
/// keys the same way, and the keys get it back only when one is pressed again.
/// </remarks>
public sealed class KeyFinger
{
    /// <summary>Stick deflection below which the stick counts as centred.</summary>
    public const float DeadZone = 0.25f;

    // A pull this many picture widths out makes any leash the game keeps behind the finger negligible: the
    // heading is the key's direction to well under a degree, and exact again after the few frames of pulling.
    private const float PullWidths = 40f;
    private const int PullFrames = 3;
    private const float MaxReach = 1e6f;

    private enum Owner { None, Mouse, Keys }

    private Owner owner;
    private bool lastRawDown, fingerDown;
    private KeySet lastKeys;
    private Vector2 lastWant, position, direction;
    private int pulls;

    /// <summary>Whether the keys and stick steer at all (the window turns it on; scripted runs may too).</summary>
    public bool Enabled { get; set; }

    /// <summary>Whether W steers; off when the game wants W for itself (development mode).</summary>
    public bool SteerWithW { get; set; } = true;

    /// <summary>Whether the arrows steer; the UI takes them while it shows its focus ring.</summary>
    public bool ArrowsSteer { get; set; } = true;

    /// <summary>Whether the keys or the stick hold the finger right now.</summary>
    public bool IsSteering => owner == Owner.Keys;

    /// <summary>The steering direction on the screen (x right, y up) that these keys and stick give, or zero.</summary>
    public Vector2 DirectionOf(in KeySet keys, Vector2 stick)
    {
        var d = Vector2.Zero;
        if (SteerWithW && keys.Contains(Key.W) || ArrowsSteer && keys.Contains(Key.Up)) d.Y += 1;
        if (keys.Contains(Key.S) || ArrowsSteer && keys.Contains(Key.Down)) d.Y -= 1;
        if (keys.Contains(Key.D) || ArrowsSteer && keys.Contains(Key.Right)) d.X += 1;
        if (keys.Contains(Key.A) || ArrowsSteer && keys.Contains(Key.Left)) d.X -= 1;
        if (d == Vector2.Zero && float.IsFinite(stick.X) && float.IsFinite(stick.Y) && stick.Length() > DeadZone) d = stick;
        return d == Vector2.Zero ? d : Vector2.Normalize(d);
    }

    internal void Apply(ref InputFrame frame, Screen screen)
    {
        bool rawDown = frame.PointerDown, rawPressed = rawDown && !lastRawDown;
        lastRawDown = rawDown;
        if (!Enabled) { owner = Owner.None; return; }

        var want = DirectionOf(frame.Keys, frame.Stick);
        bool keysPressed = want != Vector2.Zero && (lastWant == Vector2.Zero || HasNewKey(frame.Keys, lastKeys));
        lastWant = want;
        lastKeys = frame.Keys;
        // W steers here, so the game must not also take it for its heliport shortcut.
        if (SteerWithW) frame.Keys.Remove(Key.W);

        if (rawPressed)
        {
            // A fresh mouse press owns the finger; if the keys held it, the game first sees it lifted.
            bool fromKeys = owner == Owner.Keys && fingerDown;
            owner = Owner.Mouse;
            fingerDown = false;
            if (fromKeys) frame.PointerDown = false;
            return;
        }
        if (keysPressed && owner != Owner.Keys)
        {
            bool fromMouse = owner == Owner.Mouse && rawDown;
            owner = Owner.Keys;
            fingerDown = false;
            if (fromMouse) { frame.PointerDown = false; return; }
        }

        switch (owner)
        {
            case Owner.Mouse:
                if (!rawDown) owner = Owner.None;
                return;
            case Owner.None:
                // A mouse button still held from before the keys took over is no touch until pressed again.
                frame.PointerDown = false;
                return;
        }

        if (want == Vector2.Zero)
        {
            owner = Owner.None;
            fingerDown = false;
            frame.PointerDown = false;
            return;
        }
        if (!fingerDown)
        {
            // First frame: the finger goes down where the game anchors the drag; the pulls start next frame.
            fingerDown = true;
            position = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
            direction = Vector2.Zero;
        }
        else
        {
            if (Vector2.Dot(want, direction) < 0.99995f)
            {
                if (position.LengthSquared() > MaxReach * MaxReach)
                {
                    // Thousands of turns in one hold: lift the finger once rather than lose precision far out.
                    fingerDown = false;
                    frame.PointerDown = false;
                    return;
                }
                direction = want;
                pulls = PullFrames;
            }
            if (pulls > 0)
            {
                position += direction * (PullWidths * screen.Width);
                pulls--;
            }
        }
        frame.PointerDown = true;
        frame.PointerPosition = position;
    }

    private static bool HasNewKey(in KeySet now, in KeySet before)
    {
        foreach (var k in SteerKeys)
            if (now.Contains(k) && !before.Contains(k)) return true;
        return false;
    }

    private static readonly Key[] SteerKeys = { Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right };

    private static Vector2 Centre(Screen screen) => new(screen.Width * 0.5f, screen.Height * 0.5f);
}
