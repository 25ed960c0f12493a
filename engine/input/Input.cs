using System.Numerics;

namespace Tidechase.Engine;

/// <summary>Keys the game and the hosts read.</summary>
public enum Key
{
    None, W, A, S, D, Space, Enter, Escape, F11, F12, Up, Down, Left, Right, P, R, Tab, M, LeftShift,
    /// <summary>A gamepad's "back" button (B): closes the panel that is open.</summary>
    Back,
}

/// <summary>What an input source reports for one frame.</summary>
public struct InputFrame
{
    /// <summary>Whether the pointer (mouse button or finger) is down.</summary>
    public bool PointerDown;
    /// <summary>Pointer position in window pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition;
    /// <summary>Keys held this frame.</summary>
    public KeySet Keys;
    /// <summary>A gamepad's left stick, x to the right and y up the screen, each −1…1, before any dead zone.</summary>
    public Vector2 Stick;
}

/// <summary>A small set of keys as bits.</summary>
public struct KeySet
{
    private uint bits;
    /// <summary>The set as stored in a replay.</summary>
    public uint Bits { readonly get => bits; set => bits = value; }
    public readonly bool Contains(Key k) => (bits & (1u << (int)k)) != 0;
    public void Add(Key k) => bits |= 1u << (int)k;
    public void Remove(Key k) => bits &= ~(1u << (int)k);
    public void Clear() => bits = 0;
}

/// <summary>Where input comes from: the window's mouse and keys, or a script for tests, the autopilot and replays.</summary>
public interface IInputSource
{
    void Poll(Time time, ref InputFrame frame);
}

/// <summary>
/// Touch, mouse and keys of the current frame. The mouse's primary button is the first touch. A press that began
/// on a UI button belongs to the UI: the game sees no touch for it until it is released.
/// </summary>
public sealed class Input
{
    private InputFrame current, previous, raw;
    private bool pointerCaptured;

    internal Input(IInputSource source) => Source = source;

    public IInputSource Source { get; set; }

    /// <summary>
    /// Steering with the keys and a gamepad's stick, as a finger's drag would (the window turns it on). Off in
    /// development mode for W, which the game keeps for its own shortcut there.
    /// </summary>
    public KeyFinger Finger { get; } = new();

    /// <summary>The frame as its source gave it, before the keys and stick were turned into a finger (what a replay records).</summary>
    public ref readonly InputFrame RawFrame => ref raw;

    /// <summary>Number of touches the game sees (0 or 1).</summary>
    public int TouchCount => current.PointerDown && !pointerCaptured ? 1 : 0;
    /// <summary>Position of the first touch in pixels, origin bottom-left.</summary>
    public Vector2 TouchPosition => current.PointerPosition;
    public Vector2 MousePosition => current.PointerPosition;
    public bool GetMouseButton(int button) => button == 0 && TouchCount > 0;
    public bool GetMouseButtonUp(int button) => button == 0 && !current.PointerDown && previous.PointerDown && !pointerCaptured;
    public bool GetKey(Key key) => current.Keys.Contains(key);
    public bool GetKeyDown(Key key) => current.Keys.Contains(key) && !previous.Keys.Contains(key);

    /// <summary>Raw pointer state, UI capture ignored (for the UI itself).</summary>
    public bool RawPointerDown => current.PointerDown;
    public bool RawPointerPressed => current.PointerDown && !previous.PointerDown;
    public bool RawPointerReleased => !current.PointerDown && previous.PointerDown;

    internal void BeginFrame(Time time, Screen screen)
    {
        previous = current;
        if (!previous.PointerDown) pointerCaptured = false;
        Source.Poll(time, ref current);
        raw = current;
        Finger.Apply(ref current, screen);
    }

    /// <summary>Called by the UI when a press lands on a button: the game does not see this press.</summary>
    internal void CapturePointer() => pointerCaptured = true;
    internal bool PointerCaptured => pointerCaptured;
}

/// <summary>The window size in pixels (a fixed size when headless).</summary>
public sealed class Screen
{
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
