using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidechase.Engine.Raylib;

/// <summary>
/// The window's mouse and keyboard as the engine's input: the left button is the first touch, its position in the
/// picture's pixels with the origin at the bottom left. A press that starts in the bars beside the picture is no
/// touch; a drag that started on the picture keeps reporting when it wanders into them.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] keys =
    {
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.P, KeyboardKey.P), (Key.R, KeyboardKey.R),
    };

    private bool wasDown, pressedOutside;

    /// <summary>Where the picture is drawn in the window, and its size in its own pixels.</summary>
    public PictureRect Picture;
    public int PictureWidth = 1, PictureHeight = 1;
    /// <summary>While paused the game sees no touch and no keys.</summary>
    public bool Blocked;

    public void Poll(Time time, ref InputFrame frame)
    {
        frame.Keys.Clear();
        if (!Blocked)
            foreach (var (k, rk) in keys)
                if (RL.IsKeyDown(rk)) frame.Keys.Add(k);

        Pointer(RL.IsMouseButtonDown(MouseButton.Left), RL.GetMousePosition(), ref frame);
    }

    /// <summary>The pointer part of a poll: button state and window position in, the game's touch out.</summary>
    internal void Pointer(bool buttonDown, Vector2 mouse, ref InputFrame frame)
    {
        bool down = !Blocked && buttonDown;
        if (down && !wasDown && !Picture.Contains(mouse)) pressedOutside = true;
        if (!down) pressedOutside = false;
        wasDown = down;
        frame.PointerDown = down && !pressedOutside;
        frame.PointerPosition = Letterbox.WindowToPicture(mouse, Picture, PictureWidth, PictureHeight);
    }
}
