// Text for the UI: a TTF face rasterised at a few sizes (the nearest one at or above the wanted size is drawn,
// mipmapped, so text is crisp from small labels to the title), word wrap to the element's width, explicit line
// breaks, left/centre/right alignment, and an outline drawn as a ring of offset copies behind the glyphs.
// Outlined text costs dozens of copies, which a software rasteriser feels, so every label is baked once into
// a texture (premultiplied alpha) and drawn as one quad until its text, size or colours change; animations
// scale, fade and turn the baked quad. Labels not drawn for a few seconds are let go.
using System.Numerics;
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
    public static FontFace Load(string? path)
    {
        if (path is not null)
        {
            var loaded = new List<Font>();
            var fallback = Raylib.GetFontDefault().Texture.Id;
            foreach (var size in Sizes)
            {
                var font = Content.Fonts.Load(path, size);
                if (font.Texture.Id == fallback)
                {
                    break;
                }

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
        }

        return new FontFace([Raylib.GetFontDefault()], owned: false);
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
    /// <summary>Text at or above this many reference pixels uses the display face.</summary>
    public const float TitleFrom = 56f;

    private const int KeepFrames = 240;
    private const int MaxEntries = 256;

    // GL blend factors for baking: colour blended as usual, alpha accumulated, so the texture ends up premultiplied.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly FontFace body;
    private readonly FontFace title;
    private readonly List<(int Start, int Length, float Width)> lines = [];
    private readonly Dictionary<Key, Baked> cache = [];
    private readonly List<Key> stale = [];
    private int frame;

    public TextRenderer(string? bodyPath, string? titlePath)
    {
        body = FontFace.Load(bodyPath);
        title = titlePath is null || titlePath == bodyPath ? body : FontFace.Load(titlePath);
    }

    public int CachedLabels => cache.Count;

    /// <summary>
    /// Draws a label into a rectangle: <paramref name="pixels"/> is the glyph size and <paramref name="outline"/>
    /// the outline width at scale 1; <paramref name="scale"/> is the passing animation's scale (the bake ignores it).
    /// </summary>
    public void Draw(string text, Vector2 topLeft, Vector2 size, float pixels, float scale, TextAlign align, Vector4 colour,
        float outline, Vector4 outlineColour, bool display, float angle = 0f, Vector2 about = default)
    {
        if (string.IsNullOrEmpty(text) || pixels < 1f || colour.W <= 0.003f || scale <= 0.01f)
        {
            return;
        }

        var key = new Key(text, Quantise(pixels), MathF.Round(size.X / scale), align, Opaque(colour),
            outline > 0.2f && outlineColour.W > 0.003f ? Quantise(outline) : 0f, outlineColour, display);
        if (!cache.TryGetValue(key, out var baked))
        {
            if (cache.Count >= MaxEntries)
            {
                Trim(force: true);
            }

            baked = Bake(key);
            cache[key] = baked;
        }

        baked.LastUsed = frame;
        if (baked.Texture.Texture.Id == 0)
        {
            return;
        }

        var w = baked.Texture.Texture.Width;
        var h = baked.Texture.Texture.Height;
        var corner = new Vector2(
            topLeft.X - baked.Margin * scale,
            topLeft.Y + (size.Y - baked.TextHeight * scale) / 2f - baked.Margin * scale);
        var a = (byte)Math.Clamp(colour.W * 255f, 0, 255);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (angle == 0f)
        {
            Raylib.DrawTexturePro(baked.Texture.Texture, new Rectangle(0, 0, w, -h), new Rectangle(corner, w * scale, h * scale), Vector2.Zero, 0,
                new Color(a, a, a, a));
        }
        else
        {
            // raylib turns a quad about its origin, placed at the destination's corner.
            Raylib.DrawTexturePro(baked.Texture.Texture, new Rectangle(0, 0, w, -h), new Rectangle(about, w * scale, h * scale), about - corner,
                angle * (180f / MathF.PI), new Color(a, a, a, a));
        }

        Raylib.EndBlendMode();
    }

    /// <summary>
    /// The scissor rectangle the UI draws under (null: none). Baking a label draws into its own texture, which
    /// must not be cut by the screen's clip, so the bake lifts it and puts it back.
    /// </summary>
    public Rectangle? Clip { get; set; }

    /// <summary>How wide one line of text is drawn at <paramref name="pixels"/>, in the same pixels.</summary>
    public float MeasureWidth(string text, float pixels, bool display)
    {
        if (string.IsNullOrEmpty(text) || pixels < 1f)
        {
            return 0f;
        }

        var font = (display ? title : body).For(pixels);
        var scale = pixels / font.BaseSize;
        var spacing = pixels * 0.02f;
        var width = 0f;
        foreach (var c in text)
        {
            width += Advance(font, Raylib.GetGlyphIndex(font, c), scale) + spacing;
        }

        return Trim(width, spacing);
    }

    /// <summary>Once a frame: lets go of labels no longer drawn.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 == 0)
        {
            Trim(force: false);
        }
    }

    private void Trim(bool force)
    {
        stale.Clear();
        foreach (var (k, b) in cache)
        {
            if (frame - b.LastUsed > (force ? 1 : KeepFrames))
            {
                stale.Add(k);
            }
        }

        foreach (var k in stale)
        {
            Raylib.UnloadRenderTexture(cache[k].Texture);
            cache.Remove(k);
        }
    }

    private Baked Bake(in Key key)
    {
        var pixels = key.Pixels;
        var font = (key.Display ? title : body).For(pixels);
        var spacing = pixels * 0.02f;
        var lineHeight = pixels * 1.08f;
        var width = MathF.Max(1, key.Width);
        Wrap(font, key.Text, pixels, spacing, width);
        var textHeight = lines.Count * lineHeight - (lineHeight - pixels);
        var widest = 0f;
        foreach (var l in lines)
        {
            widest = MathF.Max(widest, l.Width);
        }

        // Text wider than its box overflows it evenly, as the layout would.
        var boxWidth = MathF.Max(width, widest);
        var margin = MathF.Ceiling(key.Outline * 1.8f + 2);
        var texW = Math.Clamp((int)MathF.Ceiling(boxWidth + margin * 2), 1, 4096);
        var texH = Math.Clamp((int)MathF.Ceiling(textHeight + margin * 2 + pixels * 0.1f), 1, 4096);
        if (Clip is not null)
        {
            Raylib.EndScissorMode();
        }

        var rt = Raylib.LoadRenderTexture(texW, texH);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);

        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var origin = new Vector2(margin - (boxWidth - width) / 2f, margin - pixels * 0.03f);
        if (key.Outline > 0)
        {
            var oc = ToColor(key.OutlineColour);
            var outline = key.Outline;
            // A drop below the outline gives the sticker look; then rings of copies.
            var rings = outline > 3f ? 2 : 1;
            var dirs = outline > 2.5f ? 24 : 12;
            DrawLines(font, key.Text, origin, width, pixels, spacing, lineHeight, key.Align, new Vector2(0, outline * 0.7f), oc, outline, dirs);
            for (var ring = rings; ring >= 1; ring--)
            {
                DrawLines(font, key.Text, origin, width, pixels, spacing, lineHeight, key.Align, Vector2.Zero, oc, outline * ring / rings, dirs);
            }
        }

        DrawLines(font, key.Text, origin, width, pixels, spacing, lineHeight, key.Align, Vector2.Zero, ToColor(key.Colour), 0, 1);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (Clip is { } clip)
        {
            Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
        }

        return new Baked(rt, margin, textHeight) { LastUsed = frame };
    }

    private void DrawLines(Font font, string text, Vector2 origin, float width, float pixels, float spacing, float lineHeight,
        TextAlign align, Vector2 shift, Color colour, float radius, int dirs)
    {
        var scale = pixels / font.BaseSize;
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
                var (start, length, lineWidth) = lines[l];
                var x = align switch
                {
                    TextAlign.Left => origin.X,
                    TextAlign.Right => origin.X + width - lineWidth,
                    _ => origin.X + (width - lineWidth) / 2f,
                };
                var pos = new Vector2(x, origin.Y + l * lineHeight) + off;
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

    private static float Quantise(float v) => MathF.Round(v * 4f) / 4f;

    private static Vector4 Opaque(Vector4 c) => c with { W = 1f };

    public void Dispose()
    {
        foreach (var b in cache.Values)
        {
            Raylib.UnloadRenderTexture(b.Texture);
        }

        cache.Clear();
        if (!ReferenceEquals(title, body))
        {
            title.Dispose();
        }

        body.Dispose();
    }

    private readonly record struct Key(string Text, float Pixels, float Width, TextAlign Align, Vector4 Colour, float Outline, Vector4 OutlineColour, bool Display);

    private sealed class Baked(RenderTexture2D texture, float margin, float textHeight)
    {
        public RenderTexture2D Texture { get; } = texture;

        public float Margin { get; } = margin;

        public float TextHeight { get; } = textHeight;

        public int LastUsed { get; set; }
    }
}
