using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidechase.Engine.Raylib;

/// <summary>
/// The UI's one font: a bold sans-serif TrueType font found on the system, rasterised once at a large size with
/// mipmaps and trilinear filtering so that it stays crisp from small labels to big banners; raylib's built-in font
/// when none is found.
/// </summary>
internal static unsafe class UiFont
{
    public const int LoadSize = 128;
    private const int GlyphPadding = 4;

    private static Font font;
    private static bool loaded, owned;
    // Rasterising the glyphs is the slowest step of the first frame; it needs no GL, so it runs while the window opens.
    private static Task<Rasterised?>? rasterising;

    /// <summary>Glyphs and atlas made on the CPU, waiting for the GL upload on the window's thread.</summary>
    private sealed class Rasterised
    {
        public required string Path;
        public required GlyphInfo* Glyphs;
        public required Rectangle* Recs;
        public required Raylib_cs.Image Atlas;
        public required int Count;
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public static string? Path { get; private set; }

    public static Font Font
    {
        get
        {
            if (!loaded) Load();
            return font;
        }
    }

    /// <summary>Extra space between letters, in pixels of the font's own size (the built-in font needs some).</summary>
    public static float SpacingShare => owned ? 0f : 0.1f;

    /// <summary>Usual places of DejaVu Sans Bold on Linux, and of the standard bold sans-serif on Windows and macOS.</summary>
    public static IEnumerable<string> Candidates()
    {
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        yield return "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf";
        yield return "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf";
        yield return "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf";
        yield return "/usr/local/share/fonts/dejavu/DejaVuSans-Bold.ttf";
        yield return "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf";
        yield return "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf";
        string windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (windows.Length > 0)
        {
            yield return System.IO.Path.Combine(windows, "segoeuib.ttf");
            yield return System.IO.Path.Combine(windows, "arialbd.ttf");
        }
        yield return "/System/Library/Fonts/Supplemental/Arial Bold.ttf";
        yield return "/Library/Fonts/Arial Bold.ttf";
        yield return "/System/Library/Fonts/Supplemental/Verdana Bold.ttf";
    }

    /// <summary>ASCII plus the few symbols the game's texts may use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        list.AddRange(new[]
        {
            0xA9, 0xB0, 0xB7, 0xD7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x2713, 0x2717,
        });
        return list.ToArray();
    }

    /// <summary>Starts rasterising the font on a worker thread; the first <see cref="Font"/> read waits for it.</summary>
    public static void Prepare()
    {
        if (!loaded && rasterising == null) rasterising = Task.Run(Rasterise);
    }

    private static Rasterised? Rasterise()
    {
        var cps = Codepoints();
        foreach (var path in Candidates())
        {
            byte[] data;
            try
            {
                if (!File.Exists(path)) continue;
                data = SafeFile.ReadAllBytes(path, 64L << 20); // a pipe or a device in its place must not stall the start
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            fixed (byte* file = data)
            fixed (int* codepoints = cps)
            {
                var glyphs = RL.LoadFontData(file, data.Length, LoadSize, codepoints, cps.Length, FontType.Default);
                if (glyphs == null) continue;
                Rectangle* recs = null;
                var atlas = RL.GenImageFontAtlas(glyphs, &recs, cps.Length, LoadSize, GlyphPadding, 0);
                if (atlas.Data == null || recs == null)
                {
                    RL.UnloadFontData(glyphs, cps.Length);
                    continue;
                }
                // Mipmaps made here, not by the GL driver: a software driver takes longer over them than the
                // rest of the first frame together.
                RL.ImageMipmaps(&atlas);
                return new Rasterised { Path = path, Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = cps.Length };
            }
        }
        return null;
    }

    private static void Load()
    {
        Prepare();
        loaded = true;
        var made = rasterising!.GetAwaiter().GetResult();
        rasterising = null;
        if (made != null)
        {
            var texture = RL.LoadTextureFromImage(made.Atlas);
            RL.UnloadImage(made.Atlas);
            if (texture.Id != 0)
            {
                RL.SetTextureFilter(texture, TextureFilter.Trilinear);
                font = new Font
                {
                    BaseSize = LoadSize, GlyphCount = made.Count, GlyphPadding = GlyphPadding,
                    Texture = texture, Recs = made.Recs, Glyphs = made.Glyphs,
                };
                owned = true;
                Path = made.Path;
                return;
            }
            RL.UnloadFontData(made.Glyphs, made.Count);
            RL.MemFree(made.Recs);
        }
        font = RL.GetFontDefault();
        owned = false;
        Path = null;
    }

    public static void Unload()
    {
        // A rasterising that was never used still owns its glyphs.
        if (rasterising != null)
        {
            var made = rasterising.GetAwaiter().GetResult();
            rasterising = null;
            if (made != null)
            {
                RL.UnloadImage(made.Atlas);
                RL.UnloadFontData(made.Glyphs, made.Count);
                RL.MemFree(made.Recs);
            }
        }
        if (loaded && owned) RL.UnloadFont(font);
        font = default;
        loaded = owned = false;
        Path = null;
    }
}
