using System.Numerics;
using CoinPusher.Desktop.Render.Content.Shaders;
using CoinPusher.Engine;
using CoinPusher.Game.Stage;
using Raylib_cs;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>
/// GL: every kind's mesh uploaded, the shared atlas texture and the lit materials (one for DrawMesh, one for
/// DrawMeshInstanced, both with the atlas as albedo). Build once after the window opens; dispose before it
/// closes. Transforms given to the draw calls are System.Numerics matrices (row vectors, translation in M41..M43);
/// they are transposed into raylib's layout here.
/// </summary>
public sealed unsafe class KindModelSet : IDisposable
{
    private readonly Dictionary<string, Mesh> meshes = [];
    private Matrix4x4[] scratch = new Matrix4x4[64];
    private Material plain;
    private Material instanced;

    private KindModelSet(PreparedContent? prepared)
    {
        Atlas = GpuUpload.ToTexture(prepared?.Atlas ?? ContentAtlas.Build());
        Lit = LitShader.Load(instanced: false);
        LitInstanced = LitShader.Load(instanced: true);
        plain = MakeMaterial(Lit.Shader, Atlas);
        instanced = MakeMaterial(LitInstanced.Shader, Atlas);
        foreach (var kind in KindSizes.Kinds)
        {
            var data = prepared is not null && prepared.Kinds.TryGetValue(kind, out var built) ? built : KindModels.Build(kind);
            meshes[kind] = GpuUpload.ToMesh(data);
        }
    }

    public Texture2D Atlas { get; }
    public LitShader Lit { get; }
    public LitShader LitInstanced { get; }

    /// <summary>The material for DrawMesh (lit, atlas).</summary>
    public Material Material => plain;

    /// <summary>The material for DrawMeshInstanced (lit, atlas).</summary>
    public Material MaterialInstanced => instanced;

    /// <summary>GL: uploads everything, from <paramref name="prepared"/> when given, else building it here.</summary>
    public static KindModelSet Load(PreparedContent? prepared = null) => new(prepared);

    /// <summary>The mesh of a kind; an unknown kind logs and gives the coin's.</summary>
    public Mesh Mesh(string kind)
    {
        if (meshes.TryGetValue(kind, out var m))
        {
            return m;
        }

        Log.Warning($"KindModelSet: no model for '{kind}', drawing a coin");
        return meshes["Coin"];
    }

    /// <summary>Sets the camera position on both lit programs (call once a frame).</summary>
    public void SetView(Vector3 cameraPosition)
    {
        Lit.SetView(cameraPosition);
        LitInstanced.SetView(cameraPosition);
    }

    /// <summary>Draws one object (inside BeginMode3D).</summary>
    public void Draw(string kind, Matrix4x4 world, Color? tint = null)
    {
        plain.Maps[0].Color = tint ?? Color.White;
        Raylib.DrawMesh(Mesh(kind), plain, Matrix4x4.Transpose(world));
        plain.Maps[0].Color = Color.White;
    }

    /// <summary>Draws many objects of one kind in one instanced call (inside BeginMode3D).</summary>
    public void DrawInstanced(string kind, ReadOnlySpan<Matrix4x4> worlds, Color? tint = null)
    {
        if (worlds.Length == 0)
        {
            return;
        }

        if (scratch.Length < worlds.Length)
        {
            scratch = new Matrix4x4[Math.Max(worlds.Length, scratch.Length * 2)];
        }

        for (var i = 0; i < worlds.Length; i++)
        {
            scratch[i] = Matrix4x4.Transpose(worlds[i]);
        }

        instanced.Maps[0].Color = tint ?? Color.White;
        fixed (Matrix4x4* p = scratch)
        {
            Raylib.DrawMeshInstanced(Mesh(kind), instanced, p, worlds.Length);
        }

        instanced.Maps[0].Color = Color.White;
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values)
        {
            Raylib.UnloadMesh(m);
        }

        meshes.Clear();
        Raylib.MemFree(plain.Maps);
        Raylib.MemFree(instanced.Maps);
        Lit.Dispose();
        LitInstanced.Dispose();
        Raylib.UnloadTexture(Atlas);
    }

    internal static Material MakeMaterial(Shader shader, Texture2D albedo)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = albedo;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        return m;
    }
}
