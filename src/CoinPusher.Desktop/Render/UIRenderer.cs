// Draws the engine's UI tree over the 3D view, in tree order (later siblings on top). Images are rounded
// rectangles (gradient, outline, fill) or sprites; texts use the TTF faces; buttons look brighter under the
// pointer, dip when pressed and turn grey when not interactable; elements tagged "pulse" breathe gently.
// The canvas is laid out for the window each frame, so the UI follows resizes at once.
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using Raylib_cs;

namespace CoinPusher.Desktop.Render;

internal sealed class UIRenderer : IDisposable
{
    private const float PressSeconds = 0.18f;

    private readonly IRenderContent content;
    private readonly UIShader shader;
    private readonly TextRenderer text;
    private float k;
    private double clock;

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

    public int DrawnElements { get; private set; }

    public void Draw(World world, Vector2 screenSize)
    {
        var ui = world.UI;
        ui.Layout(screenSize);
        k = ui.ScaleFactor;
        clock = world.Time.RealTime;
        DrawnElements = 0;
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        DrawElement(ui.Root, 1f, Vector2.Zero, grey: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        text.EndFrame();
    }

    private void DrawElement(UIElement e, float s, Vector2 t, bool grey)
    {
        if (!e.Active || e.EffectiveAlpha <= 0.004f)
        {
            return;
        }

        var r = e.Rect;
        var pos = new Vector2(r.X, r.Y) * k * s + t;
        var size = new Vector2(r.Width, r.Height) * k * s;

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
            var centre = pos + size / 2;
            s *= f;
            t = t * f + centre * (1 - f);
            pos = new Vector2(r.X, r.Y) * k * s + t;
            size = new Vector2(r.Width, r.Height) * k * s;
        }

        grey |= button is { Interactable: false };
        var bright = button is { Hovered: true, Interactable: true } ? 0.14f : 0f;
        var alpha = e.EffectiveAlpha;

        switch (e)
        {
            case UIImage image:
                DrawImage(image, pos, size, alpha, grey, bright, isButton: button is not null, s);
                break;
            case UIText label:
                DrawText(label, pos, size, alpha, grey, s);
                break;
        }

        DrawnElements++;
        var children = e.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawElement(children[i], s, t, grey);
        }
    }

    private void DrawImage(UIImage image, Vector2 pos, Vector2 size, float alpha, bool grey, float bright, bool isButton, float s)
    {
        if (size.X < 0.5f || size.Y < 0.5f)
        {
            return;
        }

        var top = Adjust(image.Color, alpha, grey, bright);
        if (image.Sprite is { } spriteName)
        {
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

            Rect(pos, size, sprite);
            return;
        }

        var bottom = image.GradientBottom.W > 0 ? Adjust(image.GradientBottom, alpha, grey, bright) : top;
        var outline = image.OutlineColor.W > 0 && image.OutlineWidth > 0 ? Adjust(image.OutlineColor, alpha, grey, bright) : default;
        if (top.W <= 0.003f && bottom.W <= 0.003f && outline.W <= 0.003f)
        {
            return;
        }

        var radius = image.CornerRadius * k * s;
        var fillAmount = Math.Clamp(image.FillAmount, 0, 1);
        if (radius < 0.5f && outline.W <= 0 && top == bottom && fillAmount >= 1 && !isButton && image.OutlineWidth <= 0)
        {
            // Plain shades and blocks: raylib's own batched rectangle, no per-pixel shape work.
            Raylib.DrawRectangleV(pos, size, ToColor(top));
            return;
        }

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
            style.ShadowColor = new Vector4(0.02f, 0f, 0.06f, 0.4f * MathF.Max(top.W, bottom.W));
            style.ShadowOffset = new Vector2(0, 5f * k * s);
            style.ShadowBlur = 6f * k * s + 1.5f;
        }

        Rect(pos, size, style);
    }

    private void Rect(Vector2 pos, Vector2 size, in UIShader.Style style)
    {
        Raylib.BeginShaderMode(shader.Shader);
        shader.Draw(pos, size, style);
        Raylib.EndShaderMode();
    }

    private void DrawText(UIText label, Vector2 pos, Vector2 size, float alpha, bool grey, float s)
    {
        var colour = Adjust(label.Color, alpha, grey, 0);
        var outlineColour = Adjust(label.OutlineColor, 1f, grey, 0);
        // Baked at the canvas scale; the element's own scale and passing animations stretch the baked label.
        text.Draw(label.Text, pos, size, label.FontSize * k, label.EffectiveScale * s, label.Align, colour, label.Outline * k,
            outlineColour, display: label.FontSize >= TextRenderer.TitleFrom);
    }

    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f, 0, 255), (byte)Math.Clamp(c.Y * 255f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f, 0, 255), (byte)Math.Clamp(c.W * 255f, 0, 255));

    /// <summary>The element's colour with its alpha, greyed when disabled, lifted towards white when hovered.</summary>
    private static Vector4 Adjust(Vector4 c, float alpha, bool grey, float bright)
    {
        var rgb = new Vector3(c.X, c.Y, c.Z);
        if (grey)
        {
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
