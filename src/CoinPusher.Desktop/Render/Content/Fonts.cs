using System.Collections.Concurrent;
using CoinPusher.Engine;
using Raylib_cs;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>
/// GL: loads the UI fonts shipped under assets/fonts. Rasterising a face, packing its atlas and making the
/// atlas's mip levels is CPU work: <see cref="Prepare"/> starts it on worker threads before the window opens,
/// and <see cref="Load"/> then only uploads what was prepared for its face and size.
/// </summary>
public static unsafe class Fonts
{
    /// <summary>The sizes the text renderer rasterises each face at (the ones worth preparing).</summary>
    public static readonly int[] TextSizes = [36, 72, 144];

    /// <summary>raylib's padding round each glyph of a TTF atlas.</summary>
    private const int GlyphPadding = 4;

    private static readonly ConcurrentDictionary<(string File, int Size), Task<PreparedFont?>> Prepared = new();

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
    public static Font Load(string path, int size)
    {
        var file = Resolve(path);
        if (file is null)
        {
            Log.Warning($"Fonts: {path} not found, using the built-in font");
            return Raylib.GetFontDefault();
        }

        size = Math.Clamp(size, 8, 256);
        if (Prepared.TryRemove((file, size), out var ahead) && ahead.GetAwaiter().GetResult() is { } ready)
        {
            return ready.Upload();
        }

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

    /// <summary>
    /// Starts rasterising <paramref name="paths"/> at every one of <see cref="TextSizes"/> on worker threads
    /// (no GL needed); a face that cannot be read is left to <see cref="Load"/>, which says so.
    /// </summary>
    public static void Prepare(params string[] paths)
    {
        foreach (var path in paths)
        {
            if (Resolve(path) is not { } file)
            {
                continue;
            }

            foreach (var size in TextSizes)
            {
                Prepared.GetOrAdd((file, size), key => Task.Run(() => PreparedFont.Rasterise(key.File, key.Size)));
            }
        }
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

    /// <summary>A face rasterised at one size: its glyphs and its atlas with every mip level, in raylib's memory.</summary>
    private sealed class PreparedFont
    {
        private readonly int size;
        private readonly GlyphInfo* glyphs;
        private readonly Rectangle* recs;
        private Image atlas;

        private PreparedFont(int size, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
        {
            this.size = size;
            this.glyphs = glyphs;
            this.recs = recs;
            this.atlas = atlas;
        }

        /// <summary>What raylib's own TTF loading does before it needs GL; null when the file is not a font.</summary>
        public static PreparedFont? Rasterise(string file, int size)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }

            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* codepoints = GlyphSet)
            {
                glyphs = Raylib.LoadFontData(bytes, data.Length, size, codepoints, GlyphSet.Length, FontType.Default);
            }

            if (glyphs is null)
            {
                return null;
            }

            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, GlyphSet.Length, size, GlyphPadding, 0);

            // As raylib keeps them: each glyph's image cut from the atlas, for drawing text into images.
            for (var i = 0; i < GlyphSet.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }

            Raylib.ImageMipmaps(&atlas);
            return new PreparedFont(size, glyphs, recs, atlas);
        }

        /// <summary>GL: the font, with its atlas uploaded level by level and filtered trilinear.</summary>
        public Font Upload()
        {
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            atlas = default;
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return new Font
            {
                BaseSize = size,
                GlyphCount = GlyphSet.Length,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = recs,
                Glyphs = glyphs,
            };
        }
    }
}
