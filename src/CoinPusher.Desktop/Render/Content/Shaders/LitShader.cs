/*
 * Holds the GLSL text of the lit pass, the light colours, and the wrapper that compiles the text
 * and feeds its uniforms. LitShader joins one of two vertex stages to the common fragment stage,
 * looks up the uniform locations once, and its setters then push values to them. The parts are
 * tied together by name: a uniform renamed in the GLSL but not in the constructor gets location
 * -1, and its values are silently dropped. Values stay in a GL program until replaced, and each
 * LitShader has its own program, so view, lights, glow and tiling must be set on both variants.
 * Loading, setting and disposing need the GL context.
 */
using System.Numerics;
using Raylib_cs;

namespace CoinPusher.Desktop.Render.Content.Shaders;

/// <summary>
/// Key + fill + hemisphere ambient lighting with Blinn-Phong highlights and a painted studio reflection, so
/// metal reads as metal without a cubemap. Reads the vertex colour, the albedo texture (texture0), and the
/// finish from the second uv set (see <see cref="Finish"/>). Two programs share the fragment stage: one for
/// DrawMesh, one for DrawMeshInstanced (per-instance matrix in the "instanceTransform" attribute).
/// </summary>
public static class LitShaderSource
{
    /// <summary>
    /// The attribute and matrix names here are raylib's default ones, which it binds while loading,
    /// so the constructor never looks them up. The mvp matrix already includes the model transform,
    /// hence it multiplies the raw vertex position, while matModel serves only to give the fragment
    /// stage a world position. Tiling scales the texture uv but not the finish uv, which carries
    /// material numbers rather than coordinates.
    /// </summary>
    public const string VertexPlain = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 tiling;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec2 fragFinish;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragTexCoord = vertexTexCoord * tiling;
            fragFinish = vertexTexCoord2;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp multiplies a position already moved to world space, so it must not contain the
    /// per-instance transform, unlike in the plain variant. The out variables must match that
    /// variant's in name and type, because both link against the same fragment stage.
    /// </summary>
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 tiling;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec2 fragFinish;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // Inverse-transpose keeps normals right under the bonus coin's uneven scale.
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragTexCoord = vertexTexCoord * tiling;
            fragFinish = vertexTexCoord2;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The finish x packs two ranges: 0 to 1 is metalness, above 1 is glow with metalness forced to
    /// 0. So 1.0 is full metal without glow, and 1.25 is a non-metal with glow 0.25. Finish y is
    /// shine, giving a highlight power of 2^(9 * shine + 2), from 4 to 2048. In lobe, 1.4427 is
    /// about 1/ln 2, so it returns e^(p(x - 1)): 1 at x = 1, about 0.0025 at x = 0.9 with p = 60.
    /// Emissive is added after the glow mix, so glow doesn't dim it. The final bleed to white
    /// reaches its 0.6 cap once a channel passes about 2.33.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec2 fragFinish;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 keyDir;
        uniform vec3 keyColor;
        uniform vec3 fillDir;
        uniform vec3 fillColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 emissive;
        uniform float sparkle;
        uniform float time;
        out vec4 finalColor;

        // x^p near x = 1 without log2: cheap on software GL, close enough for highlights.
        float lobe(float x, float p)
        {
            return exp2(p * 1.4427 * (min(x, 1.0) - 1.0));
        }

        // A bright studio: white sky above, warm horizon, dark floor, a softbox where the key light is.
        vec3 studio(vec3 r, float sharp)
        {
            float y = r.y;
            vec3 top = vec3(1.0, 0.98, 0.95) * 1.05;
            vec3 horizon = vec3(1.0, 0.84, 0.6) * 0.8;
            vec3 bottom = groundColor * 1.4;
            vec3 c = y > 0.05 ? mix(horizon, top, smoothstep(0.05, 0.75, y)) : mix(horizon, bottom, smoothstep(0.05, -0.3, y));
            // A darker band above the horizon gives metal its contrast.
            float band = max(1.0 - (y - 0.42) * (y - 0.42) * 25.0, 0.0);
            c *= 1.0 - 0.45 * band * band;
            c += keyColor * 1.2 * lobe(dot(r, keyDir), mix(6.0, 60.0, sharp));
            return c;
        }

