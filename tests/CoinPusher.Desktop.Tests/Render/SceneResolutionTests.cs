using System.Numerics;
using CoinPusher.Desktop.Render;

namespace CoinPusher.Desktop.Tests.Render;

public class SceneResolutionTests
{
    [Theory]
    // A GPU draws every pixel, whatever the size.
    [InlineData(1920, 1080, false, null, 1f)]
    // A software rasteriser keeps to the budget of 960x540 pixels, and small windows keep every pixel.
    [InlineData(1280, 720, true, null, 0.75f)]
    [InlineData(1920, 1080, true, null, 0.5f)]
    [InlineData(960, 540, true, null, 1f)]
    [InlineData(640, 360, true, null, 1f)]
    [InlineData(7680, 4320, true, null, 0.25f)]
    // A fraction set by hand wins on any renderer; one that is not a fraction in (0, 1] is ignored.
    [InlineData(1920, 1080, true, "1", 1f)]
    [InlineData(1280, 720, false, "0.6", 0.6f)]
    [InlineData(1280, 720, true, "0.01", 0.25f)]
    [InlineData(1280, 720, true, "0", 0.75f)]
    [InlineData(1280, 720, true, "1.5", 0.75f)]
    [InlineData(1280, 720, true, "NaN", 0.75f)]
    [InlineData(1280, 720, true, "half", 0.75f)]
    [InlineData(1280, 720, true, "", 0.75f)]
    public void The_scene_is_drawn_at_the_budget_of_its_renderer(int width, int height, bool software, string? forced, float expected) =>
        Assert.Equal(expected, SceneResolution.Scale(new Vector2(width, height), software, forced), 3);
}
