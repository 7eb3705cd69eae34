/*
 * Starts a whole game session on in-memory platform parts, runs one frame and walks the UI tree
 * for the sprite names its images use. Each name must be known to the icons, the placeholders or
 * the thumbnails, or a screen would have nothing to draw for it.
 */
using CoinPusher.Desktop.Render;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Tests.Render;

/// <summary>A stage builds its controllers' class-wide references: these tests run alone, never beside another stage.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameSessionCollection
{
    public const string Name = "Game sessions";
}

[Collection(GameSessionCollection.Name)]
public sealed class ScreenSpriteTests
{
    [Fact]
    public void Every_picture_the_screens_name_has_one_to_draw()
    {
        var platform = new GamePlatform(new MemorySettingsStore(), new ManualClock(DateTime.Now.Ticks), new SeededRandom(1),
            new RecordingAudioPlayer(), new LoggingVibrator());
        using var session = new GameSession(platform);
        session.Frame(1.0 / 60);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        Collect(session.World.UI.Root, names);
        Assert.NotEmpty(names);
        Assert.All(names, name => Assert.True(SpriteNames.Icon(name) is not null || Placeholders.Sprite(name) is not null || Thumbnails.Knows(name), "no picture for " + name));
    }

    /// <summary>
    /// Walks the tree depth first without looking at visibility, so hidden screens are covered too.
    /// Images with no sprite are skipped, and the set keeps a repeated name once.
    /// </summary>
    private static void Collect(UIElement e, SortedSet<string> names)
    {
        if (e is UIImage { Sprite: { } sprite })
        {
            names.Add(sprite);
        }

        foreach (var child in e.Children)
        {
            Collect(child, names);
        }
    }
}
