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

    [Theory]
    [InlineData("effect_14")]
    [InlineData("effect_-1")]
    [InlineData("effect_")]
    [InlineData("icon_nothing")]
    public void Unknown_sprite_names_have_no_picture(string name) => Assert.Null(SpriteNames.Icon(name));

    [Fact]
    public void The_light_coin_has_the_coins_size_and_fewer_triangles()
    {
        var size = KindSizes.Of("Coin").Size;
        var library = KindModels.Build("Coin");
        var light = LowDetail.Light("Coin", library);
        Assert.NotNull(light);
        Assert.True(light.TriangleCount < library.TriangleCount);
        Assert.Equal(size.X, light.Size.X, 3);
        Assert.Equal(size.Y, light.Size.Y, 3);
        Assert.Null(LowDetail.Light("Teddy", KindModels.Build("Teddy")));
    }
}
