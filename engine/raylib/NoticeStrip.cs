using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tidechase.Engine.Raylib;

/// <summary>
/// The runtime's notice (progress that cannot be saved) as a dark strip across the top of the picture: its title,
/// and under it the reason, made smaller when it is too long for the width. Drawn by the window over everything.
/// </summary>
internal sealed unsafe class NoticeStrip
{
    private static readonly RlColor back = new(20, 24, 34, 225);
    private static readonly RlColor accent = new(255, 183, 38, 255);
    private byte[] title = [0], detail = [0];
    private int shown;

    public void Draw(Notices notices, int w, int h)
    {
        if (!notices.IsShowing) return;
        if (shown != notices.Count)
        {
            // Encoded once per notice: raylib takes zero-terminated UTF-8.
            shown = notices.Count;
            title = Encoding.UTF8.GetBytes(notices.Title + "\0");
            detail = Encoding.UTF8.GetBytes(notices.Detail + "\0");
        }
        var font = UiFont.Font;
        float spacing = UiFont.SpacingShare;
        float margin = w * 0.04f, titleSize = h / 38f, detailSize = h / 52f;
        float width = w - 2 * margin;
        detailSize = Fit(font, detail, detailSize, spacing, width - 2 * margin);
        var strip = new Rectangle(margin, margin, width, titleSize + detailSize + margin * 1.6f);
        RL.DrawRectangleRounded(strip, 0.25f, 8, back);
        RL.DrawRectangle((int)strip.X, (int)(strip.Y + strip.Height - 4), (int)strip.Width, 4, accent);
        Text(font, title, new Vector2(strip.X + margin, strip.Y + margin * 0.6f), titleSize, spacing, accent);
        Text(font, detail, new Vector2(strip.X + margin, strip.Y + margin * 0.8f + titleSize), detailSize, spacing, RlColor.White);
    }

    private static float Fit(Font font, byte[] text, float size, float spacing, float width)
    {
        fixed (byte* p = text)
        {
            float measured = RL.MeasureTextEx(font, (sbyte*)p, size, size * spacing).X;
            return measured > width ? size * width / measured : size;
        }
    }

    private static void Text(Font font, byte[] text, Vector2 at, float size, float spacing, RlColor colour)
    {
        fixed (byte* p = text) RL.DrawTextEx(font, (sbyte*)p, at, size, size * spacing, colour);
    }
}
