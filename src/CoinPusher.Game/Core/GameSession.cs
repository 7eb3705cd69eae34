using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Physics;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;

namespace CoinPusher.Game.Core;

/// <summary>
/// One running game: the world with the gameplay stage, the platform behind it, and the app-level events the
/// host reports: the first frame (launch counts as a resume), pause and resume, and quit (the snapshot and
/// "LastOpen" are written and committed at once).
/// The store is committed only together with the table snapshot (after the first frame, every autosave, on
/// pause and on quit): the purse and the table always reach the disk in one transaction, so a killed game
/// restarts from one consistent moment and a coin is never both paid and back on the table.
/// </summary>
public sealed class GameSession : IDisposable
{
    private bool launched;
    private bool quit;

    public GameSession(GamePlatform platform, bool deterministicPhysics = false)
    {
        Platform = platform;
        World = new World();
        World.Services.Set(platform);
        if (platform.Store is ISaveStatus status)
        {
            status.SavingChanged += OnSavingChanged;
        }

        GameplayStage.Register(World, deterministicPhysics);
        World.LoadStage(GameplayStage.Name);
        if (platform.StartupNotice is { } notice)
        {
            // Shown once the stage's first frame ran, so it sits on top of the title screen.
            World.Dispatcher.Post(() => UI.UIController.instance?.Show_Banner(notice, NoticeSeconds));
        }
    }

    /// <summary>How long news about the save stays on screen.</summary>
    public const float NoticeSeconds = 10f;

    private void OnSavingChanged(string text)
    {
        Log.Warning(text);
        World.Dispatcher.Post(() => UI.UIController.instance?.Show_Banner(text, NoticeSeconds));
    }

    public GamePlatform Platform { get; }

    public World World { get; }

    public PhysicsSystem? Physics => World.Physics as PhysicsSystem;

    /// <summary>
    /// Real seconds between table snapshots while playing. The snapshot is otherwise written only on pause and
    /// quit, so a crash or a killed process would lose every coin dropped since, and on a first run the whole
    /// starting table.
    /// </summary>
    public const double AutosaveSeconds = 10;

    private double sinceAutosave;

    /// <summary>Runs one frame; the very first one is followed by the launch's resume.</summary>
    public void Frame(double realDelta)
    {
        World.Frame(realDelta);
        if (!launched)
        {
            launched = true;
            World.SetApplicationPaused(false);
            Autosave();
        }

        sinceAutosave += World.Time.UnscaledDeltaTime;
        if (sinceAutosave >= AutosaveSeconds)
        {
            Autosave();
        }
    }

    private void Autosave()
    {
        sinceAutosave = 0;
        if (quit || World.IsApplicationPaused)
        {
            return;
        }

        // The moment of the autosave stands in for the moment we left: after a kill the welcome-back gift counts
        // from here, never again from the last clean quit.
        PriceController.instance?.Save_ObjectPos();
        TouchController.instance?.Check_PauseApplication();
        Platform.Store.Commit();
    }

    public void Pause()
    {
        if (!World.IsApplicationPaused)
        {
            World.SetApplicationPaused(true);
            Platform.Store.Commit();
        }
    }

    public void Resume()
    {
        if (World.IsApplicationPaused)
        {
            World.SetApplicationPaused(false);
        }
    }

    /// <summary>
    /// The quit path: write the table and the moment we left, commit, and stop. A commit that does not reach the
    /// disk is tried once more; false (and an error in the log) when the last state still is not saved.
    /// </summary>
    public bool Quit()
    {
        if (!quit)
        {
            quit = true;
            PriceController.instance?.Save_ObjectPos();
            TouchController.instance?.Check_PauseApplication();
            Platform.Store.Commit();
            if (Platform.Store is ISaveStatus { AllSaved: false })
            {
                Log.Warning("save: the last changes did not reach the disk; trying once more.");
                Platform.Store.Commit();
            }
        }

        if (Platform.Store is ISaveStatus { AllSaved: false })
        {
            Log.Error("save: the game's last state could not be saved; progress since the last save is lost.");
            return false;
        }

        return true;
    }

    /// <summary>Objects lying on the table right now (what the snapshot must hold).</summary>
    public int TableObjectCount => PriceController.instance?.listSave.Count(o => !o.IsDestroyed && !o.IsDestroying) ?? 0;

    public Vector2 ScreenSize
    {
        get => World.Input.ScreenSize;
        set => World.Input.ScreenSize = value;
    }

    public void Dispose()
    {
        if (Platform.Store is ISaveStatus status)
        {
            status.SavingChanged -= OnSavingChanged;
        }

        World.Shutdown();
        Physics?.Dispose();
    }
}
