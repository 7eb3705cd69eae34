// The colours of the machine's painted parts in each table theme (0 classic red and gold, 1 neon night, 2 candy,
// 3 ocean, 4 jungle): the cabinet's paint, the polished trim, and the marquee bulbs with their glow. The
// textured parts (roof, walls, floors, pusher) come from the theme's textures.
using System.Numerics;
using Raylib_cs;

namespace CoinPusher.Desktop.Render;

internal readonly record struct ThemePalette(Vector4 Cabinet, Color Trim, Color Bulb, Vector3 BulbGlow, Color Halo)
{
    private static readonly ThemePalette[] Themes =
    [
        // Classic: lacquered red, gold trim, warm gold bulbs.
        new(new(0.55f, 0.08f, 0.12f, 1f), new(255, 205, 90, 255), new(150, 100, 50, 255), new(1f, 0.8f, 0.4f), new(255, 200, 110, 150)),
        // Neon night: deep violet, chrome trim, pink and cyan tubes.
        new(new(0.13f, 0.08f, 0.32f, 1f), new(200, 215, 255, 255), new(150, 40, 140, 255), new(1f, 0.3f, 0.9f), new(255, 90, 230, 160)),
        // Candy: bubblegum pink, white icing trim, sugary yellow bulbs.
        new(new(0.93f, 0.5f, 0.72f, 1f), new(255, 250, 250, 255), new(160, 140, 60, 255), new(1f, 0.95f, 0.55f), new(255, 240, 150, 150)),
        // Ocean: deep sea blue, silver trim, aqua bulbs.
        new(new(0.05f, 0.2f, 0.48f, 1f), new(215, 235, 245, 255), new(40, 130, 150, 255), new(0.4f, 1f, 1f), new(120, 240, 255, 150)),
        // Jungle: dark wood, bamboo-gold trim, firefly-green bulbs.
        new(new(0.36f, 0.22f, 0.1f, 1f), new(225, 200, 110, 255), new(110, 140, 40, 255), new(0.75f, 1f, 0.35f), new(200, 255, 120, 150)),
    ];

    public static ThemePalette Of(int theme) => Themes[Math.Clamp(theme, 0, Themes.Length - 1)];
}
