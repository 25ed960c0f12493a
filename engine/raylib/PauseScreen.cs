using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tidechase.Engine.Raylib;

/// <summary>
/// What a paused game shows over its picture: a dimmer and a card with "Paused" in the game's font, Resume and Quit
/// buttons and the key that resumes. Drawn and hit-tested by the window itself, since the game's own UI is frozen meanwhile.
/// </summary>
internal static unsafe class PauseScreen
{
    public enum Choice { None, Resume, Quit }

    private static readonly byte[] title = "Paused\0"u8.ToArray();
    private static readonly byte[] resume = "Resume\0"u8.ToArray();
    private static readonly byte[] quit = "Quit\0"u8.ToArray();
    private static readonly byte[] hint = "Esc to resume\0"u8.ToArray();

    private static readonly RlColor dim = new(6, 24, 44, 165);
    // Under the title and the buttons the picture is hidden, not dimmed: a result screen's own title and buttons
    // sit in the same places.
    private static readonly RlColor card = new(16, 38, 64, 255);
    private static readonly RlColor resumeColour = new(255, 183, 38, 255);
    private static readonly RlColor quitColour = new(84, 98, 122, 255);

    /// <summary>The two buttons' rectangles in picture pixels (origin top-left) for a picture of this size.</summary>
    public static (Rectangle Resume, Rectangle Quit) Buttons(int w, int h)
    {
        float bw = w * 0.56f, bh = h * 0.075f, x = (w - bw) / 2;
        return (new Rectangle(x, h * 0.50f, bw, bh), new Rectangle(x, h * 0.50f + bh * 1.35f, bw, bh));
    }

    /// <summary>Which button a click at this picture point (origin top-left) lands on.</summary>
    public static Choice At(Vector2 point, int w, int h)
    {
        var (r, q) = Buttons(w, h);
        if (Inside(point, r)) return Choice.Resume;
        if (Inside(point, q)) return Choice.Quit;
        return Choice.None;
    }

    private static bool Inside(Vector2 p, Rectangle r) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    /// <summary>
    /// The mouse button on the pause screen, fed every frame, paused or not: a click is a press that went down on
    /// one of its buttons while it showed and comes up on the same one. So the drag that was steering the runner
    /// when Esc paused presses nothing where it is let go.
    /// </summary>
    public sealed class Pointer
    {
        private PointerPress<Choice> press;
        private bool wasDown;

        /// <summary>point: the mouse in picture pixels, origin top-left; shown: whether the pause screen is up.</summary>
        public Choice Update(bool down, Vector2 point, int w, int h, bool shown)
        {
            var over = shown ? At(point, w, h) : Choice.None;
            var clicked = Choice.None;
            if (down && !wasDown) press.Down(over);
            else if (!down && wasDown) clicked = press.Up(over);
            wasDown = down;
            return clicked;
        }
    }

    public static void Draw(int w, int h, Vector2 mouse)
    {
        RL.DrawRectangle(0, 0, w, h, dim);
        RL.DrawRectangleRounded(new Rectangle(w * 0.08f, h * 0.25f, w * 0.84f, h * 0.52f), 0.12f, 12, card);
        var font = UiFont.Font;
        float spacing = UiFont.SpacingShare;
        Centred(font, title, h * 0.36f, h / 11f, spacing, RlColor.White, w);
        var (r, q) = Buttons(w, h);
        Button(font, r, resume, resumeColour, Inside(mouse, r), spacing);
        Button(font, q, quit, quitColour, Inside(mouse, q), spacing);
        Centred(font, hint, q.Y + q.Height * 1.8f, h / 34f, spacing, new RlColor(225, 235, 245, 230), w);
    }

    private static void Button(Font font, Rectangle r, byte[] label, RlColor colour, bool hover, float spacing)
    {
        var shadow = new Rectangle(r.X, r.Y + r.Height * 0.08f, r.Width, r.Height);
        RL.DrawRectangleRounded(shadow, 0.5f, 12, new RlColor(0, 0, 0, 70));
        RL.DrawRectangleRounded(r, 0.5f, 12, hover ? Lighter(colour) : colour);
        float size = r.Height * 0.5f;
        fixed (byte* p = label)
        {
            var m = RL.MeasureTextEx(font, (sbyte*)p, size, size * spacing);
            RL.DrawTextEx(font, (sbyte*)p, new Vector2(r.X + (r.Width - m.X) / 2, r.Y + (r.Height - m.Y) / 2), size, size * spacing, RlColor.White);
        }
    }

    private static void Centred(Font font, byte[] text, float y, float size, float spacing, RlColor colour, int w)
    {
        fixed (byte* p = text)
        {
            var m = RL.MeasureTextEx(font, (sbyte*)p, size, size * spacing);
            RL.DrawTextEx(font, (sbyte*)p, new Vector2((w - m.X) / 2, y - m.Y / 2), size, size * spacing, colour);
        }
    }

    private static RlColor Lighter(RlColor c) =>
        new((byte)Math.Min(255, c.R + 28), (byte)Math.Min(255, c.G + 28), (byte)Math.Min(255, c.B + 28), c.A);
}
