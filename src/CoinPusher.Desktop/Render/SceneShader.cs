// The table's lighting: a warm key light from behind the machine (so flat coins catch highlights towards the
// player), a cool fill from the front, hemisphere ambient, Blinn-Phong highlights and a painted arcade reflection
// for metal, so gold reads as gold without a cube map. One fragment stage serves two programs: DrawMesh (machine
// parts, single prizes) and DrawMeshInstanced (every kind in one call). Instanced draws smuggle a per-instance glow
// in the otherwise unused bottom row of the instance matrix and rebuild the affine matrix in the vertex stage.
using System.Numerics;
using Raylib_cs;

namespace CoinPusher.Desktop.Render;

internal static class SceneShaderSource
{
    // What a mesh brings; raylib binds its buffers to these names.
    private const string MeshInputs = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        """;

    private const string LightUniforms = """
        uniform vec3 keyDir;
        uniform vec3 keyColor;
        uniform vec3 fillDir;
        uniform vec3 fillColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        """;

    // Darker sides and bottom keep the eye on the table.
    private const string Vignette = """
        uniform vec2 screen;
        vec3 vignette(vec3 colour)
        {
            vec2 sp = gl_FragCoord.xy / screen;
            float vig = max(smoothstep(0.72, 1.0, abs(sp.x * 2.0 - 1.0)) * 0.43, smoothstep(0.12, 0.0, sp.y) * 0.35);
            return mix(colour, vec3(0.03, 0.0, 0.08), vig);
        }
        """;

    public static readonly string VertexPlain = LitVertex(
        """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """,
        """
        vec4 world = matModel * local;
        vec4 clip = mvp * local;
        vec3 normal = mat3(matNormal) * vertexNormal;
        float glow = 0.0;
        """);

    // raylib's mvp leaves the model matrix out of instanced draws: each instance brings its own.
    public static readonly string VertexInstanced = LitVertex(
        "in mat4 instanceTransform;",
        """
        mat4 m = instanceTransform;
        float glow = m[0][3];
        m[0][3] = 0.0;
        m[1][3] = 0.0;
        m[2][3] = 0.0;
        m[3][3] = 1.0;
        vec4 world = m * local;
        vec4 clip = mvp * world;
        // Rotation times scale: dividing by the squared scale is the inverse transpose, without inverse().
        mat3 r = mat3(m);
        vec3 s2 = max(vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2])), vec3(1e-8));
        vec3 normal = r * (vertexNormal / s2);
        """);

    /// <summary>
    /// The machine's big flat boxes: their faces are flat, so diffuse light is exact per vertex; the fragment
    /// stage only adds the key light's highlight. A fraction of the full program's cost on the pixels that fill
    /// most of the window.
    /// </summary>
    public const string VertexMachine = $$"""
        #version 330
        {{MeshInputs}}
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        {{LightUniforms}}
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragLight;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            fragNormal = n;
            fragTexCoord = vertexTexCoord;
            fragLight = (mix(groundColor, skyColor, n.y * 0.5 + 0.5) + keyColor * max(dot(n, keyDir), 0.0)
                + fillColor * max(dot(n, fillDir), 0.0)) * vertexColor.rgb;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentMachine = $$"""
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvTransform;
        uniform vec3 finishOverride;
        uniform vec3 emissive;
        uniform vec3 viewPos;
        uniform vec3 keyDir;
        uniform vec3 keyColor;
        out vec4 finalColor;
        {{Vignette}}
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw);
            vec3 albedo = tex.rgb * colDiffuse.rgb;
            float shine = finishOverride.y;
            vec3 v = normalize(viewPos - fragPosition);
            float h = max(dot(fragNormal, normalize(keyDir + v)), 0.0);
            float power = exp2(shine * 7.0 + 3.0);
            vec3 colour = albedo * fragLight + keyColor * (pow(h, power) * shine * (power + 8.0) / 60.0) + emissive * albedo;
            finalColor = vec4(clamp(vignette(colour), 0.0, 1.0), tex.a * colDiffuse.a);
        }
        """;

    public const string Fragment = $$"""
        #version 330
        in vec3 fragPosition;
        in vec4 fragUvFinish;
        in vec4 fragColor;
        in vec4 fragNormalGlow;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvTransform;
        uniform vec3 finishOverride;
        uniform vec3 emissive;
        uniform vec3 glowColor;
        uniform vec3 viewPos;
        {{LightUniforms}}
        uniform float time;
        out vec4 finalColor;
        {{Vignette}}

        // The arcade as a metal surface sees it: bright ceiling panels, a warm glow at the horizon, a dark floor.
        vec3 arcade(vec3 r, float sharp)
        {
            float y = r.y;
            vec3 ceiling = vec3(1.0, 0.96, 0.9);
            vec3 horizon = vec3(1.0, 0.7, 0.45) * 0.75;
            vec3 c = y > 0.0 ? mix(horizon, ceiling, smoothstep(0.0, 0.8, y)) : mix(horizon, groundColor * 1.2, smoothstep(0.0, -0.35, y));
            // A darker band gives polished metal its contrast.
            float band = max(1.0 - abs(y - 0.35) * 4.5, 0.0);
            c *= 1.0 - 0.5 * band * band;
            c += keyColor * pow(max(dot(r, keyDir), 0.0), mix(8.0, 80.0, sharp)) * 1.4;
            // Light boxes on the ceiling: where each reflected ray meets it decides bright or dark, so a heap of
            // coins glitters unevenly instead of shining as one sheet.
            if (y > 0.12)
            {
                vec2 cell = abs(fract(r.xz / y * vec2(0.8, 1.1)) - 0.5);
                float soft = mix(0.12, 0.03, sharp);
                float panel = smoothstep(0.28 + soft, 0.28 - soft, cell.x) * smoothstep(0.16 + soft, 0.16 - soft, cell.y);
                c = mix(c * 0.88, vec3(1.15, 1.08, 0.92), panel * min(y * 5.0 - 0.6, 1.0));
            }

            return c;
        }

        void main()
        {
            vec4 tex = texture(texture0, fragUvFinish.xy * uvTransform.xy + uvTransform.zw);
            vec3 albedo = tex.rgb * fragColor.rgb * colDiffuse.rgb;
            float alpha = tex.a * fragColor.a * colDiffuse.a;
            vec2 fin = finishOverride.z > 0.5 ? finishOverride.xy : fragUvFinish.zw;
            float fragGlow = fragNormalGlow.w;
            float glow = max(fin.x - 1.0, 0.0);
            float shine = clamp(fin.y, 0.0, 1.0);

            vec3 n = normalize(fragNormalGlow.xyz);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            float nl1 = max(dot(n, keyDir), 0.0);
            vec3 diffuse = mix(groundColor, skyColor, n.y * 0.5 + 0.5) + keyColor * nl1 + fillColor * max(dot(n, fillDir), 0.0);
            float power = exp2(shine * 8.0 + 3.0);
            // Energy-normalised, but capped: a flat coin face lined up with the light would otherwise burn white.
            vec3 highlight = keyColor * (pow(max(dot(n, normalize(keyDir + v)), 0.0), power) * min((power + 8.0) / 30.0, 3.0) * nl1);

            // Each object is one finish or the other, so only one branch runs for its pixels.
            vec3 colour;
            if (fin.x > 0.5 && fin.x <= 1.0)
            {
                // Capped so a coin caught in the light still reads as gold, not as a silver disc.
                vec3 env = min(arcade(reflect(-v, n), shine), vec3(1.6));
                colour = albedo * (env * (0.55 + 0.45 * shine) + diffuse * 0.25) + highlight * mix(albedo, vec3(1.0), 0.12);
            }
            else
            {
                colour = albedo * diffuse + highlight * (shine * 0.6);
                // Gloss mirrors the room at grazing angles; dull paint does not.
                if (shine > 0.45)
                {
                    float f = 1.0 - max(dot(n, v), 0.0);
                    float f2 = f * f;
                    colour += arcade(reflect(-v, n), shine) * ((0.04 + 0.96 * f2 * f2 * f) * shine * 0.5);
                }
            }

            // Self-lit parts (neon, bulbs), the material's emission and the bonus coin's pulsing glow.
            colour += albedo * (glow + emissive);
            if (fragGlow > 0.001)
            {
                float rim = 1.0 - max(dot(n, v), 0.0);
                colour += glowColor * fragGlow * (0.75 + 0.25 * sin(time * 6.0 + fragPosition.x * 10.0)) * (0.6 + 0.8 * rim * rim);
            }

            // Past white, bleed towards white instead of clipping to a hue.
            float over = max(max(colour.r, colour.g), colour.b) - 1.0;
            colour = mix(colour, vec3(1.0), clamp(over * 0.3, 0.0, 0.35));
            finalColor = vec4(clamp(vignette(colour), 0.0, 1.0), alpha);
        }
        """;

    /// <summary>
    /// The lit vertex stage of both programs: <paramref name="inputs"/> declares what places a vertex and
    /// <paramref name="place"/> sets world, clip, normal and glow from it.
    /// </summary>
    private static string LitVertex(string inputs, string place) => $$"""
        #version 330
        {{MeshInputs}}
        uniform mat4 mvp;
        {{inputs}}
        // Packed four to a slot: a software rasteriser sets up every varying of every triangle.
        out vec3 fragPosition;
        out vec4 fragUvFinish;
        out vec4 fragColor;
        out vec4 fragNormalGlow;
        void main()
        {
            vec4 local = vec4(vertexPosition, 1.0);
            {{place}}
            fragPosition = world.xyz;
            fragNormalGlow = vec4(normal, glow);
            fragUvFinish = vec4(vertexTexCoord, vertexTexCoord2);
            fragColor = vertexColor;
            gl_Position = clip;
        }
        """;
}

