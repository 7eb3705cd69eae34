// Rounded rectangles for the UI, computed per pixel from a signed distance so edges stay crisp at any size:
// vertical gradient, outline, a soft drop shadow, a gloss band for buttons, the three fill methods, and the same
// for sprites (the texture is multiplied in and masked by the fill). A turned rectangle is a turned quad: the
// shape is computed in the quad's own coordinates, so it turns with it.
using System.Numerics;
using Raylib_cs;

namespace CoinPusher.Desktop.Render;

/// <summary>
/// Compiles one GLSL program and draws a rectangle with it per call. The constructor looks up the
/// uniform locations; Draw uploads a Style through them, sends a quad enlarged by a margin, and
/// flushes at once. The fragment code undoes that margin to work in pixels of the real rectangle.
/// The uniforms belong to the one shared program, so a rectangle must reach the GPU before the next
/// call changes them.
/// </summary>
internal sealed class UIShader : IDisposable
{
    /// <summary>
    /// Passes positions and texture coordinates on; the vertex colour is not forwarded, so tints
    /// come from the uniforms alone.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The box function gives the distance to the rounded edge in pixels: negative inside, 0 on the
    /// edge, positive outside. Coverage is 0.5 on the edge and fades over the softness width. The
    /// order matters: gloss brightens the body, the outline then covers the outer band, the fill
    /// mask cuts both, and the shadow goes underneath last. For a texture, coverage is the plain
    /// rectangle, so the radius does not round a sprite's corners. A radial fill of 0.25 shows the
    /// quarter from the top to the right.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 size;
        uniform float radius;
        uniform vec4 colorTop;
        uniform vec4 colorBottom;
        uniform vec4 outlineColor;
        uniform float outlineWidth;
        uniform vec3 fill;
        uniform float softness;
        uniform float gloss;
        uniform float useTexture;
        uniform vec4 insetPx;
        uniform vec4 shadowColor;
        uniform vec3 shadow;
        out vec4 finalColor;

