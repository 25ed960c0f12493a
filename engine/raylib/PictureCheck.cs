using RL = Raylib_cs.Raylib;

namespace Tidechase.Engine.Raylib;

/// <summary>Looks at a saved picture the way a script may: is there anything in it at all.</summary>
public static unsafe class PictureCheck
{
    /// <summary>
    /// Whether a PNG is blank: missing, unreadable, or so even (brightness spread under 2 %, a handful of colours)
    /// that nothing was drawn. The reason is a sentence for the report.
    /// </summary>
    public static bool LooksBlank(string path, out string why)
    {
        why = "";
        if (!File.Exists(path)) { why = "no picture was written"; return true; }
        var image = RL.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0) { why = "the picture cannot be read"; return true; }
        var colors = RL.LoadImageColors(image);
        try
        {
            int w = image.Width, h = image.Height;
            double sum = 0, sumSq = 0;
            int samples = 0;
            var distinct = new HashSet<int>();
            for (int y = 0; y < h; y += 4)
                for (int x = 0; x < w; x += 4)
                {
                    var c = colors[y * w + x];
                    double l = (0.299 * c.R + 0.587 * c.G + 0.114 * c.B) / 255.0;
                    sum += l; sumSq += l * l; samples++;
                    if (distinct.Count < 64) distinct.Add(c.R << 16 | c.G << 8 | c.B);
                }
            double mean = sum / samples, spread = Math.Sqrt(Math.Max(0, sumSq / samples - mean * mean));
            if (spread < 0.02 || distinct.Count < 8)
            {
                why = $"the picture is nearly one colour (brightness spread {spread:P1}, {distinct.Count} colours)";
                return true;
            }
            return false;
        }
        finally
        {
            RL.UnloadImageColors(colors);
            RL.UnloadImage(image);
        }
    }
}
