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
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec2 fragFinish;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragGlow;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragTexCoord = vertexTexCoord;
            fragFinish = vertexTexCoord2;
            fragColor = vertexColor;
            fragGlow = 0.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec2 fragFinish;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragGlow;
        void main()
        {
            mat4 m = instanceTransform;
            fragGlow = m[0][3];
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // Rotation times scale: dividing by the squared scale is the inverse transpose, without inverse().
            mat3 r = mat3(m);
            vec3 s2 = max(vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2])), vec3(1e-8));
            fragNormal = normalize(r * (vertexNormal / s2));
            fragTexCoord = vertexTexCoord;
            fragFinish = vertexTexCoord2;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec2 fragFinish;
        in vec4 fragColor;
        in vec3 fragNormal;
        in float fragGlow;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvTransform;
        uniform vec3 finishOverride;
        uniform vec3 emissive;
        uniform vec3 glowColor;
        uniform vec3 viewPos;
        uniform vec3 keyDir;
        uniform vec3 keyColor;
        uniform vec3 fillDir;
        uniform vec3 fillColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform float time;
        out vec4 finalColor;

        // The arcade as a metal surface sees it: bright ceiling panels, a warm glow at the horizon, a dark floor.
        vec3 arcade(vec3 r, float sharp)
        {
            float y = r.y;
            vec3 ceiling = vec3(1.0, 0.96, 0.9);
            vec3 horizon = vec3(1.0, 0.7, 0.45) * 0.75;
            vec3 floorCol = groundColor * 1.2;
            vec3 c = y > 0.0 ? mix(horizon, ceiling, smoothstep(0.0, 0.8, y)) : mix(horizon, floorCol, smoothstep(0.0, -0.35, y));
            // A darker band gives polished metal its contrast.
            c *= 1.0 - 0.5 * exp(-pow((y - 0.35) * 5.0, 2.0));
            // Two strip lights along the machine.
            float strips = exp(-pow((abs(r.x) - 0.35) * 7.0, 2.0)) * smoothstep(0.3, 0.8, y);
            c += vec3(1.0, 0.92, 0.75) * strips * mix(0.4, 1.1, sharp);
            c += keyColor * pow(max(dot(r, keyDir), 0.0), mix(8.0, 80.0, sharp)) * 1.4;
            return c;
        }

        void main()
        {
            vec2 uv = fragTexCoord * uvTransform.xy + uvTransform.zw;
            vec4 tex = texture(texture0, uv);
            vec3 albedo = tex.rgb * fragColor.rgb * colDiffuse.rgb;
            float alpha = tex.a * fragColor.a * colDiffuse.a;
            vec2 fin = mix(fragFinish, finishOverride.xy, finishOverride.z);
            float glow = clamp(fin.x - 1.0, 0.0, 2.0);
            float metal = fin.x <= 1.0 ? clamp(fin.x, 0.0, 1.0) : 0.0;
            float shine = clamp(fin.y, 0.0, 1.0);

            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            float nv = max(dot(n, v), 0.0);
            float nl1 = max(dot(n, keyDir), 0.0);
            float nl2 = max(dot(n, fillDir), 0.0);

            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 diffuse = hemi + keyColor * nl1 + fillColor * nl2;

            float power = exp2(shine * 8.0 + 3.0);
            float norm = (power + 8.0) / 30.0;
            float s1 = pow(max(dot(n, normalize(keyDir + v)), 0.0), power) * norm * nl1;
            float s2 = pow(max(dot(n, normalize(fillDir + v)), 0.0), power) * norm * nl2;
            vec3 highlight = keyColor * s1 + fillColor * s2 * 0.7;

            vec3 env = arcade(reflect(-v, n), shine);
            float fresnel = 0.04 + 0.96 * pow(1.0 - nv, 5.0);

            vec3 dielectric = albedo * diffuse + highlight * shine * 0.6 + env * fresnel * shine * 0.5;
            vec3 metallic = albedo * (env * (0.55 + 0.45 * shine) + diffuse * 0.25) + highlight * mix(albedo, vec3(1.0), 0.35);
            vec3 colour = mix(dielectric, metallic, metal);

            // Self-lit parts (neon, bulbs), the material's emission and the bonus coin's pulsing glow.
            colour += albedo * glow + emissive * albedo;
            float pulse = 0.75 + 0.25 * sin(time * 6.0 + fragPosition.x * 10.0);
            colour += glowColor * fragGlow * pulse * (0.6 + 0.8 * pow(1.0 - nv, 2.0));

            // Past white, bleed towards white instead of clipping to a hue.
            float over = max(max(colour.r, colour.g), colour.b) - 1.0;
            colour = mix(colour, vec3(1.0), clamp(over * 0.4, 0.0, 0.6));
            finalColor = vec4(clamp(colour, 0.0, 1.0), alpha);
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

    public SceneShader(bool instanced, LightRig rig)
    {
        Instanced = instanced;
        Shader = Raylib.LoadShaderFromMemory(instanced ? SceneShaderSource.VertexInstanced : SceneShaderSource.VertexPlain, SceneShaderSource.Fragment);
        var s = Shader;
        if (instanced)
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

    /// <summary>True when the program compiled (raylib falls back to its default shader otherwise).</summary>
    public bool Valid => Shader.Id != Rlgl.GetShaderIdDefault();

    public void SetFrame(Vector3 cameraPosition, float seconds)
    {
        SetVec3(viewPos, cameraPosition);
        Raylib.SetShaderValue(Shader, time, seconds, ShaderUniformDataType.Float);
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
