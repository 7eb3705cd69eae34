/*
 * Checks how a pixmap becomes texture bytes: the number and total size of its mip levels, and the
 * colour of a level averaged from partly transparent pixels.
 */
using System.Numerics;
using CoinPusher.Desktop.Render.Content;

namespace CoinPusher.Desktop.Tests.Render;

public class TextureDataTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(4, 2, 3)]
    [InlineData(5, 3, 3)]
    [InlineData(256, 64, 9)]
    public void The_mip_chain_halves_down_to_one_pixel(int width, int height, int levels)
    {
        // The longer side sets the count: 5x3 goes 5, 2, 1 and has three levels.
        var data = TextureData.From(new Pixmap(width, height));

        Assert.Equal(levels, data.Levels);
        Assert.Equal(TextureData.ByteCount(width, height, levels), data.Pixels.Length);
        Assert.Equal(width * height * 4, TextureData.From(new Pixmap(width, height), mipmaps: false).Pixels.Length);
    }

    [Fact]
    public void A_level_averages_premultiplied_colour_so_a_lone_pixel_keeps_its_hue()
    {
        var pix = new Pixmap(2, 2);
        pix[1, 0] = new Vector4(1, 0, 0, 1);
        pix[0, 1] = new Vector4(0, 0.5f, 0, 0.5f);

        var data = TextureData.From(pix);
        // Skips the 16 bytes of the 2x2 level. Dividing by alpha gives 0.25 / 0.375 = 0.667, or
        // 170, for red and 85 for green; alpha is about 96.
        var top = data.Pixels.AsSpan(2 * 2 * 4, 4).ToArray();

        // (1,0,0,1) + (0,0.5,0,0.5) over four pixels: premultiplied (0.25, 0.125, 0, 0.375).
        Assert.Equal(2, data.Levels);
        Assert.InRange(top[0], 168, 172);
        Assert.InRange(top[1], 83, 87);
        Assert.Equal(0, top[2]);
        Assert.InRange(top[3], 94, 97);
    }
}
