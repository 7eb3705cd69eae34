// Text for the UI: a TTF face rasterised at a few sizes (the nearest one at or above the wanted size is drawn,
// mipmapped, so text is crisp from small labels to the title), word wrap to the element's width, explicit line
// breaks, left/centre/right alignment, and an outline drawn as offset copies behind the glyphs. Layout walks
// the string itself and draws glyph by glyph, so no text is converted or allocated per frame.
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using Raylib_cs;

namespace CoinPusher.Desktop.Render;

internal sealed class FontFace : IDisposable
{
    private static readonly int[] Sizes = [36, 72, 144];

    private readonly Font[] fonts;
    private readonly bool owned;

    private FontFace(Font[] fonts, bool owned)
    {
        this.fonts = fonts;
        this.owned = owned;
    }

    /// <summary>Loads a TTF at the sizes above; null path or a failed load gives raylib's own font.</summary>
    public static unsafe FontFace Load(string? path)
    {
        if (path is not null)
        {
            var codepoints = Codepoints();
            var loaded = new List<Font>();
            foreach (var size in Sizes)
            {
                var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
                {
                    break;
                }

                Raylib.GenTextureMipmaps(&font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                loaded.Add(font);
            }

            if (loaded.Count == Sizes.Length)
            {
                return new FontFace(loaded.ToArray(), owned: true);
            }

            foreach (var f in loaded)
            {
                Raylib.UnloadFont(f);
            }

            Log.Warning($"Renderer: could not load the font {path}; using the built-in font");
        }

        return new FontFace([Raylib.GetFontDefault()], owned: false);
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2022, 0x2026, 0x00D7, 0x2605, 0x2713, 0x2191, 0x2193, 0x2190, 0x2192]);
        return list.ToArray();
    }

    /// <summary>The face rasterised nearest above <paramref name="pixels"/>.</summary>
    public Font For(float pixels)
    {
        foreach (var f in fonts)
        {
            if (f.BaseSize >= pixels * 0.92f)
            {
                return f;
            }
        }

        return fonts[^1];
    }

    public void Dispose()
    {
        if (owned)
        {
            foreach (var f in fonts)
            {
                Raylib.UnloadFont(f);
            }
        }
    }
}

internal sealed unsafe class TextRenderer : IDisposable
{
    private readonly FontFace body;
    private readonly FontFace title;
    private readonly List<(int Start, int Length, float Width)> lines = [];

    public TextRenderer(string? bodyPath, string? titlePath)
    {
        body = FontFace.Load(bodyPath);
        title = titlePath is null || titlePath == bodyPath ? body : FontFace.Load(titlePath);
    }

    /// <summary>Text at or above this many reference pixels uses the display face.</summary>
    public const float TitleFrom = 56f;

    public void Draw(string text, Vector2 topLeft, Vector2 size, float pixels, TextAlign align, Vector4 colour, float outline, Vector4 outlineColour, bool display)
    {
        if (string.IsNullOrEmpty(text) || pixels < 1f || colour.W <= 0.003f)
        {
            return;
        }

        var font = (display ? title : body).For(pixels);
        var spacing = pixels * 0.02f;
        var lineHeight = pixels * 1.08f;
        Wrap(font, text, pixels, spacing, size.X);
        var total = lines.Count * lineHeight - (lineHeight - pixels);
        var y0 = topLeft.Y + (size.Y - total) / 2f - pixels * 0.03f;

        if (outline > 0.2f && outlineColour.W > 0.003f)
        {
            var oc = ToColor(outlineColour with { W = outlineColour.W * colour.W });
            // A drop below the outline gives the sticker look; then a ring of copies.
            var rings = outline > 4f ? 2 : 1;
            var dirs = outline > 2.5f ? 16 : 8;
            DrawLines(font, text, topLeft, size, pixels, spacing, lineHeight, y0, align, new Vector2(0, outline * 0.7f), oc, outline, dirs);
            for (var ring = rings; ring >= 1; ring--)
            {
                var r = outline * ring / rings;
                DrawLines(font, text, topLeft, size, pixels, spacing, lineHeight, y0, align, Vector2.Zero, oc, r, dirs);
            }
        }

        DrawLines(font, text, topLeft, size, pixels, spacing, lineHeight, y0, align, Vector2.Zero, ToColor(colour), 0, 1);
    }

    private void DrawLines(Font font, string text, Vector2 topLeft, Vector2 size, float pixels, float spacing, float lineHeight,
        float y0, TextAlign align, Vector2 shift, Color colour, float radius, int dirs)
    {
        for (var d = 0; d < dirs; d++)
        {
            var off = shift;
            if (radius > 0)
            {
                var a = d * MathF.Tau / dirs;
                off += new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }

            for (var l = 0; l < lines.Count; l++)
            {
                var (start, length, width) = lines[l];
                var x = align switch
                {
                    TextAlign.Left => topLeft.X,
                    TextAlign.Right => topLeft.X + size.X - width,
                    _ => topLeft.X + (size.X - width) / 2f,
                };
                var pos = new Vector2(x, y0 + l * lineHeight) + off;
                var scale = pixels / font.BaseSize;
                for (var i = start; i < start + length; i++)
                {
                    var cp = text[i];
                    var index = Raylib.GetGlyphIndex(font, cp);
                    if (cp != ' ')
                    {
                        Raylib.DrawTextCodepoint(font, cp, pos, pixels, colour);
                    }

                    pos.X += Advance(font, index, scale) + spacing;
                }
            }
        }
    }

    /// <summary>Splits into lines at '\n' and wherever the next word would pass the width.</summary>
    private void Wrap(Font font, string text, float pixels, float spacing, float maxWidth)
    {
        lines.Clear();
        var scale = pixels / font.BaseSize;
        var lineStart = 0;
        var lineWidth = 0f;
        var lastBreak = -1;
        var widthAtBreak = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                lines.Add((lineStart, i - lineStart, Trim(lineWidth, spacing)));
                lineStart = i + 1;
                lineWidth = 0;
                lastBreak = -1;
                continue;
            }

            var w = Advance(font, Raylib.GetGlyphIndex(font, c), scale) + spacing;
            if (c == ' ')
            {
                lastBreak = i;
                widthAtBreak = lineWidth;
            }
            else if (lineWidth + w > maxWidth + 0.5f && lastBreak > lineStart)
            {
                lines.Add((lineStart, lastBreak - lineStart, Trim(widthAtBreak, spacing)));
                lineStart = lastBreak + 1;
                lineWidth = 0;
                for (var j = lineStart; j < i; j++)
                {
                    lineWidth += Advance(font, Raylib.GetGlyphIndex(font, text[j]), scale) + spacing;
                }

                lastBreak = -1;
            }

            lineWidth += w;
        }

        lines.Add((lineStart, text.Length - lineStart, Trim(lineWidth, spacing)));
    }

    private static float Trim(float width, float spacing) => MathF.Max(0, width - spacing);

    private static float Advance(Font font, int index, float scale)
    {
        var g = font.Glyphs[index];
        return (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width + g.OffsetX) * scale;
    }

    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f, 0, 255), (byte)Math.Clamp(c.Y * 255f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f, 0, 255), (byte)Math.Clamp(c.W * 255f, 0, 255));

    public void Dispose()
    {
        if (!ReferenceEquals(title, body))
        {
            title.Dispose();
        }

        body.Dispose();
    }
}
