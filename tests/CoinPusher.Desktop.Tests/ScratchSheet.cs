/*
 * Draws the minigame sprites onto one contact sheet and saves it as a PNG to look at; it asserts
 * nothing.
 */
using CoinPusher.Desktop.Render;
using CoinPusher.Desktop.Render.Content;

namespace CoinPusher.Desktop.Tests;

public sealed class ScratchSheet
{
    [Fact]
    public void Sheet()
    {
        var names = MinigameSprites.Names;
        var sheet = new Pixmap(8 * 136, 2 * 136);
        sheet.Shade((x, y) => new System.Numerics.Vector4(0.2f, 0.1f, 0.35f, 1f));
        for (var i = 0; i < names.Length; i++)
        {
            var pix = MinigameSprites.Sprite(names[i])!;
            if (pix.Width != 128) pix = pix.Downsample(2);
            // Each 136 cell holds a 128 sprite with a margin of 4: index 9 lands at (140, 140).
            sheet.Blit(pix, (i % 8) * 136 + 4, (i / 8) * 136 + 4);
        }
        GpuUpload.SavePng(sheet, "/tmp/sheet.png");
    }
}
