using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace CoinPusher.Game.Tests;

/// <summary>A whole game on the real stage with real physics, driven frame by frame.</summary>
public sealed class GameFixture : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public GameFixture(MemorySettingsStore? store = null, long? now = null, int seed = 1, IGameWindow? window = null, IRandomSource? random = null)
    {
        Store = store ?? new MemorySettingsStore();
        Clock = new ManualClock(now ?? new DateTime(2026, 12, 22, 12, 0, 0).Ticks);
        Audio = new RecordingAudioPlayer();
        Vibrator = new LoggingVibrator();
        Platform = new GamePlatform(Store, Clock, random ?? new SeededRandom(seed), Audio, Vibrator) { Window = window ?? NoWindow.Instance };
        Session = new GameSession(Platform, deterministicPhysics: true);
        Session.ScreenSize = new Vector2(1280, 720);
    }

    /// <summary>A store of a game already started once, with an empty table: no starting layer to simulate.</summary>
    public static MemorySettingsStore EmptyTableStore()
    {
        var s = new MemorySettingsStore();
        s.SetInt("IsGameStartedFirstTime", 0);
        s.SetInt("Coin", 100);
        s.SetInt("Level", 1);
        s.SetFloat("Tar_Exp", 20);
        return s;
    }

    public MemorySettingsStore Store { get; }

    public ManualClock Clock { get; }

    public RecordingAudioPlayer Audio { get; }

    public LoggingVibrator Vibrator { get; }

    public GamePlatform Platform { get; }

    public GameSession Session { get; }

    public World World => Session.World;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Session.Frame(Frame);
        }
    }

    public void RealSeconds(double seconds) => Frames((int)Math.Round(seconds / Frame));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (at once if it already does); fails, naming what was
    /// awaited, once <paramref name="maxSeconds"/> of real time passed without it.
    /// </summary>
    public void AdvanceUntil(Func<bool> condition, double maxSeconds, [CallerArgumentExpression(nameof(condition))] string awaited = "")
    {
        var limit = (int)Math.Ceiling(maxSeconds / Frame);
        for (var frame = 0; !condition(); frame++)
        {
            if (frame == limit)
            {
                Assert.Fail($"Still waiting after {maxSeconds.ToString(CultureInfo.InvariantCulture)} s for {awaited}");
            }

            Session.Frame(Frame);
        }
    }

    /// <summary>Leaves the title screen as a player does.</summary>
    public void Play()
    {
        Frames(1);
        Assert.True(World.UI.Click("Button_CloseMenu"));
        Frames(20);
        Assert.Equal(GameController.state.PLAY, GameController.instance!.stategame);
    }

    /// <summary>Presses the screen where a world point is seen.</summary>
    public void PressAt(Vector3 world)
    {
        var screen = World.MainCamera!.WorldToScreen(world, World.Input.ScreenSize);
        World.Input.Press(new Vector2(screen.X, screen.Y));
    }

    public int Coin => Store.GetInt("Coin");

    public List<GameObject> Table => PriceController.instance!.listSave;

    public GameObject Spawn(string kind, Vector3 at)
    {
        var root = World.Instantiate(Templates.Of(kind), at, Quaternion.Identity);
        Table.Add(root);
        return root;
    }

    public void Dispose() => Session.Dispose();
}
