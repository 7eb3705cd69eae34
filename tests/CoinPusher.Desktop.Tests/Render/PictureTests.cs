/*
 * Checks the pictures the game generates in code, and the font files it ships, without opening a
 * window. Icons, machine textures and atlas tiles are built as pixmaps and judged by numbers: how
 * much they cover, how far their colours spread and whether two of them have the same bytes. The
 * seam test rests on the helpers at the end, which compare the step across a texture's wrap-around
 * edge with the largest step inside it.
 */
using System.Globalization;
using System.Numerics;
using CoinPusher.Desktop.Render;
using CoinPusher.Desktop.Render.Content;

namespace CoinPusher.Desktop.Tests.Render;

public class PictureTests
{
    [Fact]
    public void Every_collection_index_has_its_own_picture_on_a_clear_background()
    {
        var pictures = new List<byte[]>();
        for (var i = 0; i < IconSprites.CollectionCount; i++)
        {
            // The collection pop-up asks for its pictures by index, as "effect_N".
            var icon = SpriteNames.Icon("effect_" + i.ToString(CultureInfo.InvariantCulture));
            // The name must lead back to the same index, or the pop-up would show another item's
            // picture. An unknown name gives null, which fails here before the value is used
            // below.
            Assert.Equal(i, (int?)icon);
            var pix = IconSprites.Build(icon!.Value);
            Assert.Equal(IconSprites.DefaultSize, pix.Width);
            Assert.InRange(pix.Coverage(), 0.15f, 0.9f);
            Assert.True(pix.ColourSpread() > 0.05f, $"icon {i} is flat");
            // W is alpha, so the corner pixel must be fully transparent.
            Assert.Equal(0f, pix[0, 0].W);
            pictures.Add(pix.ToRgba8());
        }

        for (var i = 0; i < pictures.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no picture with itself.
            for (var j = i + 1; j < pictures.Count; j++)
            {
                Assert.False(pictures[i].AsSpan().SequenceEqual(pictures[j]), $"icons {i} and {j} are the same picture");
            }
        }
    }

    [Fact]
    public void Every_ui_icon_paints_something()
    {
        Assert.All(IconSprites.All, icon => Assert.True(IconSprites.Build(icon, 64).Coverage() > 0.05f, $"{icon} is empty"));
    }

    public static TheoryData<int, MachineSurface> ThemeSurfaces()
    {
        var data = new TheoryData<int, MachineSurface>();
        for (var t = 0; t < MachineTextures.ThemeCount; t++)
        {
            foreach (var s in Enum.GetValues<MachineSurface>())
            {
                data.Add(t, s);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ThemeSurfaces))]
    public void Machine_textures_have_a_pattern_and_repeat_without_a_seam(int theme, MachineSurface surface)
    {
        var pix = MachineTextures.Build(theme, surface, 128);

        Assert.True(pix.ColourSpread() > 0.02f, "flat colour");
        // Crossing the wrap-around edge must be no harder a step than the pattern's own edges inside.
        Assert.True(EdgeJump(pix, true) <= 1.25f * MaxStep(pix, true) + 0.01f, "seam between the left and right edges");
        // With a largest inner step of 0.2 the edge may jump by up to 1.25 * 0.2 + 0.01 = 0.26.
        // The added 0.01 leaves some room when the pattern hardly changes in this direction.
        Assert.True(EdgeJump(pix, false) <= 1.25f * MaxStep(pix, false) + 0.01f, "seam between the top and bottom edges");
    }

    [Fact]
    public void Each_theme_has_its_own_floor()
    {
        var floors = Enumerable.Range(0, MachineTextures.ThemeCount)
            .Select(t => MachineTextures.Build(t, MachineSurface.Floor, 32).ToRgba8()).ToList();

        // Distinct needs BytesEqual because arrays otherwise compare by reference, and every floor
        // would count as different.
        Assert.Equal(floors.Count, floors.Distinct(new BytesEqual()).Count());
    }

    [Fact]
    public void Atlas_tiles_carry_detail_and_uvs_stay_inside_their_tile()
    {
        foreach (var tile in Enum.GetValues<AtlasTile>())
        {
            var area = ContentAtlas.Area(tile);
            // The last corner lies outside the 0 to 1 range on both axes; its UV must still land
            // inside the tile, or a neighbouring tile would show.
            foreach (var corner in new[] { Vector2.Zero, Vector2.One, new Vector2(2, -1) })
            {
                var uv = ContentAtlas.Uv(tile, corner) * ContentAtlas.Size;
                Assert.InRange(uv.X, area.X, area.X + area.W);
                Assert.InRange(uv.Y, area.Y, area.Y + area.H);
            }

            // The White tile is left out of the detail check.
            if (tile != AtlasTile.White)
            {
                Assert.True(ContentAtlas.BuildTile(tile).ColourSpread() > 0.005f, $"{tile} is flat");
            }
        }
    }

    [Fact]
    public void Fonts_ship_with_their_licences()
    {
        foreach (var font in new[] { Fonts.Body, Fonts.Title })
        {
            var path = Path.Combine(AppContext.BaseDirectory, font);
            Assert.True(File.Exists(path), path);
            // A TrueType file starts with the bytes 0, 1, 0, 0. Latin1 turns each byte into one
            // character, so the four can be compared as a string.
            Assert.Equal("\0\u0001\0\0", System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(path), 0, 4));
        }

        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "assets/fonts/Fredoka-OFL.txt")));
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "assets/fonts/LilitaOne-OFL.txt")));
    }

    /// <summary>
    /// The step from the last column or row to the first, which become neighbours when the texture
    /// repeats.
    /// </summary>
    private static float EdgeJump(Pixmap p, bool horizontal) => horizontal
        ? ColumnDiff(p, p.Width - 1, 0)
        : RowDiff(p, p.Height - 1, 0);

    private static float MaxStep(Pixmap p, bool horizontal)
    {
        var max = 0f;
        var n = horizontal ? p.Width - 1 : p.Height - 1;
        for (var i = 0; i < n; i++)
        {
            max = MathF.Max(max, horizontal ? ColumnDiff(p, i, i + 1) : RowDiff(p, i, i + 1));
        }

        return max;
    }

    /// <summary>
    /// Sums the red, green and blue differences of each row and averages them over the height;
    /// alpha is ignored. Black beside white gives 3, the largest result for colours from 0 to 1.
    /// </summary>
    private static float ColumnDiff(Pixmap p, int a, int b)
    {
        var d = 0f;
        for (var y = 0; y < p.Height; y++)
        {
            var v = Vector4.Abs(p[a, y] - p[b, y]);
            d += v.X + v.Y + v.Z;
        }

        return d / p.Height;
    }

    private static float RowDiff(Pixmap p, int a, int b)
    {
        var d = 0f;
        for (var x = 0; x < p.Width; x++)
        {
            var v = Vector4.Abs(p[x, a] - p[x, b]);
            d += v.X + v.Y + v.Z;
        }

        return d / p.Width;
    }

    private sealed class BytesEqual : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? x, byte[]? y) => x is not null && y is not null && x.AsSpan().SequenceEqual(y);
        /// <summary>
        /// Equal arrays have equal lengths, so this keeps the hash rule; pictures of one size share
        /// a hash and are told apart by Equals.
        /// </summary>
        public int GetHashCode(byte[] obj) => obj.Length;
    }
}
