using System.Numerics;

namespace Tidechase.Engine.Raylib;

/// <summary>Where the 9:16 picture sits in the window, in window pixels (origin top-left, as the window counts them).</summary>
public readonly record struct PictureRect(int X, int Y, int Width, int Height)
{
    public bool Contains(Vector2 window) =>
        window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}

/// <summary>
/// Fitting the portrait picture into any window: the largest 9:16 rectangle that fits, centred, with bars at the
/// sides of a wide window (pillar-box) or above and below a tall one (letter-box).
/// </summary>
public static class Letterbox
{
    public const int AspectWidth = 9, AspectHeight = 16;

    public static PictureRect Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        if ((long)w * AspectHeight > (long)h * AspectWidth)
        {
            int pw = Math.Clamp((int)MathF.Round(h * (float)AspectWidth / AspectHeight), 1, w);
            return new PictureRect((w - pw) / 2, 0, pw, h);
        }
        int ph = Math.Clamp((int)MathF.Round(w * (float)AspectHeight / AspectWidth), 1, h);
        return new PictureRect(0, (h - ph) / 2, w, ph);
    }

    /// <summary>
    /// A window position (origin top-left) in the picture's own pixels (origin bottom-left), for a picture drawn
    /// pictureWidth × pictureHeight pixels large into the rectangle. Points in the bars land outside 0…size.
    /// </summary>
    public static Vector2 WindowToPicture(Vector2 window, PictureRect rect, int pictureWidth, int pictureHeight)
    {
        float sx = rect.Width > 0 ? (float)pictureWidth / rect.Width : 1f;
        float sy = rect.Height > 0 ? (float)pictureHeight / rect.Height : 1f;
        return new Vector2((window.X - rect.X) * sx, pictureHeight - (window.Y - rect.Y) * sy);
    }

    /// <summary>The inverse of <see cref="WindowToPicture"/>.</summary>
    public static Vector2 PictureToWindow(Vector2 picture, PictureRect rect, int pictureWidth, int pictureHeight)
    {
        float sx = pictureWidth > 0 ? (float)rect.Width / pictureWidth : 1f;
        float sy = pictureHeight > 0 ? (float)rect.Height / pictureHeight : 1f;
        return new Vector2(rect.X + picture.X * sx, rect.Y + (pictureHeight - picture.Y) * sy);
    }
}