        float box(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - (halfSize - vec2(r));
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main()
        {
            // The quad may be larger than the shape (room for a shadow's blur): insetPx is that margin.
            vec2 full = size + insetPx.xy * 2.0;
            vec2 px = fragTexCoord * full - insetPx.xy;
            vec2 uv = px / size;
            vec2 p = px - size * 0.5;
            float r = min(radius, min(size.x, size.y) * 0.5);
            float d = box(p, size * 0.5, r);

            float aa = max(softness, 1.0);
            float cover = clamp(0.5 - d / aa, 0.0, 1.0);
            vec4 body = mix(colorTop, colorBottom, clamp(uv.y, 0.0, 1.0));
            if (useTexture > 0.5)
            {
                body *= texture(texture0, clamp(uv, 0.0, 1.0));
                cover = (uv.x >= 0.0 && uv.x <= 1.0 && uv.y >= 0.0 && uv.y <= 1.0) ? 1.0 : 0.0;
            }

            if (gloss > 0.0)
            {
                // A soft highlight over the upper part, inset from the edge.
                float band = smoothstep(0.55, 0.1, uv.y) * clamp(0.5 - (d + max(outlineWidth, 2.0) + 2.0) / 1.5, 0.0, 1.0);
                body.rgb = mix(body.rgb, vec3(1.0), band * gloss);
            }

            vec4 colour = body;
            if (outlineWidth > 0.0)
            {
                float inner = clamp(0.5 - (d + outlineWidth) / 1.0, 0.0, 1.0);
                colour = mix(outlineColor, body, inner);
            }

            float mask = 1.0;
            if (fill.x < 0.9999)
            {
                if (fill.y < 0.5)
                {
                    mask = clamp(fill.x * size.x - px.x + 0.5, 0.0, 1.0);
                }
                else if (fill.y < 1.5)
                {
                    mask = clamp(px.y - (1.0 - fill.x) * size.y + 0.5, 0.0, 1.0);
                }
                else
                {
                    // Clockwise from the top.
                    float a = atan(p.x, -p.y) / 6.2831853;
                    a = a < 0.0 ? a + 1.0 : a;
                    mask = a <= fill.x ? 1.0 : 0.0;
                }
            }

            float a = colour.a * cover * mask;
            if (shadowColor.a > 0.0)
            {
                // A soft copy of the shape below it, composited under the body.
                float ds = box(p - shadow.xy, size * 0.5, r);
                float sa = shadowColor.a * mask * (1.0 - smoothstep(-shadow.z, shadow.z, ds));
                float outA = a + sa * (1.0 - a);
                vec3 rgb = (colour.rgb * a + shadowColor.rgb * sa * (1.0 - a)) / max(outA, 1e-4);
                finalColor = vec4(rgb, outA);
                return;
            }

            finalColor = vec4(colour.rgb, a);
        }
        """;

    /// <summary>
    /// Uniform locations, named like the GLSL uniforms they point to. A name that is not found
    /// gives -1, and setting that location has no effect, so a misspelling shows up only in the
    /// picture.
    /// </summary>
    private readonly int size;
    private readonly int radius;
    private readonly int colorTop;
    private readonly int colorBottom;
    private readonly int outlineColor;
    private readonly int outlineWidth;
    private readonly int fill;
    private readonly int softness;
    private readonly int gloss;
    private readonly int useTexture;
    private readonly int insetPx;
    private readonly int shadowColor;
    private readonly int shadow;

    public UIShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        size = Raylib.GetShaderLocation(Shader, "size");
        radius = Raylib.GetShaderLocation(Shader, "radius");
        colorTop = Raylib.GetShaderLocation(Shader, "colorTop");
        colorBottom = Raylib.GetShaderLocation(Shader, "colorBottom");
        outlineColor = Raylib.GetShaderLocation(Shader, "outlineColor");
        outlineWidth = Raylib.GetShaderLocation(Shader, "outlineWidth");
        fill = Raylib.GetShaderLocation(Shader, "fill");
        softness = Raylib.GetShaderLocation(Shader, "softness");
        gloss = Raylib.GetShaderLocation(Shader, "gloss");
        useTexture = Raylib.GetShaderLocation(Shader, "useTexture");
        insetPx = Raylib.GetShaderLocation(Shader, "insetPx");
        shadowColor = Raylib.GetShaderLocation(Shader, "shadowColor");
        shadow = Raylib.GetShaderLocation(Shader, "shadow");
    }

    public Shader Shader { get; }

    /// <summary>
    /// When compiling fails, raylib hands back its default shader, so comparing the ids detects it.
    /// </summary>
    public bool Valid => Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>What one rectangle looks like; sizes in screen pixels.</summary>
    public struct Style
    {
        /// <summary>
        /// Colour at the top edge, blended evenly to Bottom; for a sprite the blend multiplies the
        /// texture. Channels run from 0 to 1 and alpha is not premultiplied.
        /// </summary>
        public Vector4 Top;
        public Vector4 Bottom;
        public Vector4 Outline;
        /// <summary>
        /// Measured inwards from the edge, so an outline does not enlarge the shape; 0 turns it
        /// off.
        /// </summary>
        public float OutlineWidth;
        /// <summary>
        /// The shader caps it at half the shorter side, so a larger value gives a pill or a circle.
        /// </summary>
        public float Radius;
        /// <summary>
        /// Width of the edge's fade; the shader uses at least 1 pixel.
        /// </summary>
        public float Softness;
        public float Gloss;
        /// <summary>
        /// Visible share from 0 to 1. A new Style has 0 here, which masks the shape away, so set it
        /// to 1 for a full one.
        /// </summary>
        public float FillAmount;
        /// <summary>
        /// The shader reads 0 as filling from the left, 1 as from the bottom and anything higher as
        /// radial. The enum values cast into this field must keep that order.
        /// </summary>
        public int FillMethod;
        /// <summary>
        /// Texture id; 0 means a plain coloured shape.
        /// </summary>
        public uint Texture;

        /// <summary>A soft shadow under the shape (zero alpha: none), its offset and blur in pixels.</summary>
        public Vector4 ShadowColor;
        /// <summary>
        /// Positive Y moves the shadow down the screen. Draw adds the larger of the two offsets to
        /// the quad's margin.
        /// </summary>
        public Vector2 ShadowOffset;
        public float ShadowBlur;
    }

    /// <summary>
    /// Draws one rectangle (call between BeginShaderMode(Shader) and EndShaderMode), turned by
    /// <paramref name="angle"/> radians clockwise about <paramref name="about"/> (the shape turns with its quad).
    /// </summary>
    public void Draw(Vector2 topLeft, Vector2 rectSize, in Style s, float angle = 0f, Vector2 about = default)
    {
        // Grow the quad by the blur so a soft shadow is not cut at the rectangle's edge.
        var margin = MathF.Ceiling(MathF.Max(s.Softness, s.ShadowColor.W > 0 ? s.ShadowBlur + MathF.Max(MathF.Abs(s.ShadowOffset.X), MathF.Abs(s.ShadowOffset.Y)) : 0) + 1);
        // rectSize stays the real rectangle without the margin, because the distances, gradient
        // and fill are measured against it. For softness 1, blur 7.5 and an offset of 5 down, the
        // margin is ceil(12.5 + 1) = 14.
        Raylib.SetShaderValue(Shader, size, rectSize, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, radius, s.Radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, colorTop, s.Top, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, colorBottom, s.Bottom, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, outlineColor, s.Outline, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, outlineWidth, s.OutlineWidth, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, fill, new Vector3(s.FillAmount, s.FillMethod, 0), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, softness, s.Softness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, gloss, s.Gloss, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, useTexture, s.Texture != 0 ? 1f : 0f, ShaderUniformDataType.Float);
        // Lets the shader map the larger quad back: for a width of 100 and a margin of 14, texture
        // coordinates 0 to 1 cover pixels -14 to 114, and the rectangle itself still spans 0 to
        // 100.
        Raylib.SetShaderValue(Shader, insetPx, new Vector4(margin, margin, 0, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, shadowColor, s.ShadowColor, ShaderUniformDataType.Vec4);
        // The blur is kept at 0.5 or more because smoothstep is undefined when its two edges meet.
        Raylib.SetShaderValue(Shader, shadow, new Vector3(s.ShadowOffset.X, s.ShadowOffset.Y, MathF.Max(s.ShadowBlur, 0.5f)), ShaderUniformDataType.Vec3);

        var x0 = topLeft.X - margin;
        var y0 = topLeft.Y - margin;
        var x1 = topLeft.X + rectSize.X + margin;
        var y1 = topLeft.Y + rectSize.Y + margin;
        // An unturned rectangle gets exactly 0 and 1, the values Corner tests for.
        var (sin, cos) = angle == 0f ? (0f, 1f) : MathF.SinCos(angle);
        Rlgl.SetTexture(s.Texture != 0 ? s.Texture : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // The texture coordinates span the enlarged quad with y downwards. Each must be set before
        // its vertex, and the corners run round the edge, or the quad would cross itself.
        Rlgl.TexCoord2f(0, 0);
        Corner(x0, y0, sin, cos, about);
        Rlgl.TexCoord2f(0, 1);
        Corner(x0, y1, sin, cos, about);
        Rlgl.TexCoord2f(1, 1);
        Corner(x1, y1, sin, cos, about);
        Rlgl.TexCoord2f(1, 0);
        Corner(x1, y0, sin, cos, about);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The uniforms change for the next rectangle: draw this one now.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Turns a corner about the given point. With y pointing down, a positive angle is clockwise on
    /// screen: at 90 degrees a point 10 to the right of the centre lands 10 below it.
    /// </summary>
    private static void Corner(float x, float y, float sin, float cos, Vector2 about)
    {
        // Skips the arithmetic so that unturned corners keep their exact coordinates.
        if (sin == 0f && cos == 1f)
        {
            Rlgl.Vertex2f(x, y);
            return;
        }

        var dx = x - about.X;
        var dy = y - about.Y;
        Rlgl.Vertex2f(about.X + dx * cos - dy * sin, about.Y + dx * sin + dy * cos);
    }

    /// <summary>
    /// Call while the window is still open, since this frees a GPU program.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
