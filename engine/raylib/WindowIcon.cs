using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tidechase.Engine.Raylib;

/// <summary>The window's icon, drawn here: a sky, a sun and the rising wave.</summary>
internal static class WindowIcon
{
    public static void Apply()
    {
        const int size = 64;
        var image = RL.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        RL.ImageDrawCircle(ref image, size / 2, size / 2, size / 2 - 1, new RlColor(120, 200, 245, 255));
        RL.ImageDrawCircle(ref image, 42, 20, 9, new RlColor(255, 214, 90, 255));
        // The wave: a band of discs along a sine, then the water below it, clipped to the round icon.
        for (int x = 0; x < size; x++)
        {
            int crest = 36 + (int)MathF.Round(5 * PortableMath.Sin(x / 64f * MathF.Tau * 1.2f));
            for (int y = crest; y < size; y++)
            {
                float dx = x - size / 2 + 0.5f, dy = y - size / 2 + 0.5f;
                if (dx * dx + dy * dy > (size / 2 - 1) * (size / 2 - 1)) continue;
                var c = y < crest + 3 ? new RlColor(235, 250, 255, 255) : new RlColor(30, 110, 200, 255);
                RL.ImageDrawPixel(ref image, x, y, c);
            }
        }
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }
}
