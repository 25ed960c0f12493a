using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tidechase.Engine.Raylib;

/// <summary>
/// A short line the window shows for a moment at the top of the picture ("Screenshot saved: …"), so something done
/// by a key has a visible answer. Drawn by the window over everything, after the frame a screenshot is taken of.
/// </summary>
internal sealed unsafe class Toast
{
    public const double Seconds = 2.5;

    private static readonly RlColor back = new(16, 38, 64, 230);

    private byte[] text = [0];
    private double until = double.NegativeInfinity;

    public string Text { get; private set; } = "";

    public bool IsShown(double now) => now < until;

    public void Show(string line, double now)
    {
        Text = line;
        text = Encoding.UTF8.GetBytes(line + "\0");
        until = now + Seconds;
    }

    public void Draw(int w, int h, double now)
    {
        if (!IsShown(now)) return;
        var font = UiFont.Font;
        float size = h / 40f, spacing = size * UiFont.SpacingShare;
        fixed (byte* p = text)
        {
            var m = RL.MeasureTextEx(font, (sbyte*)p, size, spacing);
            // A long line is written smaller rather than cut at the picture's edges.
            float room = w * 0.92f - size * 1.6f;
            if (m.X > room)
            {
                size *= room / m.X;
                spacing = size * UiFont.SpacingShare;
                m = RL.MeasureTextEx(font, (sbyte*)p, size, spacing);
            }
            float bw = m.X + size * 1.6f, bh = size * 2f;
            var r = new Rectangle((w - bw) / 2, h * 0.1f, bw, bh);
            RL.DrawRectangleRounded(r, 0.5f, 12, back);
            RL.DrawTextEx(font, (sbyte*)p, new Vector2(r.X + (bw - m.X) / 2, r.Y + (bh - m.Y) / 2), size, spacing, RlColor.White);
        }
    }
}
