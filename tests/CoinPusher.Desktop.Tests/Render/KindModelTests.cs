/*
 * Checks the generated meshes for the game's kinds and theme decorations without opening a window.
 * Each kind is built by name and its bounds are compared with the size that KindSizes gives it,
 * while AssertWellFormed checks array lengths, index range and winding for kinds and decorations
 * alike. The remaining tests cover the mesh shared by two coins, the refusal of an unknown name
 * and the packing of a surface finish into two numbers.
 */
using System.Numerics;
using CoinPusher.Desktop.Render.Content;
using CoinPusher.Game.Stage;

namespace CoinPusher.Desktop.Tests.Render;

public class KindModelTests
{
    /// <summary>
    /// The cases come from KindSizes, so a kind added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Kinds => new(KindSizes.Kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Mesh_fills_the_collider_box_and_stays_under_its_vertex_cap(string kind)
    {
        var mesh = KindModels.Build(kind);
        var (_, size, _) = KindSizes.Of(kind);
        var (min, max) = mesh.Bounds();

        AssertNear(size, max - min, 0.05f, kind);
        // The wanted centre is zero on each axis, which makes AssertNear use the tolerance as a
        // distance: 5% of the box diagonal.
        AssertNear(Vector3.Zero, (min + max) / 2f, 0.05f * size.Length(), kind);
        var cap = KindModels.IsCoinLike(kind) ? KindModels.CoinVertexCap : KindModels.PrizeVertexCap;
        // InRange includes both ends, so cap - 1 keeps the count strictly under the cap.
        Assert.InRange(mesh.VertexCount, 4, cap - 1);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Mesh_arrays_are_consistent_and_faces_point_out(string kind) => AssertWellFormed(KindModels.Build(kind));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Decorated_themes_have_a_well_formed_decoration_standing_on_the_origin(int theme)
    {
        var mesh = Decorations.Build(theme);

        Assert.NotNull(mesh);
        AssertWellFormed(mesh);
        var (min, max) = mesh.Bounds();
        Assert.InRange(min.Y, -0.01f, 0.01f);
        Assert.InRange(max.Y, Decorations.Height * 0.8f, Decorations.Height * 1.25f);
        Assert.InRange(mesh.VertexCount, 4, 8000);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(9)]
    public void Themes_without_a_decoration_give_none(int theme) => Assert.Null(Decorations.Build(theme));

    [Fact]
    public void Bonus_coin_shares_the_coin_mesh()
    {
        var coin = KindModels.Build("Coin");
        var bonus = KindModels.Build("BonusCoin");

        Assert.Equal(coin.Positions, bonus.Positions);
        Assert.Equal(coin.Indices, bonus.Indices);
    }

    [Fact]
    public void Unknown_kind_is_refused() => Assert.Throws<ArgumentException>(() => KindModels.Build("Sofa"));

    [Theory]
    [InlineData(0f, 0.6f, 0f, 0f, 0.6f)]
    [InlineData(1f, 0.9f, 0f, 1f, 0.9f)]
    [InlineData(0f, 0.5f, 0.25f, 1.25f, 0.5f)]
    [InlineData(2f, 0.5f, 0f, 1f, 0.5f)]
    public void Finish_packs_metal_or_glow_with_shine(float metal, float shine, float glow, float x, float y)
    {
        // The cases show X carrying either metal or glow: metal stays within 0 to 1, so 2 becomes
        // 1, and a glow of 0.25 becomes 1.25.
        var e = new Finish(metal, shine, glow).Encode();

        Assert.Equal(x, e.X, 3);
        Assert.Equal(y, e.Y, 3);
    }

    private static void AssertWellFormed(MeshData m)
    {
        var n = m.VertexCount;
        Assert.Equal(n * 3, m.Normals.Length);
        Assert.Equal(n * 2, m.TexCoords.Length);
        Assert.Equal(n * 2, m.Finishes.Length);
        Assert.Equal(n * 4, m.Colors.Length);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, n - 1));
        Assert.All(m.TexCoords, t => Assert.InRange(t, 0f, 1f));

        // Faces wind counter-clockwise seen from where their normals point; culling would hide them otherwise.
        var wrong = 0;
        var counted = 0;
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            var a = V(m.Positions, m.Indices[t]);
            var b = V(m.Positions, m.Indices[t + 1]);
            var c = V(m.Positions, m.Indices[t + 2]);
            // For a = (0,0,0), b = (1,0,0), c = (0,1,0) the cross product is (0,0,1), towards a
            // viewer who sees the corners run counter-clockwise.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, so it is not counted.
            if (face.LengthSquared() < 1e-16f)
            {
                continue;
            }

            counted++;
            var normal = V(m.Normals, m.Indices[t]) + V(m.Normals, m.Indices[t + 1]) + V(m.Normals, m.Indices[t + 2]);
            if (Vector3.Dot(face, normal) < 0)
            {
                wrong++;
            }
        }

        Assert.True(counted > 0);
        Assert.True(wrong == 0, $"{wrong} of {counted} triangles face against their normals");
    }

    private static Vector3 V(float[] a, int i) => new(a[i * 3], a[i * 3 + 1], a[i * 3 + 2]);

    private static void AssertNear(Vector3 want, Vector3 got, float tolerance, string what)
    {
        for (var i = 0; i < 3; i++)
        {
            var w = i == 0 ? want.X : i == 1 ? want.Y : want.Z;
            var g = i == 0 ? got.X : i == 1 ? got.Y : got.Z;
            // A wanted size of 2 with tolerance 0.05 allows 0.1 either way; a wanted 0 would allow
            // nothing, so there the tolerance itself is the limit.
            var allowed = w == 0 ? tolerance : MathF.Abs(w) * tolerance;
            Assert.True(MathF.Abs(w - g) <= allowed, $"{what}: axis {i} is {g}, wanted {w}");
        }
    }
}
