using CoinPusher.Engine;
using Raylib_cs;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>GL: loads the UI fonts shipped under assets/fonts.</summary>
public static class Fonts
{
    /// <summary>Rounded bold face for body text, numbers and buttons.</summary>
    public const string Body = "assets/fonts/Fredoka-Bold.ttf";

    /// <summary>Chunky display face for titles and big counters.</summary>
    public const string Title = "assets/fonts/LilitaOne-Regular.ttf";

    /// <summary>
    /// Codepoints rasterised: printable ASCII, Latin-1 letters and a few marks the UI uses
    /// (multiplication sign, bullet, ellipsis, dashes, arrows, quotes).
    /// </summary>
    public static int[] GlyphSet { get; } =
    [
        .. Enumerable.Range(32, 95),
        .. Enumerable.Range(160, 96),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2605,
    ];

    /// <summary>
    /// Loads a TTF/OTF rasterised at <paramref name="size"/> px (use the largest size it is drawn at, e.g. 96 or
    /// 128, for UI text from 20 to 120 px) with mipmaps and trilinear filtering, so it stays smooth when drawn
    /// smaller. Glyphs the font lacks fall back to its default glyph. A missing or unreadable file logs and
    /// gives raylib's built-in font. Relative paths are tried from the working folder, then the program folder.
    /// </summary>
    public static unsafe Font Load(string path, int size)
    {
        var file = Resolve(path);
        if (file is null)
        {
            Log.Warning($"Fonts: {path} not found, using the built-in font");
            return Raylib.GetFontDefault();
        }

        size = Math.Clamp(size, 8, 256);
        var font = Raylib.LoadFontEx(file, size, GlyphSet, GlyphSet.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Warning($"Fonts: could not read {file}, using the built-in font");
            return Raylib.GetFontDefault();
        }

        var tex = font.Texture;
        Raylib.GenTextureMipmaps(&tex);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static string? Resolve(string path)
    {
        if (File.Exists(path))
        {
            return path;
        }

        if (!Path.IsPathRooted(path))
        {
            var beside = Path.Combine(AppContext.BaseDirectory, path);
            if (File.Exists(beside))
            {
                return beside;
            }
        }

        return null;
    }
}
