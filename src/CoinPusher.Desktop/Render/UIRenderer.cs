// Draws the engine's UI tree over the 3D view, in tree order (later siblings on top). Images are rounded
// rectangles (gradient, outline, fill) or sprites; texts use the TTF faces; buttons look brighter under the
// pointer, dip when pressed and turn grey when not interactable; elements tagged "pulse" breathe gently.
// Turned elements are drawn as turned quads (children turn with them); an element that clips its children
// draws them under a scissor of its rectangle (a turned clip cuts to its bounding box). Sliders are a track, a
// fill and a glossy knob; text fields an inset box with the text, a placeholder and a caret that blinks on the
// world's clock. The canvas is laid out for the window each frame, so the UI follows resizes at once.
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using Raylib_cs;

namespace CoinPusher.Desktop.Render;

/// <summary>
/// Walks the UI tree depth first, painting a visible element before its children. Draw lays the
/// tree out, copies the frame's scale, clock and hovered element into fields, and starts
/// DrawElement at the root. DrawElement folds turns and effect scales into one matrix, reduces it
/// to a Placed and passes that to the drawer for the element's type. The drawers tint colours with
/// Adjust, then send shapes through Rect to the UIShader and labels to the TextRenderer. They all
/// share the clip stack, so a PushClip must be matched by a PopClip.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    /// <summary>
    /// Length of a button's press dip, in seconds of the world's real-time clock.
    /// </summary>
    private const float PressSeconds = 0.18f;
    private const double CaretPeriod = 1.0;

    private readonly IRenderContent content;
    private readonly UIShader shader;
    private readonly TextRenderer text;
    /// <summary>
    /// Stack of clips in force, innermost last. An entry is already cut to the ones below it, so
    /// the last alone gives the scissor.
    /// </summary>
    private readonly List<Rectangle> clips = [];
    private Vector2 screen;
    private UIElement? hovered;
    /// <summary>
    /// Canvas units to screen pixels for this frame. DrawElement divides by it, so it must not be
    /// zero.
    /// </summary>
    private float k;
    private double clock;

    /// <summary>
    /// Needs an open window, since the shader is compiled here. The content library is borrowed:
    /// Dispose leaves it alone.
    /// </summary>
    public UIRenderer(IRenderContent content)
    {
        this.content = content;
        shader = new UIShader();
        if (!shader.Valid)
        {
            Log.Warning("Renderer: the UI shader did not compile; panels are drawn flat");
        }

        text = new TextRenderer(content.BodyFontPath, content.TitleFontPath);
    }

    /// <summary>
    /// Elements that passed the visibility test in the last Draw, counted even when their drawer
    /// found nothing to paint.
    /// </summary>
    public int DrawnElements { get; private set; }

    public void Draw(World world, Vector2 screenSize)
    {
        var ui = world.UI;
        // Layout must come first: the rectangles, hovered element and scale factor read below
        // belong to this window size.
        ui.Layout(screenSize);
        screen = screenSize;
        hovered = ui.Hovered;
        k = ui.ScaleFactor;
        clock = world.Time.RealTime;
        DrawnElements = 0;
        // Order in the tree decides what covers what, so depth must not reject later quads.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        DrawElement(ui.Root, Matrix3x2.CreateScale(k), grey: false);
        // Flush what is still batched while culling is off, because the batch is drawn with the
        // state in force at the flush.
        Rlgl.DrawRenderBatchActive();
        // Pushes and pops balance over a completed walk. An entry left here, as after an exception
        // in an earlier frame, is dropped so it cannot cut later drawing.
        if (clips.Count > 0)
        {
            clips.Clear();
            Raylib.EndScissorMode();
            text.Clip = null;
        }

        Rlgl.EnableBackfaceCulling();
        text.EndFrame();
    }

    /// <summary>
    /// Where an element lands: its unturned rectangle in screen pixels, the turn about that rectangle's centre,
    /// and the scale of the passing effects (press, pulse) on top of the canvas scale.
    /// </summary>
    private readonly record struct Placed(Vector2 Pos, Vector2 Size, float Angle, Vector2 Centre, float Scale);

    /// <summary>
    /// Draws one element and then its subtree. The matrix maps canvas units to pixels and carries
    /// the ancestors' turns and scales; grey is true once an ancestor button is not interactable.
    /// </summary>
    private void DrawElement(UIElement e, Matrix3x2 m, bool grey)
    {
        // The whole subtree is skipped here, not just the element. An alpha of 0.004 is about one
        // step of an 8-bit channel.
        if (!e.Active || e.EffectiveAlpha <= 0.004f)
        {
            return;
        }

        var r = e.Rect;
        if (e.Rotation != 0f)
        {
            // The pivot is a fraction of the rectangle: (0.5, 0.5) is its centre, (0, 0) its top
            // left corner.
            var pivot = new Vector2(r.X + e.Pivot.X * r.Width, r.Y + e.Pivot.Y * r.Height);
            // Vectors are rows here, so the left factor applies first: the element turns in canvas
            // space, then the ancestors' matrix places it.
            m = Matrix3x2.CreateRotation(e.Rotation * (MathF.PI / 180f), pivot) * m;
        }

        // The element's own scale effects, about its centre, carried to its children.
        var f = 1f;
        var button = e as UIButton;
        if (e.Tag is "pulse" or true)
        {
            f *= 1f + 0.035f * MathF.Sin((float)clock * 3.4f);
        }

        if (button is not null)
        {
            var since = clock - button.PressedAt;
            // A half sine takes the button down and back without a jump: the factor is 1 at the
            // press, 0.91 after 0.09 s and 1 again at 0.18 s. The hover growth waits until the dip
            // is over.
            if (since is >= 0 and < PressSeconds)
            {
                f *= 1f - 0.09f * MathF.Sin((float)(since / PressSeconds) * MathF.PI);
            }
            else if (button.Hovered && button.Interactable)
            {
                f *= 1.03f;
            }
        }

        if (f != 1f)
        {
            m = Matrix3x2.CreateScale(f, r.Center) * m;
        }

        // The matrix holds only turns and uniform scales, so the length of its first row is the
        // scale and that row's direction is the angle. A non-uniform scale would break both this
        // and the size below.
        var scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var angle = MathF.Atan2(m.M12, m.M11);
        var centre = Vector2.Transform(r.Center, m);
        var size = new Vector2(r.Width, r.Height) * scale;
        // Tiny angles become exactly 0 because later tests compare with 0f to choose the unturned
        // paths. Dividing by k leaves the effects alone: with k = 2 and a press factor of 0.91,
        // the matrix scale is 1.82 and Placed.Scale is 0.91.
        var placed = new Placed(centre - size / 2, size, MathF.Abs(angle) < 1e-5f ? 0f : angle, centre, scale / k);

        // Greyness passes down to the children, so a disabled button's label fades with it; the
        // hover brightening stays with the button itself.
        grey |= button is { Interactable: false };
        var bright = button is { Hovered: true, Interactable: true } ? 0.14f : 0f;
        var alpha = e.EffectiveAlpha;

        switch (e)
        {
            case UIImage image:
                DrawImage(image, placed, alpha, grey, bright, isButton: button is not null);
                break;
            case UIText label:
                DrawText(label, placed, alpha, grey);
                break;
            case UISlider slider:
                DrawSlider(slider, placed, alpha, grey || !slider.Interactable);
                break;
            case UITextField field:
                DrawField(field, placed, alpha, grey || !field.Interactable);
                break;
        }

        DrawnElements++;
        var children = e.Children;
        if (children.Count == 0)
        {
            return;
        }

        // The clip goes on after the element itself is painted, so it cuts the children but not
        // their parent.
        var clipped = e.ClipChildren && PushClip(Bounds(placed));
        for (var i = 0; i < children.Count; i++)
        {
            DrawElement(children[i], m, grey);
        }

        if (clipped)
        {
            PopClip();
        }
    }

    /// <summary>
    /// Paints a sprite, a plain rectangle or a styled one, whichever is the cheapest that can show
    /// the image. Returning early leaves out just this image; DrawElement still visits the
    /// children.
    /// </summary>
    private void DrawImage(UIImage image, in Placed p, float alpha, bool grey, float bright, bool isButton)
    {
        var pos = p.Pos;
        var size = p.Size;
        var s = p.Scale;
        if (size.X < 0.5f || size.Y < 0.5f)
        {
            return;
        }

        var top = Adjust(image.Color, alpha, grey, bright);
        if (image.Sprite is { } spriteName)
        {
            // A sprite may be missing for now, as a thumbnail is until it has been drawn. It is
            // asked for again next frame, so nothing is remembered here.
            if (content.Sprite(spriteName) is not { } tex || top.W <= 0.003f)
            {
                return;
            }

            var sprite = new UIShader.Style
            {
                Top = top,
                Bottom = top,
                FillAmount = Math.Clamp(image.FillAmount, 0, 1),
                FillMethod = (int)image.FillMethod,
                Texture = tex.Id,
            };
            if (sprite.FillAmount <= 0)
            {
                return;
            }

            Rect(pos, size, sprite, p);
            return;
        }

        // A gradient colour with zero alpha means no gradient, so both ends take the main colour.
        var bottom = image.GradientBottom.W > 0 ? Adjust(image.GradientBottom, alpha, grey, bright) : top;
        var outline = image.OutlineColor.W > 0 && image.OutlineWidth > 0 ? Adjust(image.OutlineColor, alpha, grey, bright) : default;
        if (top.W <= 0.003f && bottom.W <= 0.003f && outline.W <= 0.003f)
        {
            return;
        }

        // Canvas units times k times the effect scale give pixels: a radius of 20 at k = 2 during
        // a full press dip is 20 * 2 * 0.91 = 36.4.
        var radius = image.CornerRadius * k * s;
        var fillAmount = Math.Clamp(image.FillAmount, 0, 1);
        // Each condition rules out something DrawRectangleV cannot show: round corners, outline,
        // gradient, partial fill, gloss or a turn. A new visual feature of images needs its own
        // test here, or plain images will silently lose it.
        if (radius < 0.5f && outline.W <= 0 && top == bottom && fillAmount >= 1 && !isButton && image.OutlineWidth <= 0 && p.Angle == 0f)
        {
            // Plain shades and blocks: raylib's own batched rectangle, no per-pixel shape work.
            Raylib.DrawRectangleV(pos, size, ToColor(top));
            return;
        }

        // A visible outline gets at least one pixel, so frames survive in a small window.
        // FillAmount starts at 1 because straight fills change the rectangle instead.
        var style = new UIShader.Style
        {
            Top = top,
            Bottom = bottom,
            Outline = outline,
            OutlineWidth = outline.W > 0 ? MathF.Max(1f, image.OutlineWidth * k * s) : 0f,
            Radius = radius,
            Softness = 1f,
            Gloss = isButton ? 0.22f : 0f,
            FillAmount = 1f,
        };

        // Bars fill by shrinking, so their rounded end stays round; a radial fill is cut by the shader.
        var fill = Math.Clamp(image.FillAmount, 0, 1);
        if (fill <= 0)
        {
            return;
        }

        // A 200 by 100 bar at 0.25 becomes 50 wide from its left edge, or 25 high with its top
        // moved down by 75 so that it grows from the bottom. Turning still uses the full element's
        // centre, so a partly filled bar stays in line with its frame.
        if (fill < 1)
        {
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal:
                    size.X *= fill;
                    break;
                case FillMethod.Vertical:
                    pos.Y += size.Y * (1 - fill);
                    size.Y *= fill;
                    break;
                default:
                    style.FillAmount = fill;
                    style.FillMethod = (int)FillMethod.Radial;
                    break;
            }
        }

        // A soft drop shadow under framed panels and buttons lifts them off the table.
        if ((isButton || image.OutlineWidth > 0) && !image.Stretch && size.Y > 12)
        {
            // The shadow's strength follows the more opaque end of the gradient, so it fades out
            // together with the panel.
            style.ShadowColor = new Vector4(0.02f, 0f, 0.06f, 0.4f * MathF.Max(top.W, bottom.W));
            style.ShadowOffset = new Vector2(0, 5f * k * s);
            style.ShadowBlur = 6f * k * s + 1.5f;
        }

        Rect(pos, size, style, p);
    }

    /// <summary>A track with its fill up to the value and a glossy knob as tall as the slider.</summary>
    private void DrawSlider(UISlider slider, in Placed p, float alpha, bool grey)
    {
        var s = p.Scale;
        var h = p.Size.Y;
        if (p.Size.X < 2f || h < 2f)
        {
            return;
        }

        // Dragging counts as well as hovering, so the knob stays lit when the pointer slides off
        // during a drag.
        var lit = !grey && (slider.Dragging || ReferenceEquals(hovered, slider)) ? 0.12f : 0f;
        // Half the slider's height, which is the knob's radius at rest.
        var knob = h / 2f;
        var trackH = MathF.Max(4f, h * 0.4f);
        var trackPos = new Vector2(p.Pos.X + knob * 0.3f, p.Pos.Y + (h - trackH) / 2f);
        var trackW = p.Size.X - knob * 0.6f;
        var edge = MathF.Max(1f, 3f * k * s);
        var track = Adjust(slider.TrackColor, alpha, grey, 0);
        Rect(trackPos, new Vector2(trackW, trackH), new UIShader.Style
        {
            Top = Darker(track, 0.5f),
            Bottom = track,
            Outline = Adjust(slider.OutlineColor, alpha * 0.8f, grey, 0),
            OutlineWidth = edge,
            Radius = trackH / 2f,
            Softness = 1f,
            FillAmount = 1f,
        }, p);

        // The knob's centre stays one radius inside both ends. With a width of 200 and a height of
        // 40, values 0, 0.5 and 1 put it 20, 100 and 180 pixels from the left. Value is expected
        // to lie in 0 to 1, as it is not clamped here.
        var knobX = p.Pos.X + knob + slider.Value * (p.Size.X - 2f * knob);
        // The fill starts inside the track's outline and ends at the knob's centre, where the knob
        // drawn later hides its end.
        var fillW = knobX - trackPos.X - edge;
        if (fillW > 1f)
        {
            var inner = trackH - 2f * edge;
            Rect(new Vector2(trackPos.X + edge, trackPos.Y + edge), new Vector2(fillW, inner), new UIShader.Style
            {
                Top = Adjust(slider.FillColor, alpha, grey, lit),
                Bottom = Adjust(slider.FillColorBottom, alpha, grey, lit),
                Radius = inner / 2f,
                Softness = 1f,
                Gloss = 0.25f,
                FillAmount = 1f,
            }, p);
        }

        // A lit knob grows by 8 percent about the same centre, from 40 to 43.2 pixels for example,
        // without moving the value's position.
        var d = h * (lit > 0 ? 1.08f : 1f);
        var knobColour = Adjust(slider.KnobColor, alpha, grey, lit);
        var knobPos = new Vector2(knobX - d / 2f, p.Pos.Y + (h - d) / 2f);
        Rect(knobPos, new Vector2(d, d), new UIShader.Style
        {
            Top = knobColour,
            Bottom = Darker(knobColour, 0.78f),
            Outline = Adjust(slider.OutlineColor, alpha, grey, lit),
            OutlineWidth = MathF.Max(1f, 4f * k * s),
            Radius = d / 2f,
            Softness = 1f,
            Gloss = 0.3f,
            FillAmount = 1f,
            ShadowColor = new Vector4(0.02f, 0f, 0.06f, 0.45f * alpha),
            ShadowOffset = new Vector2(0, 4f * k * s),
            ShadowBlur = 5f * k * s + 1.5f,
        }, p);

        // A jewel in the fill's colour marks the knob's centre.
        var dot = d * 0.34f;
        Rect(new Vector2(knobX - dot / 2f, p.Pos.Y + (h - dot) / 2f), new Vector2(dot, dot), new UIShader.Style
        {
            Top = Adjust(slider.FillColor, alpha, grey, 0),
            Bottom = Adjust(slider.FillColorBottom, alpha, grey, 0),
            Radius = dot / 2f,
            Softness = 1f,
            FillAmount = 1f,
        }, p);
    }

    /// <summary>An inset box, the text (or its placeholder) left-aligned and scrolled to keep the caret in view.</summary>
    private void DrawField(UITextField field, in Placed p, float alpha, bool grey)
    {
        var s = p.Scale;
        if (p.Size.X < 2f || p.Size.Y < 2f)
        {
            return;
        }

        // A focused field does not brighten under the pointer; its focus colour, thicker outline
        // and glow already mark it.
        var lit = !grey && ReferenceEquals(hovered, field) && !field.Focused ? 0.08f : 0f;
        var back = Adjust(field.BackgroundColor, alpha, grey, lit);
        var edge = Adjust(field.Focused ? field.FocusColor : field.OutlineColor, alpha, grey, lit);
        var style = new UIShader.Style
        {
            Top = Darker(back, 0.6f),
            Bottom = back,
            Outline = edge,
            OutlineWidth = MathF.Max(1f, (field.Focused ? 5f : 3.5f) * k * s),
            Radius = MathF.Min(p.Size.Y * 0.3f, 30f * k * s),
            Softness = 1f,
            FillAmount = 1f,
        };
        if (field.Focused)
        {
            // A warm glow round the field that has the keyboard.
            style.ShadowColor = new Vector4(field.FocusColor.X, field.FocusColor.Y, field.FocusColor.Z, 0.45f * alpha);
            style.ShadowBlur = 10f * k * s + 2f;
        }

        Rect(p.Pos, p.Size, style, p);

        // The font size in pixels leaves out passing effects, which go into textScale and stretch
        // the label. Measured widths must be multiplied by textScale to match what is drawn.
        var pixels = field.FontSize * k;
        var textScale = field.EffectiveScale * s;
        var pad = MathF.Max(field.FontSize * 0.5f, 20f) * k * s;
        var inner = new Vector2(p.Pos.X + pad, p.Pos.Y);
        var innerW = p.Size.X - 2f * pad;
        var empty = field.Text.Length == 0;
        var shown = empty ? field.Placeholder : field.Text;
        // With no text the width is 0 even though a placeholder shows, so the caret stands at the
        // start of the field.
        var width = empty ? 0f : text.MeasureWidth(field.Text, pixels, display: false) * textScale;
        var caretW = MathF.Max(2f, 3.5f * k * s);
        // Shifts the text left by just what does not fit, keeping three caret widths free at the
        // end. Text 300 wide in a 200 box with a caret of 4 scrolls by 300 + 12 - 200 = 112, so
        // the caret starts at 190.4, inside the box.
        var scroll = MathF.Max(0f, width + caretW * 3f - innerW);
        // A scissor is aligned to the screen and cannot turn with the field, so this clip is for
        // unturned fields whose text scrolls.
        var clipped = scroll > 0f && p.Angle == 0f && PushClip(new Rectangle(inner.X, p.Pos.Y, innerW, p.Size.Y));
        if (shown.Length > 0)
        {
            // The text box is made at least as wide as the shown text plus 8 pixels, since
            // scrolled text is longer than the visible area.
            var shownW = empty ? text.MeasureWidth(shown, pixels, display: false) * textScale : width;
            var colour = Adjust(empty ? field.PlaceholderColor : field.TextColor, alpha, grey, 0);
            text.Draw(shown, new Vector2(inner.X - scroll, p.Pos.Y), new Vector2(MathF.Max(innerW, shownW + 8f), p.Size.Y), pixels, textScale,
                TextAlign.Left, colour, 0f, default, display: false, p.Angle, p.Centre);
        }

        // Counting from FocusedAt shows the caret as soon as the field gains focus; it is then on
        // for 0.55 s of each second.
        if (field.Focused && !grey && (clock - field.FocusedAt) % CaretPeriod < CaretPeriod * 0.55)
        {
            var caretH = pixels * textScale * 0.9f;
            var caret = new Vector2(inner.X - scroll + width + caretW * 0.6f, p.Pos.Y + (p.Size.Y - caretH) / 2f);
            Rect(caret, new Vector2(caretW, caretH), new UIShader.Style
            {
                Top = Adjust(field.FocusColor, alpha, false, 0.3f),
                Bottom = Adjust(field.FocusColor, alpha, false, 0),
                Radius = caretW / 2f,
                Softness = 1f,
                FillAmount = 1f,
            }, p);
        }

        if (clipped)
        {
            PopClip();
        }
    }

    /// <summary>
    /// Position and size are unturned. The angle and centre come from the whole element, so parts
    /// such as a knob or caret turn with it as one piece. Shader mode ends at once so that texts
    /// and plain rectangles do not run through it.
    /// </summary>
    private void Rect(Vector2 pos, Vector2 size, in UIShader.Style style, in Placed p)
    {
        Raylib.BeginShaderMode(shader.Shader);
        shader.Draw(pos, size, style, p.Angle, p.Centre);
        Raylib.EndShaderMode();
    }

    private void DrawText(UIText label, in Placed p, float alpha, bool grey)
    {
        var colour = Adjust(label.Color, alpha, grey, 0);
        var outlineColour = Adjust(label.OutlineColor, 1f, grey, 0);
        // Baked at the canvas scale; the element's own scale and passing animations stretch the baked label.
        text.Draw(label.Text, p.Pos, p.Size, label.FontSize * k, label.EffectiveScale * p.Scale, label.Align, colour, label.Outline * k,
            outlineColour, display: label.FontSize >= TextRenderer.TitleFrom, p.Angle, p.Centre);
    }

    /// <summary>The screen-aligned box round a placed (maybe turned) rectangle.</summary>
    private static Rectangle Bounds(in Placed p)
    {
        if (p.Angle == 0f)
        {
            return new Rectangle(p.Pos, p.Size);
        }

        // Adds up how far the half sides reach along each screen axis. A 100 by 40 rectangle
        // turned by 90 degrees has half sizes 20 and 50, giving a 40 by 100 box about the same
        // centre.
        var (sin, cos) = MathF.SinCos(p.Angle);
        var half = p.Size / 2f;
        var w = MathF.Abs(half.X * cos) + MathF.Abs(half.Y * sin);
        var h = MathF.Abs(half.X * sin) + MathF.Abs(half.Y * cos);
        return new Rectangle(p.Centre.X - w, p.Centre.Y - h, 2f * w, 2f * h);
    }

    /// <summary>Cuts what follows to <paramref name="r"/> within the clip already in force.</summary>
    private bool PushClip(Rectangle r)
    {
        // Edges round outwards to whole pixels because the scissor takes integers: a span from
        // 10.4 to 50.2 becomes 10 to 51.
        var x0 = MathF.Max(0f, MathF.Floor(r.X));
        var y0 = MathF.Max(0f, MathF.Floor(r.Y));
        var x1 = MathF.Min(screen.X, MathF.Ceiling(r.X + r.Width));
        var y1 = MathF.Min(screen.Y, MathF.Ceiling(r.Y + r.Height));
        if (clips.Count > 0)
        {
            var outer = clips[^1];
            x0 = MathF.Max(x0, outer.X);
            y0 = MathF.Max(y0, outer.Y);
            x1 = MathF.Min(x1, outer.X + outer.Width);
            y1 = MathF.Min(y1, outer.Y + outer.Height);
        }

        // Clips that do not overlap give a zero size rather than a negative one. The empty clip is
        // still pushed, so the caller's pop stays matched.
        var clip = new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        clips.Add(clip);
        Scissor(clip);
        return true;
    }

    /// <summary>
    /// Goes back to the enclosing clip. Call it once per successful push; on an empty stack
    /// RemoveAt throws.
    /// </summary>
    private void PopClip()
    {
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count > 0)
        {
            Scissor(clips[^1]);
        }
        else
        {
            Raylib.EndScissorMode();
            text.Clip = null;
        }
    }

    /// <summary>
    /// Raylib's scissor does not nest: a new one replaces the old, which is why PopClip sets the
    /// outer clip again. The text renderer gets the same rectangle so the two agree.
    /// </summary>
    private void Scissor(Rectangle clip)
    {
        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
        text.Clip = clip;
    }

    private static Vector4 Darker(Vector4 c, float f) => new(c.X * f, c.Y * f, c.Z * f, c.W);

    /// <summary>
    /// Fractions are cut off, not rounded: 0.5 gives 127.
    /// </summary>
    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f, 0, 255), (byte)Math.Clamp(c.Y * 255f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f, 0, 255), (byte)Math.Clamp(c.W * 255f, 0, 255));

    /// <summary>The element's colour with its alpha, greyed when disabled, lifted towards white when hovered.</summary>
    private static Vector4 Adjust(Vector4 c, float alpha, bool grey, float bright)
    {
        var rgb = new Vector3(c.X, c.Y, c.Z);
        if (grey)
        {
            // The weights add up to 1, so white keeps its brightness before the dimming. Pure red
            // has luma 0.3, moves 80 percent of the way there to (0.44, 0.24, 0.24), and is then
            // dimmed to (0.33, 0.18, 0.18).
            var luma = Vector3.Dot(rgb, new Vector3(0.3f, 0.59f, 0.11f));
            rgb = Vector3.Lerp(rgb, new Vector3(luma), 0.8f) * 0.75f;
        }

        if (bright > 0)
        {
            rgb = Vector3.Lerp(rgb, Vector3.One, bright);
        }

        return new Vector4(rgb, c.W * alpha * (grey ? 0.9f : 1f));
    }

    public void Dispose()
    {
        text.Dispose();
        shader.Dispose();
    }
}
