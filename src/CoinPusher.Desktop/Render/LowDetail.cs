// Plain coins are drawn by the hundred, and a software rasteriser sets up every triangle on one thread: at
// 250 coins the content library's 192-triangle coin costs about 4 ms a frame more than this 80-triangle one,
// which keeps its look where a coin is small on screen (the same atlas face and edge, a bevelled rim, 10 sides
// instead of 16, no recess wall). Coins smaller still (most of a full table under a software rasteriser's
// smaller scene) take a 40-triangle coin with flat faces: half the light coin's work again, and at that size
// the bevel's highlight is a pixel or two. Coins near enough to show their sides keep the library's mesh.
using System.Numerics;
using CoinPusher.Desktop.Render.Content;
using CoinPusher.Game.Stage;

namespace CoinPusher.Desktop.Render;

/// <summary>How much of a model's detail an object small on screen keeps.</summary>
public enum DetailLevel
{
    /// <summary>The light mesh: the look kept, fewer sides.</summary>
    Light,

    /// <summary>The far mesh: a few pixels across, a flat disc with its face and edge.</summary>
    Far,
}

public static class LowDetail
{
    public const int CoinSegments = 10;


    /// <summary>Screen diameter (pixels) below which a coin is drawn with the light mesh.</summary>
    public const float SwitchPixels = 44f;

    /// <summary>Screen diameter (pixels) below which a coin is drawn with the far mesh.</summary>
    public const float FarPixels = 30f;

    /// <summary>The level of detail for an object <paramref name="pixels"/> across on screen; null for the full mesh.</summary>
    public static DetailLevel? For(float pixels) => pixels < FarPixels ? DetailLevel.Far : pixels < SwitchPixels ? DetailLevel.Light : null;

    /// <summary>A lighter mesh for the two plain-coin kinds, when it is lighter than the library's; else null.</summary>
    public static MeshData? Light(string kind, MeshData library, DetailLevel level = DetailLevel.Light)
    {
        if (kind is not ("Coin" or "BonusCoin"))
        {
            return null;
        }

        var size = KindSizes.Of(kind).Size;
        var light = level == DetailLevel.Far ? FarCoin(size) : Coin(size);
        return light.TriangleCount < library.TriangleCount ? light : null;
    }

    /// <summary>
    /// A coin for a few pixels: the light coin's outline and edge, and two flat faces on the same atlas tiles,
    /// without the bevelled rim. The face's outer ring leans out a little, so the rim still catches the light.
    /// </summary>
    public static MeshData FarCoin(Vector3 size)
    {
        var r = size.X / 2f;
        var h = size.Y / 2f;
        var b = new MeshBuilder { Finish = Finish.Metal, Tile = AtlasTile.CoinEdge };
        b.Lathe(
        [
            new LatheRing(r, -h, new Vector2(0.75f, -0.66f), 1f),
            new LatheRing(r, h, new Vector2(0.75f, 0.66f), 0f),
        ], CoinSegments, Rgba.Hex(0xFFC62E));

        b.Tile = AtlasTile.CoinFace;
        foreach (var up in new[] { true, false })
        {
            var s = up ? 1f : -1f;
            LatheRing[] rings =
            [
                new(r, s * h, new Vector2(0f, s), 0),
                new(0f, s * h, new Vector2(0f, s), 0),
            ];
            b.LatheCap(rings, CoinSegments, Vector4.One, r, mirror: !up);
        }

        b.Fit(size);
        return b.Build();
    }

    /// <summary>A coin of <paramref name="size"/> (diameter, thickness) on the content atlas's coin tiles.</summary>
    public static MeshData Coin(Vector3 size)
    {
        var r = size.X / 2f;
        var h = size.Y / 2f;
        var b = new MeshBuilder { Finish = Finish.Metal, Tile = AtlasTile.CoinEdge };
        b.Lathe(
        [
            new LatheRing(r, -h, new Vector2(0.75f, -0.66f), 1f),
            new LatheRing(r, h, new Vector2(0.75f, 0.66f), 0f),
        ], CoinSegments, Rgba.Hex(0xFFC62E));

        // The rim's bevel is in the normals only; the face is flat, like the library's recessed field.
        var inner = r * 0.82f;
        b.Tile = AtlasTile.CoinFace;
        foreach (var up in new[] { true, false })
        {
            var s = up ? 1f : -1f;
            LatheRing[] rings =
            [
                new(r, s * h, new Vector2(0.45f, s * 0.89f), 0),
                new(inner, s * h, new Vector2(-0.35f, s * 0.94f), 0),
                new(inner, s * h, new Vector2(0f, s), 0),
                new(0f, s * h, new Vector2(0f, s), 0),
            ];
            b.LatheCap(rings, CoinSegments, Vector4.One, r, mirror: !up);
        }

        b.Fit(size);
        return b.Build();
    }
}
