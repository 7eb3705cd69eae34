/*
 * Reads the assembly references of the engine and the game by reflection, so that an unwanted
 * dependency fails a test.
 */
namespace CoinPusher.Game.Tests;

public sealed class ArchitectureTests
{
    // The engine and the game run headless in tests and benchmarks: no window or GPU library may creep in.
    [Theory]
    [InlineData(typeof(CoinPusher.Engine.World))]
    [InlineData(typeof(CoinPusher.Game.Core.GameData))]
    public void Engine_and_game_never_reference_the_window_library(Type inAssembly)
    {
        // Lists direct references only; what those assemblies reference in turn is not followed. A
        // null name becomes "" so that the string checks can run.
        var references = inAssembly.Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(references, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(references, n => n.StartsWith("CoinPusher.Desktop", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(references, n => n.Contains("Sqlite", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Dependencies_point_one_way()
    {
        var engine = typeof(CoinPusher.Engine.World).Assembly.GetReferencedAssemblies();
        // Compares simple names, so the version plays no part.
        Assert.DoesNotContain(engine, a => a.Name == typeof(CoinPusher.Game.Core.GameData).Assembly.GetName().Name);
    }
}
