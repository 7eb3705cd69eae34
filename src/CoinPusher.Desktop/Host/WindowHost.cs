using System.Diagnostics;
using System.Numerics;
using CoinPusher.Desktop.Host.Script;
using CoinPusher.Desktop.Render;
using CoinPusher.Desktop.Services;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Services;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;
using Raylib_cs;

namespace CoinPusher.Desktop.Host;

/// <summary>
/// The game in a native window: real frame time drives the session, the mouse is the primary pointer, Escape
/// the back key; minimising pauses the app and restoring resumes it; closing the window (or the end of
/// --seconds / --frames, or SIGTERM) is the quit path: the table snapshot and "LastOpen" are written first.
/// </summary>
public static class WindowHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    private static readonly string[] FramePartNames = ["update", "backdrop", "scene", "ui", "present"];

    /// <summary>Makes the sound back end once the window is open (tests may swap in a silent one).</summary>
    public static Func<IWindowAudio> AudioFactory { get; set; } = () => new Audio.RaylibAudioPlayer();

    public static int Run(Options options, ISettingsStore store, string? notice, IRandomSource random, long started, string? dataDir = null, IReadOnlyList<ScriptStep>? script = null)
    {
        // raylib's messages go to the log before anything calls raylib, the font rasterising below included.
        RaylibLog.Install();

        // The models, icons, textures and fonts are painted on worker threads while the window opens.
        var prepared = LibraryContent.Prepare(Math.Clamp(store.GetInt(GameData.SKIN), 0, 4));
        Render.Content.Fonts.Prepare(Render.Content.Fonts.Body, Render.Content.Fonts.Title);
        if (DisplayProbe.Problem() is { } problem)
        {
            Log.Error($"coinpusher: cannot open a window: {problem}; run with --headless to play without one.");
            return GameRunner.ExitNoDisplay;
        }

        // Until a game runs there is nothing to save when the display goes away.
        GameSession? running = null;
        DisplayProbe.OnDisplayLost(() => running?.Quit());
        IWindowAudio audio;
        try
        {
            audio = AudioFactory();
        }
        catch (Exception e)
        {
            Log.Warning("Audio back end failed to start, running silent: " + e.Message);
            audio = new SilentWindowAudio();
        }

        var platform = new GamePlatform(store, new SystemClock(), random, audio.Player, new LoggingVibrator())
        {
            StartupNotice = notice,
            Window = new RaylibGameWindow(),
            DataFolder = dataDir,
        };
        var seed = options.Seed ?? Environment.TickCount;

        // Links open in the browser only for a player at the window, not for the bot or a script.
        using var services = DesktopServices.Attach(platform, dataDir, seed, recordLinks: options.Autoplay || script is not null);

        // The game's first frame (the stage, the restored table, its first physics step) needs no window: it runs
        // on a thread of its own while the window opens and the renderer gets ready, then the main thread takes
        // the session over for good.
        var firstFrame = Task.Factory.StartNew(() => FirstFrame(platform, options), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        GameRenderer? view = null;
        GameSession? session = null;
        var windowOpen = false;
        try
        {
            // Full screen when asked for on the command line or chosen in the settings last time.
            windowOpen = OpenWindow(options, options.Fullscreen || DesktopPreferences.Fullscreen(store), out var renderer, out var msaa);
            if (!windowOpen)
            {
                Log.Error("coinpusher: cannot open a window (is there a display?); run with --headless to play without one.");
                return GameRunner.ExitNoDisplay;
            }

            var software = GlInfo.IsSoftware(renderer);
            var forcedScale = Environment.GetEnvironmentVariable(SceneResolution.Variable);
            var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Log.Info($"Coin Pusher starting in a window {window.X}x{window.Y} ({renderer ?? "unknown GL"}, MSAA {(msaa ? "on" : "off")}, "
                + $"3D scene at {SceneResolution.Scale(window, software, forcedScale) * 100:0}% of the window)");
            var content = new LibraryContent(prepared);
            view = new GameRenderer(content)
            {
                SoftwareRaster = software,
                ForcedSceneScale = forcedScale,
            };

            // While the game's first frame still runs, upload what that frame will draw.
            while (!firstFrame.IsCompleted && content.WarmUpStep())
            {
            }

            session = firstFrame.GetAwaiter().GetResult();
            running = session;
            var runner = script is null ? null : new ScriptRunner(script, session, Console.Out)
            {
                CanScreenshot = true,
                ToggleFullscreen = Raylib.ToggleBorderlessWindowed,
            };
            var loop = new Loop(options, session, view, audio, seed, started, runner) { AfterFirstFrame = () =>
            {
                content.PrepareOtherThemes();
                view.AfterFirstFrame();
            }, FirstUpdateDone = true };
            var saved = loop.Run();
            return runner?.ExitCode is { } code && code != GameRunner.ExitOk ? code : saved ? GameRunner.ExitOk : GameRunner.ExitNotSaved;
        }
        finally
        {
            // A window that never opened leaves a first frame that nobody plays: nothing is quit or saved.
            session ??= Unplayed(firstFrame);
            session?.Dispose();
            view?.Dispose();
            audio.Dispose();
            if (windowOpen)
            {
                Raylib.CloseWindow();
            }
        }
    }

    /// <summary>The session, built and one frame old, ready for the window's loop.</summary>
    private static GameSession FirstFrame(GamePlatform platform, Options options)
    {
        var session = new GameSession(platform, deterministicPhysics: options.Seed is not null);
        try
        {
            session.ScreenSize = new Vector2(options.Window.Width, options.Window.Height);
            session.Frame(FrameSeconds);
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>The session of a first frame the loop never took over, to dispose of; null when it failed (the
    /// failure was reported where the frame was awaited, or the window's own failure is what the player sees).</summary>
    private static GameSession? Unplayed(Task<GameSession> task)
    {
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Opens the window. MSAA is worth it on a GPU and ruinous on a software rasteriser, so unless
    /// COINPUSHER_MSAA says otherwise the window first opens hidden without it and asks GL who renders.
    /// </summary>
    private static bool OpenWindow(Options options, bool fullscreen, out string? renderer, out bool msaa)
    {
        var (w, h) = options.Window;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (!options.Bench)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        var forced = Environment.GetEnvironmentVariable("COINPUSHER_MSAA");
        msaa = forced is "1" or "on" or "true";
        var probe = forced is null or "";
        Raylib.SetConfigFlags(flags | (probe ? ConfigFlags.HiddenWindow : 0) | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(w, h, "Coin Pusher");
        if (!Raylib.IsWindowReady())
        {
            renderer = null;
            return false;
        }

        renderer = GlInfo.Describe();
        if (probe)
        {
            if (!GlInfo.IsSoftware(renderer) && renderer is not null)
            {
                // A real GPU: open again with multisampling.
                Raylib.CloseWindow();
                msaa = true;
                Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(w, h, "Coin Pusher");
                if (!Raylib.IsWindowReady())
                {
                    // No multisampled format here: plain is better than nothing.
                    msaa = false;
                    Raylib.SetConfigFlags(flags);
                    Raylib.InitWindow(w, h, "Coin Pusher");
                    if (!Raylib.IsWindowReady())
                    {
                        return false;
                    }
                }
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            }
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowMinSize(640, 360);
        if (fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        return true;
    }

    /// <summary>The frame loop and what it owns.</summary>
    private sealed class Loop(Options options, GameSession session, GameRenderer view, IWindowAudio audio, int seed, long started, ScriptRunner? script)
    {
        private readonly RunFigures figures = new() { Mode = "window" };
        private readonly AutoplayBot? bot = options.Autoplay ? new AutoplayBot(session, new SeededRandom(unchecked(seed * 31 + 7))) : null;
        private bool screenshotDone = options.Screenshot is null;
        private int drawErrors;
        private StickyMouse? sticky;
        private bool handCursor;

        public Action? AfterFirstFrame { get; init; }

        /// <summary>The session's first frame has run already (while the window opened): the loop's first
        /// frame only draws it.</summary>
        public bool FirstUpdateDone { get; init; }

        // Where a frame's time goes, for --bench: game update, backdrop, 3D scene, UI, present (flush and swap).
        private readonly List<double>[] parts = [[], [], [], [], []];

        /// <summary>Plays until the window closes or the run's end; false when the last state was not saved.</summary>
        public bool Run()
        {
            session.World.StepTimed = figures.AddStep;
            sticky = StickyMouse.TryEnable();
            using var stop = new StopSignal();
            var clock = Stopwatch.StartNew();
            var minimised = false;
            var first = true;
            var firstDrop = false;
            long frames = 0;
            var deadline = Stopwatch.GetTimestamp();
            var why = "the window was closed";
            var saved = false;
            try
            {
                while (true)
                {
                    if (Raylib.WindowShouldClose())
                    {
                        break;
                    }

                    if (stop.Requested)
                    {
                        why = "the process was asked to stop";
                        break;
                    }

                    if (session.QuitRequested)
                    {
                        why = "the player quit";
                        break;
                    }

                    if (options.Frames is { } n && frames >= n)
                    {
                        why = $"{n} frames";
                        break;
                    }

                    if (options.Seconds is { } s && clock.Elapsed.TotalSeconds >= s)
                    {
                        why = $"{s} seconds";
                        break;
                    }

                    var isMinimised = Raylib.IsWindowMinimized();
                    if (isMinimised != minimised)
                    {
                        minimised = isMinimised;
                        if (minimised)
                        {
                            Log.Info("Window minimised: pausing");
                            session.Pause();
                        }
                        else
                        {
                            Log.Info("Window restored: resuming");
                            session.Resume();
                        }
                    }

                    if (minimised)
                    {
                        Raylib.PollInputEvents();
                        Thread.Sleep(50);
                        deadline = Stopwatch.GetTimestamp();
                        continue;
                    }

                    var t0 = Stopwatch.GetTimestamp();
                    // The game's first frame ran while the window opened: the first pass only draws it.
                    if (!first || !FirstUpdateDone)
                    {
                        var dt = first ? FrameSeconds : Math.Clamp(Raylib.GetFrameTime(), 0, 0.25);
                        Feed(session.World);
                        if (script is not null && script.BeforeFrame() != ScriptState.Running)
                        {
                            why = "the script ended";
                            break;
                        }

                        bot?.BeforeFrame();
                        session.Frame(dt);
                        UpdateCursor(session.World);
                    }

                    audio.Update();
                    var t1 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    Draw(clock.Elapsed.TotalSeconds);
                    var t2 = Stopwatch.GetTimestamp();
                    Raylib.EndDrawing();
                    figures.AddFrame(RunFigures.Ms(t0));
                    if (options.Bench && !first)
                    {
                        var (b, sc, u) = view.LastTimes;
                        parts[0].Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                        parts[1].Add(b);
                        parts[2].Add(sc);
                        parts[3].Add(u);
                        parts[4].Add(Stopwatch.GetElapsedTime(t2).TotalMilliseconds);
                    }
                    frames++;
                    if (first)
                    {
                        first = false;
                        figures.StartupMs = RunFigures.Ms(started);
                        figures.Begin(session.World.Time.FrameCount);
                        Log.Info($"First frame drawn {figures.StartupMs:0} ms after start");
                        AfterFirstFrame?.Invoke();
                    }

                    if (!firstDrop && TouchController.instance is { droppedCoins: > 0 })
                    {
                        firstDrop = true;
                        Log.Info("First coin dropped");
                    }

                    deadline = Pace(deadline);
                }

                script?.Stopped(why);
            }
            finally
            {
                // Whatever ended the loop, the table and the moment we left are saved.
                saved = session.Quit();
            }

            Log.Info($"Quit after {session.World.Time.FrameCount} frames ({why}): {session.TableObjectCount} objects on the table, {GameData.instance?.GetCoin()} coins");
            if (options.Bench)
            {
                Log.Info("Frame parts, median/p99 ms: " + string.Join(", ", FramePartNames.Select((n, i) =>
                    $"{n} {RunFigures.Invariant(RunFigures.Percentile(parts[i], 50))}/{RunFigures.Invariant(RunFigures.Percentile(parts[i], 99))}")));
                Console.Out.WriteLine(figures.ToJson(session));
            }

            return saved;
        }

        private void Draw(double elapsed)
        {
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            try
            {
                view.Draw(session.World, screen);
                drawErrors = 0;
            }
            catch (Exception e)
            {
                // A drawing fault must not lose the game; say it once, keep playing.
                if (drawErrors++ == 0)
                {
                    Log.Error("Drawing failed: " + e);
                }
            }

            if (!screenshotDone && elapsed >= options.ScreenshotAt)
            {
                screenshotDone = true;
                SaveScreenshot(options.Screenshot!);
            }

            if (script?.PendingScreenshot is { } file)
            {
                var problem = SaveScreenshot(file);
                script.ScreenshotSaved(problem is null, problem);
            }
        }

        /// <summary>
        /// Hands the frame's input to the world: the pointer (a press and a release between two frames still
        /// count as one click), the keys from raylib's queue (so a quick tap counts) and the typed characters.
        /// The host acts on no key itself but F11; Space is also a press at the cursor.
        /// </summary>
        private void Feed(World world)
        {
            var input = world.Input;
            input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var mouse = Raylib.GetMousePosition();
            input.PointerPosition = mouse;
            var down = Raylib.IsMouseButtonDown(MouseButton.Left);
            var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            var released = Raylib.IsMouseButtonReleased(MouseButton.Left);

            // Asked every frame, so a remembered press is reported once. A release also leaves a remembered
            // "press" behind, hence the release check.
            var quick = sticky?.PressedSinceLastLook(MouseButton.Left) == true && !down && !pressed && !released;
            input.PointerDown = down;
            if (pressed || quick)
            {
                input.Press(mouse);
            }

            if (released || quick)
            {
                input.Release();
            }

            for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            {
                FeedKey(input, key, mouse);
            }

            if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            {
                input.PressKey(InputKey.Backspace);
            }

            for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            {
                if (System.Text.Rune.IsValid(c))
                {
                    input.Type(char.ConvertFromUtf32(c));
                }
            }
        }

        private static void FeedKey(InputState input, KeyboardKey key, Vector2 mouse)
        {
            switch (key)
            {
                case KeyboardKey.Escape:
                    input.PressKey(InputKey.Escape);
                    break;
                case KeyboardKey.Space:
                    // Space drops at the cursor, exactly as a click there would.
                    input.PressKey(InputKey.Space);
                    input.Press(mouse, byKey: true);
                    break;
                case KeyboardKey.Equal or KeyboardKey.KpAdd:
                    input.PressKey(InputKey.Plus);
                    break;
                case KeyboardKey.Minus or KeyboardKey.KpSubtract:
                    input.PressKey(InputKey.Minus);
                    break;
                case KeyboardKey.F11:
                    input.PressKey(InputKey.F11);
                    Raylib.ToggleBorderlessWindowed();
                    break;
                case KeyboardKey.S:
                    input.PressKey(InputKey.S);
                    break;
                case KeyboardKey.H:
                    input.PressKey(InputKey.H);
                    break;
                case KeyboardKey.M:
                    input.PressKey(InputKey.M);
                    break;
                case KeyboardKey.F1:
                    input.PressKey(InputKey.F1);
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter:
                    input.PressKey(InputKey.Enter);
                    break;
                case KeyboardKey.Backspace:
                    input.PressKey(InputKey.Backspace);
                    break;
            }
        }

        /// <summary>A hand over whatever the pointer can press (buttons, sliders, text fields).</summary>
        private void UpdateCursor(World world)
        {
            var hand = world.UI.Hovered is not null;
            if (hand != handCursor)
            {
                handCursor = hand;
                Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
            }
        }

        /// <summary>Holds the frame rate at 60 when vsync does not (software GL, vsync off); returns the next deadline.</summary>
        private static long Pace(long deadline)
        {
            var period = (long)(FrameSeconds * Stopwatch.Frequency);
            var next = deadline + period;
            var now = Stopwatch.GetTimestamp();
            if (now > next + period)
            {
                // Fell behind by more than a frame: start counting again from now rather than rushing.
                return now;
            }

            var wait = (next - now) / (double)Stopwatch.Frequency;
            if (wait > 0.002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
            }

            while (Stopwatch.GetTimestamp() < next)
            {
                Thread.SpinWait(64);
            }

            return next;
        }

        /// <summary>Saves what was drawn so far this frame; null when saved, else what went wrong.</summary>
        private static string? SaveScreenshot(string file)
        {
            var path = Path.GetFullPath(file);
            try
            {
                if (Path.GetDirectoryName(path) is { Length: > 0 } dir)
                {
                    Directory.CreateDirectory(dir);
                }

                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                var ok = Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                if (ok)
                {
                    Log.Info("Screenshot saved to " + path);
                    return null;
                }

                Log.Error("Could not save the screenshot to " + path);
                return "could not be saved to " + path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Could not save the screenshot to {path}: {e.Message}");
                return $"could not be saved to {path}: {e.Message}";
            }
        }
    }
}
