/*
 * Pins the renderer's lookups with fixed inputs, without opening a window: texture name to theme
 * and surface, sprite name to icon, and a coin's pixel size to a detail level. In all three, null
 * means there is no match, and a caller has to handle it. One further test builds the meshes
 * themselves and compares their triangle counts and sizes. The tests share no state, so their
 * order does not matter.
 */
using CoinPusher.Desktop.Render;
using CoinPusher.Desktop.Render.Content;
using CoinPusher.Game.Stage;

namespace CoinPusher.Desktop.Tests.EndToEnd;

/// <summary>The names the stage gives the renderer, and the light coin it swaps in (no window needed).</summary>
public class RendererNamesTests
{
    [Theory]
    [InlineData("theme0_floor", 0, MachineSurface.Floor)]
    [InlineData("theme4_wall", 4, MachineSurface.Wall)]
    [InlineData("theme2_roof", 2, MachineSurface.Roof)]
    [InlineData("theme3_push", 3, MachineSurface.Push)]
    public void Theme_texture_names_map_to_a_theme_and_a_surface(string name, int theme, MachineSurface surface) =>
        Assert.Equal((theme, surface), LibraryContent.ThemeSurface(name));

    /// <summary>
    /// A theme number of 5, an unknown surface, a letter in place of the digit, a missing surface
    /// and an empty name give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("theme5_floor")]
    [InlineData("theme0_glass")]
    [InlineData("themeX_wall")]
    [InlineData("theme0")]
    [InlineData("")]
    public void Other_texture_names_are_not_theme_surfaces(string name) => Assert.Null(LibraryContent.ThemeSurface(name));

    [Theory]
    [InlineData("effect_0", UIIcon.OneCoin)]
    [InlineData("effect_13", UIIcon.Xp)]
    [InlineData("icon_coin", UIIcon.CoinCounter)]
    [InlineData("icon_shake", UIIcon.Shake)]
    public void Sprite_names_map_to_library_pictures(string name, UIIcon icon) => Assert.Equal(icon, SpriteNames.Icon(name));

    /// <summary>
    /// effect_14 is one past effect_13, which still has a picture above.
    /// </summary>
    [Theory]
    [InlineData("effect_14")]
    [InlineData("effect_-1")]
    [InlineData("effect_")]
    [InlineData("icon_nothing")]
    public void Unknown_sprite_names_have_no_picture(string name) => Assert.Null(SpriteNames.Icon(name));

    [Fact]
    public void The_light_and_far_coins_have_the_coins_size_and_fewer_triangles_each()
    {
        var size = KindSizes.Of("Coin").Size;
        var library = KindModels.Build("Coin");
        var light = LowDetail.Light("Coin", library);
        var far = LowDetail.Light("Coin", library, DetailLevel.Far);
        Assert.NotNull(light);
        Assert.NotNull(far);
        Assert.True(light.TriangleCount < library.TriangleCount);
        Assert.True(far.TriangleCount < light.TriangleCount);
        // Width and height must agree to three decimals, so swapping meshes does not change the
        // coin's outline; Z is not compared.
        foreach (var mesh in new[] { light, far })
        {
            Assert.Equal(size.X, mesh.Size.X, 3);
            Assert.Equal(size.Y, mesh.Size.Y, 3);
        }

        Assert.Null(LowDetail.Light("Teddy", KindModels.Build("Teddy")));
        Assert.Null(LowDetail.Light("Teddy", KindModels.Build("Teddy"), DetailLevel.Far));
    }

    /// <summary>
    /// Both limits belong to the finer side: 44 gives null and 43.9 Light, 30 gives Light and 29.9
    /// Far.
    /// </summary>
    [Theory]
    [InlineData(60f, null)]
    [InlineData(44f, null)]
    [InlineData(43.9f, DetailLevel.Light)]
    [InlineData(30f, DetailLevel.Light)]
    [InlineData(29.9f, DetailLevel.Far)]
    [InlineData(2f, DetailLevel.Far)]
    public void Coins_small_on_screen_take_the_lighter_meshes(float pixels, DetailLevel? expected) =>
        Assert.Equal(expected, LowDetail.For(pixels));
}