/// <summary>Where the lights are and what colour; directions point towards the light.</summary>
internal readonly record struct LightRig(Vector3 KeyDir, Vector3 KeyColor, Vector3 FillDir, Vector3 FillColor, Vector3 SkyColor, Vector3 GroundColor)
{
    /// <summary>Key light high behind the machine, fill from the player's side, a bright warm room.</summary>
    public static readonly LightRig Arcade = new(
        Vector3.Normalize(new Vector3(-0.35f, 0.8f, -0.5f)), new Vector3(0.95f, 0.88f, 0.75f),
        Vector3.Normalize(new Vector3(0.5f, 0.6f, 0.65f)), new Vector3(0.42f, 0.45f, 0.6f),
        new Vector3(0.42f, 0.4f, 0.46f), new Vector3(0.16f, 0.12f, 0.16f));
}

/// <summary>GL: one lit program (plain or instanced) with the uniform locations the renderer sets.</summary>
internal sealed unsafe class SceneShader : IDisposable
{
    private readonly int uvTransform;
    private readonly int finishOverride;
    private readonly int emissive;
    private readonly int glowColor;
    private readonly int viewPos;
    private readonly int time;
    private readonly int screen;

    public SceneShader(bool instanced, LightRig rig, bool machine = false)
    {
        Instanced = instanced;
        var loaded = machine
            ? Raylib.LoadShaderFromMemory(SceneShaderSource.VertexMachine, SceneShaderSource.FragmentMachine)
            : Raylib.LoadShaderFromMemory(instanced ? SceneShaderSource.VertexInstanced : SceneShaderSource.VertexPlain, SceneShaderSource.Fragment);
        // A program that fails to link comes back empty, one that fails to compile as raylib's default program:
        // either way draw with the default program (and leave its locations alone).
        Valid = Raylib.IsShaderValid(loaded) && loaded.Id != Rlgl.GetShaderIdDefault();
        Shader = Valid ? loaded : new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        var s = Shader;
        if (instanced && Valid)
        {
            // raylib 5.5 feeds the instance matrices to the attribute in the model-matrix slot.
            s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        }

        uvTransform = Raylib.GetShaderLocation(s, "uvTransform");
        finishOverride = Raylib.GetShaderLocation(s, "finishOverride");
        emissive = Raylib.GetShaderLocation(s, "emissive");
        glowColor = Raylib.GetShaderLocation(s, "glowColor");
        viewPos = Raylib.GetShaderLocation(s, "viewPos");
        time = Raylib.GetShaderLocation(s, "time");
        screen = Raylib.GetShaderLocation(s, "screen");
        Set("keyDir", rig.KeyDir);
        Set("keyColor", rig.KeyColor);
        Set("fillDir", rig.FillDir);
        Set("fillColor", rig.FillColor);
        Set("skyColor", rig.SkyColor);
        Set("groundColor", rig.GroundColor);
        SetUv(Vector2.One, Vector2.Zero);
        SetFinish(null);
        SetEmissive(Vector3.Zero);
        SetGlowColor(new Vector3(1f, 0.75f, 0.2f));

        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public bool Instanced { get; }

    public Shader Shader { get; }

    /// <summary>The raylib material the draws use; its diffuse map's texture and colour are set per draw.</summary>
    public Material Material;

    /// <summary>True when the program compiled and linked; otherwise this draws with raylib's default program.</summary>
    public bool Valid { get; }

    public void SetFrame(Vector3 cameraPosition, float seconds, Vector2 screenSize)
    {
        SetVec3(viewPos, cameraPosition);
        Raylib.SetShaderValue(Shader, time, seconds, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, screen, Vector2.Max(screenSize, Vector2.One), ShaderUniformDataType.Vec2);
    }

    public void SetUv(Vector2 tiling, Vector2 offset) =>
        Raylib.SetShaderValue(Shader, uvTransform, new Vector4(tiling.X, tiling.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);

    /// <summary>Overrides the mesh's per-vertex finish (metalness, shine); null uses the mesh's own.</summary>
    public void SetFinish(Vector2? finish) =>
        SetVec3(finishOverride, finish is { } f ? new Vector3(f.X, f.Y, 1f) : Vector3.Zero);

    public void SetEmissive(Vector3 colour) => SetVec3(emissive, colour);

    public void SetGlowColor(Vector3 colour) => SetVec3(glowColor, colour);

    public void SetTexture(Texture2D texture, Color colour)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
    }

    private void Set(string name, Vector3 value) => SetVec3(Raylib.GetShaderLocation(Shader, name), value);

    private void SetVec3(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // The material's maps are raylib's; unloading the shader through it would free the default texture too.
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
    }
}
