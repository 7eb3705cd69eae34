// How many pixels the 3D scene is drawn at. A GPU draws every pixel of the window. A software rasteriser
// (Xvfb, CI, a machine without a GPU driver) pays for each pixel of the lit coins: there the scene is drawn at
// no more than a fixed pixel budget and stretched over the window, while the UI keeps full resolution.
using System.Globalization;
using System.Numerics;

namespace CoinPusher.Desktop.Render;

public static class SceneResolution
{
    /// <summary>Pixels a software rasteriser draws the scene at, at most (960×540).</summary>
    public const float SoftwarePixels = 960f * 540f;

    /// <summary>The smallest fraction of the window's width the scene is ever drawn at.</summary>
    public const float MinScale = 0.25f;

    /// <summary>Environment variable that sets the fraction by hand ("1": every pixel, on any renderer).</summary>
    public const string Variable = "COINPUSHER_SCENE_SCALE";

    /// <summary>
    /// The fraction of the window's width and height the scene is drawn at: <paramref name="forced"/> when it is
    /// a number in (0, 1], else 1 on a GPU and the pixel budget on a software rasteriser.
    /// </summary>
    public static float Scale(Vector2 window, bool software, string? forced = null)
    {
        if (Parse(forced) is { } chosen)
        {
            return chosen;
        }

        var pixels = window.X * window.Y;
        if (!software || !(pixels > SoftwarePixels))
        {
            return 1f;
        }

        return Math.Clamp(MathF.Sqrt(SoftwarePixels / pixels), MinScale, 1f);
    }

    /// <summary>A fraction written by hand, or null when the text is not one (a bad value is ignored).</summary>
    public static float? Parse(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= 1
            ? MathF.Max(v, MinScale)
            : null;
}
