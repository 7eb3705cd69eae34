// Plain coins are drawn by the hundred, and a software rasteriser sets up every triangle on one thread: at
// 250 coins the content library's 192-triangle coin costs about 4 ms a frame more than this 80-triangle one,
// which keeps its look at table distance (the same atlas face and edge, a bevelled rim, 10 sides instead of
// 16 (under a pixel of difference at 1080p), no recess wall). Used only while the library's coin is heavier.
using System.Numerics;
using CoinPusher.Desktop.Render.Content;
using CoinPusher.Game.Stage;

namespace CoinPusher.Desktop.Render;

public static class LowDetail
{
    public const int CoinSegments = 10;

    /// <summary>The drawn mesh of a kind: a lighter coin for the two plain-coin kinds, else the library's.</summary>
    public static MeshData Choose(string kind, MeshData library)
    {
        if (kind is not ("Coin" or "BonusCoin"))
        {
            return library;
        }

        var light = Coin(KindSizes.Of(kind).Size);
        return light.TriangleCount < library.TriangleCount ? light : library;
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