        float hash(vec3 p)
        {
            return fract(sin(dot(p, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
        }

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            vec3 albedo = tex.rgb * fragColor.rgb * colDiffuse.rgb;
            float alpha = tex.a * fragColor.a * colDiffuse.a;
            float glow = clamp(fragFinish.x - 1.0, 0.0, 1.0);
            float metal = fragFinish.x <= 1.0 ? clamp(fragFinish.x, 0.0, 1.0) : 0.0;
            float shine = clamp(fragFinish.y, 0.0, 1.0);

            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            float nv = max(dot(n, v), 0.0);
            float k1 = max(dot(n, keyDir), 0.0);
            float k2 = max(dot(n, fillDir), 0.0);

            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 diffuse = hemi + keyColor * k1 + fillColor * k2;

            // Blinn-Phong highlight of the key light, energy kept roughly level across shine.
            float power = exp2(shine * 9.0 + 2.0);
            vec3 highlight = keyColor * (lobe(dot(n, normalize(keyDir + v)), power) * (power + 8.0) / 25.0 * k1);

            vec3 env = studio(reflect(-v, n), shine);
            float f = 1.0 - nv;
            float f2 = f * f;
            float fresnel = 0.04 + 0.96 * f2 * f2 * f;

            vec3 dielectric = albedo * diffuse + highlight * shine * 0.5 + env * fresnel * shine * 0.6;
            vec3 metallic = albedo * (env * (0.6 + 0.4 * shine) + diffuse * 0.2) + highlight * mix(albedo, vec3(1.0), 0.4);
            vec3 colour = mix(dielectric, metallic, metal);
            // Glowing parts keep their own saturated colour whatever the light.
            colour = mix(colour, albedo * 1.15, glow) + emissive;

            if (sparkle > 0.0)
            {
                float h = hash(floor(fragPosition * 140.0));
                float twinkle = pow(max(sin(time * 5.0 + h * 40.0), 0.0), 16.0);
                colour += vec3(1.0, 0.95, 0.75) * sparkle * step(0.93, h) * twinkle * 2.0;
            }

            // Past white, bleed towards white instead of clipping to a hue.
            float over = max(max(colour.r, colour.g), colour.b) - 1.0;
            colour = mix(colour, vec3(1.0), clamp(over * 0.45, 0.0, 0.6));
            finalColor = vec4(clamp(colour, 0.0, 1.0), alpha);
        }
        """;
}

/// <summary>Where the lights are and what colour (directions point towards the light).</summary>
public readonly record struct LightRig(Vector3 KeyDir, Vector3 KeyColor, Vector3 FillDir, Vector3 FillColor,
    Vector3 SkyColor, Vector3 GroundColor)
{
    /// <summary>Warm key from the upper left in front, cool fill from the right, a bright sky.</summary>
    public static readonly LightRig Arcade = new(
        new Vector3(-0.45f, 0.85f, 0.55f), new Vector3(0.82f, 0.78f, 0.7f),
        new Vector3(0.7f, 0.35f, 0.45f), new Vector3(0.3f, 0.36f, 0.5f),
        new Vector3(0.36f, 0.36f, 0.42f), new Vector3(0.16f, 0.13f, 0.15f));
}

/// <summary>
/// GL: a loaded lit program with its uniform locations. Load one for DrawMesh (<c>instanced: false</c>) and one
/// for DrawMeshInstanced; set the camera position each frame, the lights when they change.
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// Locations belong to this instance's own program; the two variants are linked separately and
    /// may number the same uniform differently, so never share them between instances.
    /// </summary>
    private readonly int viewPos;
    private readonly int keyDir;
    private readonly int keyColor;
    private readonly int fillDir;
    private readonly int fillColor;
    private readonly int skyColor;
    private readonly int groundColor;
    private readonly int emissive;
    private readonly int sparkle;
    /// <summary>
    /// Only matters while sparkle is above zero, since the fragment stage reads it inside that
    /// branch to drive the twinkle.
    /// </summary>
    private readonly int time;
    private readonly int tiling;

    /// <summary>
    /// Compiles and links at once, so it must run on the GL thread after the window exists.
    /// </summary>
    private unsafe LitShader(bool instanced)
    {
        Instanced = instanced;
        Shader = Raylib.LoadShaderFromMemory(instanced ? LitShaderSource.VertexInstanced : LitShaderSource.VertexPlain,
            LitShaderSource.Fragment);
        // A struct copy, but its Locs pointer leads to the same array as the Shader property, so
        // the slot writes below also reach the shader that callers draw with.
        var s = Shader;
        if (instanced)
        {
            // raylib 5.5 takes the instance matrix attribute from the model-matrix slot.
            s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        }

        // Records the location in raylib's own table as well; SetView goes through the viewPos
        // field instead.
        s.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(s, "viewPos");
        viewPos = Raylib.GetShaderLocation(s, "viewPos");
        keyDir = Raylib.GetShaderLocation(s, "keyDir");
        keyColor = Raylib.GetShaderLocation(s, "keyColor");
        fillDir = Raylib.GetShaderLocation(s, "fillDir");
        fillColor = Raylib.GetShaderLocation(s, "fillColor");
        skyColor = Raylib.GetShaderLocation(s, "skyColor");
        groundColor = Raylib.GetShaderLocation(s, "groundColor");
        emissive = Raylib.GetShaderLocation(s, "emissive");
        sparkle = Raylib.GetShaderLocation(s, "sparkle");
        time = Raylib.GetShaderLocation(s, "time");
        tiling = Raylib.GetShaderLocation(s, "tiling");
        // GLSL uniforms start at zero, which would mean black lights and a tiling that collapses
        // every uv to one texel. These three calls make the program usable before any caller sets
        // anything; only the camera position is left to SetView.
        SetLights(LightRig.Arcade);
        SetTiling(Vector2.One);
        SetGlow(Vector3.Zero, 0f, 0f);
    }

    /// <summary>
    /// Copies of this struct, for example in a material, refer to the same GL program and location
    /// array, and stop being usable once this object is disposed.
    /// </summary>
    public Shader Shader { get; }
    public bool Instanced { get; }
    public bool IsValid => Raylib.IsShaderValid(Shader);

    public static LitShader Load(bool instanced) => new(instanced);

    /// <summary>
    /// Takes a world-space position, compared in the shader with the world-space fragment position;
    /// a stale value shifts highlights, reflections and the edge brightening.
    /// </summary>
    public void SetView(Vector3 cameraPosition) =>
        Raylib.SetShaderValue(Shader, viewPos, cameraPosition, ShaderUniformDataType.Vec3);

    public void SetLights(LightRig rig)
    {
        // The shader uses both directions in dot products without normalizing them, so unit length
        // is ensured here. LightRig.Arcade relies on this: its key direction is about 1.11 long. A
        // zero direction would turn into NaN, so each needs some length.
        Raylib.SetShaderValue(Shader, keyDir, Vector3.Normalize(rig.KeyDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, keyColor, rig.KeyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fillDir, Vector3.Normalize(rig.FillDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fillColor, rig.FillColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, skyColor, rig.SkyColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, groundColor, rig.GroundColor, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Extra light added to everything drawn until changed: a flat emissive colour and twinkling glints
    /// (the bonus coin uses <see cref="KindModels.BonusGlow"/> and <see cref="KindModels.BonusSparkle"/>).
    /// Set it back to zero after the batch.
    /// </summary>
    public void SetGlow(Vector3 colour, float sparkleAmount, float seconds)
    {
        // Added to the lit colour before the bleed towards white, so strong values wash out to
        // white rather than clip to a hue.
        Raylib.SetShaderValue(Shader, emissive, colour, ShaderUniformDataType.Vec3);
        // Zero skips the glint branch entirely. Above zero it scales the glints, which appear in
        // roughly 7% of small world-space cells, 1/140 unit wide, so a moving object passes
        // through them.
        Raylib.SetShaderValue(Shader, sparkle, sparkleAmount, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, time, seconds, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Repeats of the texture across the mesh's uv range (a theme's floor tiling, negative flips). Meshes on the
    /// content atlas need (1, 1): set it back after drawing a tiled surface.
    /// </summary>
    public void SetTiling(Vector2 repeats) =>
        Raylib.SetShaderValue(Shader, tiling, repeats, ShaderUniformDataType.Vec2);

    /// <summary>
    /// Frees the program and its location array, so call it once, while the GL context is still
    /// alive and after the last draw that uses this shader.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
