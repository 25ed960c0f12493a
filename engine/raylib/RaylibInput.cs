using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidechase.Engine.Raylib;

/// <summary>
/// The window's mouse and keyboard as the engine's input: the left button is the first touch, its position in the
/// picture's pixels with the origin at the bottom left. A press that starts in the bars beside the picture, or while
/// the game is paused, is no touch; a drag that started on the picture keeps reporting when it wanders into them.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] keys =
    {
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.P, KeyboardKey.P), (Key.R, KeyboardKey.R),
        (Key.Tab, KeyboardKey.Tab), (Key.M, KeyboardKey.M), (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.LeftShift, KeyboardKey.RightShift), (Key.Enter, KeyboardKey.KpEnter),
    };

    /// <summary>The gamepad in use: the first one connected, looked up each frame so a pad plugged in mid-run works.</summary>
    private int pad = -1;

    private bool wasDown, ignoredPress;

    /// <summary>Where the picture is drawn in the window, and its size in its own pixels.</summary>
    public PictureRect Picture;
    public int PictureWidth = 1, PictureHeight = 1;
    /// <summary>While paused the game sees no touch and no keys.</summary>
    public bool Blocked;

    public void Poll(Time time, ref InputFrame frame)
    {
        frame.Keys.Clear();
        frame.Stick = default;
        if (!Blocked)
        {
            foreach (var (k, rk) in keys)
                if (RL.IsKeyDown(rk)) frame.Keys.Add(k);
            PollPad(ref frame);
        }

        Pointer(RL.IsMouseButtonDown(MouseButton.Left), RL.GetMousePosition(), ref frame);
    }

    /// <summary>Whether the gamepad's A button went down this frame (it resumes a paused game).</summary>
    public bool PadSubmitPressed => pad >= 0 && RL.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown);

    /// <summary>Whether the gamepad's Start button went down this frame (the host pauses on it).</summary>
    public bool PadStartPressed => pad >= 0 && RL.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight);

    private void PollPad(ref InputFrame frame)
    {
        if (pad < 0 || !RL.IsGamepadAvailable(pad))
        {
            pad = -1;
            for (int i = 0; i < 4 && pad < 0; i++) if (RL.IsGamepadAvailable(i)) pad = i;
            if (pad < 0) return;
        }
        // raylib's stick y grows downwards; the game's screen y grows up.
        frame.Stick = new Vector2(RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        if (RL.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown)) frame.Keys.Add(Key.Enter);
        if (RL.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight)) frame.Keys.Add(Key.Back);
        if (RL.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) frame.Keys.Add(Key.Up);
        if (RL.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) frame.Keys.Add(Key.Down);
        if (RL.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) frame.Keys.Add(Key.Left);
        if (RL.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) frame.Keys.Add(Key.Right);
        if (RL.IsGamepadButtonPressed(pad, GamepadButton.RightTrigger1) || RL.IsGamepadButtonPressed(pad, GamepadButton.LeftTrigger1))
            frame.Keys.Add(Key.Tab);
    }

    /// <summary>The pointer part of a poll: button state and window position in, the game's touch out.</summary>
    internal void Pointer(bool buttonDown, Vector2 mouse, ref InputFrame frame)
    {
        // A press that began outside the picture, or that was held through a pause, is no touch until let go:
        // the game and its buttons see only presses made on the picture while it plays.
        if (buttonDown && (Blocked || !wasDown && !Picture.Contains(mouse))) ignoredPress = true;
        if (!buttonDown) ignoredPress = false;
        wasDown = buttonDown;
        frame.PointerDown = buttonDown && !ignoredPress;
        frame.PointerPosition = Letterbox.WindowToPicture(mouse, Picture, PictureWidth, PictureHeight);
    }
}
