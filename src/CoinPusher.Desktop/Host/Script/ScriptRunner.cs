using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Stage;

namespace CoinPusher.Desktop.Host.Script;

/// <summary>
/// Plays a parsed script against a running session. The host calls <see cref="BeforeFrame"/> before every frame:
/// lines that act at once (click, print, a met expectation) run straight away, and the runner stops at the first
/// line that needs the game to move on (wait, frames, an input that the next frame reads, an expectation given one
/// more frame). Input goes in through the same paths as the mouse and keyboard.
/// </summary>
public sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptStep> steps;
    private readonly GameSession session;
    private readonly TextWriter output;
    private int index;

    // The current line's progress.
    private bool started;
    private double until;
    private long framesLeft;
    private string? screenshotProblem;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, GameSession session, TextWriter output)
    {
        this.steps = steps;
        this.session = session;
        this.output = output;
    }

    /// <summary>Whether the host can save pictures (a window); headless runs skip screenshot lines with a log line.</summary>
    public bool CanScreenshot { get; init; }

    /// <summary>F11 is the host's key: full screen belongs to the window, not to the game.</summary>
    public Action? ToggleFullscreen { get; init; }

    public ScriptState State { get; private set; }

    /// <summary>"script line N: ..." once a line failed.</summary>
    public string? Failure { get; private set; }

    public int ExitCode => State == ScriptState.Failed ? GameRunner.ExitFailed : GameRunner.ExitOk;

    /// <summary>A file the host should save from the frame it draws next; answer with <see cref="ScreenshotSaved"/>.</summary>
    public string? PendingScreenshot { get; private set; }

    private World World => session.World;

    /// <summary>Runs the lines that can run now; anything but Running means the host should quit.</summary>
    public ScriptState BeforeFrame()
    {
        // Nothing is on screen before the first frame, and the table is not built yet: a script starts after it.
        if (State != ScriptState.Running || World.Time.FrameCount == 0)
        {
            return State;
        }

        while (index < steps.Count)
        {
            if (session.QuitRequested)
            {
                return State; // the host ends the run; what is left fails there
            }

            var step = steps[index];
            if (!Run(step))
            {
                return State;
            }

            index++;
            started = false;
        }

        State = ScriptState.Finished;
        return State;
    }

    /// <summary>
    /// The run is ending for another reason (a limit, a quit, the window closed). No further line runs; a line
    /// left unfinished fails the script, so a cut-short run is never reported as a passing one.
    /// </summary>
    public void Stopped(string why)
    {
        if (State != ScriptState.Running)
        {
            return;
        }

        if (index < steps.Count && started && CurrentLineDone(steps[index]))
        {
            index++;
        }

        if (index < steps.Count)
        {
            Fail(steps[index], $"the run ended ({why}) before this line was done");
        }
        else
        {
            State = ScriptState.Finished;
        }
    }

    /// <summary>Whether the started line has nothing left to wait for (its frames ran). A wait allows a hair of
    /// slack: sixty steps of 1/60 do not add up to exactly 1.</summary>
    private bool CurrentLineDone(ScriptStep step) => step.Action switch
    {
        ScriptAction.Wait => World.Time.RealTime >= until - 1e-9,
        ScriptAction.Frames => framesLeft <= 0,
        ScriptAction.Tap or ScriptAction.Key or ScriptAction.Type => true,
        ScriptAction.Screenshot => PendingScreenshot is null && screenshotProblem is null,
        _ => false,
    };

    /// <summary>The host saved (or failed to save) <see cref="PendingScreenshot"/>.</summary>
    public void ScreenshotSaved(bool saved, string? problem = null)
    {
        PendingScreenshot = null;
        screenshotProblem = saved ? null : problem ?? "could not be saved";
    }

    /// <summary>Runs or continues one line; true when it is done.</summary>
    private bool Run(ScriptStep step)
    {
        var first = !started;
        started = true;
        switch (step.Action)
        {
            case ScriptAction.Wait:
                if (first)
                {
                    until = World.Time.RealTime + step.Seconds;
                }

                return CurrentLineDone(step);

            case ScriptAction.Frames:
                if (first)
                {
                    framesLeft = step.Count;
                }

                return framesLeft-- <= 0;

            case ScriptAction.Click:
                return Click(step);

            case ScriptAction.Press:
                if (first)
                {
                    PressOn(step);
                }

                return !first;

            case ScriptAction.Tap:
                if (first)
                {
                    Tap(step);
                }

                return !first;

            case ScriptAction.Key:
                if (first)
                {
                    PressKey(step.Key);
                }

                return !first;

            case ScriptAction.Type:
                if (first)
                {
                    World.Input.Type(step.Text);
                }

                return !first;

            case ScriptAction.ExpectScreen:
            case ScriptAction.ExpectNoScreen:
            case ScriptAction.ExpectLive:
            case ScriptAction.ExpectInert:
            case ScriptAction.ExpectText:
                return Expect(step, first);

            case ScriptAction.Screenshot:
                return Screenshot(step, first);

            case ScriptAction.Print:
                Print();
                return true;

            default:
                return Fail(step, "cannot run this action");
        }
    }

    private bool Click(ScriptStep step)
    {
        if (World.UI.Click(step.Text))
        {
            return true;
        }

        return Fail(step, World.UI.FindVisibleButton(step.Text) is not null
            ? $"click {step.Text}: the button is shown but cannot be pressed now"
            : $"click {step.Text}: no button of that name is shown (screens shown: {ShownScreens()})");
    }

    /// <summary>
    /// A quick click on the middle of a shown button, live or not: whatever is on top there takes it, as a player's
    /// click would (how a script presses a button that has just turned inert, or one in a screen that is hiding).
    /// </summary>
    private void PressOn(ScriptStep step)
    {
        var ui = World.UI;
        var input = World.Input;
        ui.Layout(input.ScreenSize);
        if (ui.FindVisibleButton(step.Text) is not { } button)
        {
            Fail(step, $"press {step.Text}: no button of that name is shown (screens shown: {ShownScreens()})");
            return;
        }

        input.Press(Vector2.Transform(button.Rect.Center, button.ToCanvas) * ui.ScaleFactor);
        input.Release();
    }

    /// <summary>
    /// A press where the camera shows the table point (X, Z), at the height of the press surface so the ray meets
    /// it right there. A point off the drop area is a mistake in the script, not a press.
    /// </summary>
    private bool Tap(ScriptStep step)
    {
        var input = World.Input;
        if (World.MainCamera is not { } camera)
        {
            return Fail(step, "tap: there is no camera to press through");
        }

        var at = camera.WorldToScreen(new Vector3(step.X, MachineGeometry.TouchSurface.Max.Y, step.Z), input.ScreenSize);
        var screen = new Vector2(at.X, at.Y);
        var where = string.Create(CultureInfo.InvariantCulture, $"({step.X}, {step.Z})");
        if (at.Z <= 0 || screen.X < 0 || screen.Y < 0 || screen.X > input.ScreenSize.X || screen.Y > input.ScreenSize.Y)
        {
            return Fail(step, $"tap {where}: that point of the table is not on the screen");
        }

        if (!World.ScreenRayCast(screen, 100f, MachineGeometry.PressRayMask, out var hit) || hit.GameObject.Tag != MachineGeometry.TagTouch)
        {
            var box = MachineGeometry.TouchSurface;
            return Fail(step, string.Create(CultureInfo.InvariantCulture,
                $"tap {where}: that point is not on the drop area (x {box.Min.X:0.##} to {box.Max.X:0.##}, z {box.Min.Z:0.##} to {box.Max.Z:0.##})"));
        }

        // The UI takes a press before the table does: a screen in the way (even one still hiding) gets it.
        World.UI.Layout(input.ScreenSize);
        if (World.UI.HitTest(screen) is { } taker)
        {
            return Fail(step, $"tap {where}: the press would land on {Describe(taker)}, not on the drop area");
        }

        // A quick click: press and release inside one frame, as a touchpad sends them.
        input.Press(screen);
        input.Release();
        return true;
    }

    /// <summary>"Shade of MENU_UI (hiding)": an element and the screen it belongs to.</summary>
    private string Describe(UIElement e)
    {
        var screen = e;
        while (screen.Parent?.Parent is { } grand && !ReferenceEquals(grand, World.UI.Root))
        {
            screen = screen.Parent;
        }

        var state = World.Screens.IsHiding(screen.Name) ? " (still hiding)" : "";
        return ReferenceEquals(screen, e) ? $"screen {e.Name}{state}" : $"{e.Name} of {screen.Name}{state}";
    }

    private void PressKey(InputKey key)
    {
        var input = World.Input;
        input.PressKey(key);
        switch (key)
        {
            case InputKey.Space:
                // Space drops at the pointer, as in the window: where the last tap left it.
                input.Press(input.PointerPosition, byKey: true);
                break;
            case InputKey.F11:
                ToggleFullscreen?.Invoke();
                break;
            default:
                break;
        }
    }

    /// <summary>Checks now; a screen shown or hidden by the coming frame (a key read in Update) gets that frame.</summary>
    private bool Expect(ScriptStep step, bool first)
    {
        var name = step.Text;
        var (met, problem) = step.Action switch
        {
            ScriptAction.ExpectScreen => (World.Screens.IsShown(name), $"expected screen {name} to be shown; screens shown: {ShownScreens()}"),
            ScriptAction.ExpectNoScreen => (!World.Screens.IsShown(name), $"expected screen {name} not to be shown; screens shown: {ShownScreens()}"),
            ScriptAction.ExpectLive => (World.UI.FindLiveButton(name) is not null, ButtonProblem(name, "can be pressed")),
            ScriptAction.ExpectText => (ShowsText(World.UI.Root, name), $"expected the text \"{name}\" on a shown screen; screens shown: {ShownScreens()}"),
            _ => (World.UI.FindLiveButton(name) is null && World.UI.FindVisibleButton(name) is not null, ButtonProblem(name, "is shown but cannot be pressed")),
        };
        if (met)
        {
            return true;
        }

        return first ? false : Fail(step, problem);
    }

    /// <summary>Whether an active text under <paramref name="e"/> reads exactly <paramref name="text"/>.</summary>
    private static bool ShowsText(UIElement e, string text)
    {
        if (!e.Active)
        {
            return false;
        }

        if (e is UIText t && t.Text == text)
        {
            return true;
        }

        foreach (var child in e.Children)
        {
            if (ShowsText(child, text))
            {
                return true;
            }
        }

        return false;
    }

    private string ButtonProblem(string name, string expected)
    {
        var now = World.UI.FindLiveButton(name) is not null ? "it can be pressed"
            : World.UI.FindVisibleButton(name) is not null ? "it is shown but cannot be pressed"
            : $"no button of that name is shown (screens shown: {ShownScreens()})";
        return $"expected a button {name} that {expected}; {now}";
    }

    private bool Screenshot(ScriptStep step, bool first)
    {
        if (!CanScreenshot)
        {
            if (first)
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"script line {step.Line}: screenshot {step.Text} skipped: a headless run draws nothing"));
            }

            return true;
        }

        if (first)
        {
            screenshotProblem = null;
            PendingScreenshot = step.Text;
            return false;
        }

        if (PendingScreenshot is not null)
        {
            return false; // no frame drawn yet (the window is minimised)
        }

        return screenshotProblem is null || Fail(step, $"screenshot {step.Text}: {screenshotProblem}");
    }

    /// <summary>One JSON line on standard output: where the game stands.</summary>
    private void Print()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("time", Math.Round(World.Time.RealTime, 3));
            json.WriteNumber("frame", World.Time.FrameCount);
            if (GameController.instance is { } game)
            {
                json.WriteString("state", game.stategame.ToString());
            }
            else
            {
                json.WriteNull("state");
            }

            json.WriteStartArray("screens");
            foreach (var s in World.Screens.VisibleScreens())
            {
                json.WriteStringValue(s);
            }

            json.WriteEndArray();
            var data = GameData.instance;
            json.WriteNumber("Coin", data?.GetCoin() ?? 0);
            json.WriteNumber("Key", (int)(data?.GetKey() ?? 0));
            json.WriteNumber("Level", (int)(data?.Get_Level() ?? 0));
            json.WriteNumber("objects", session.TableObjectCount);
            json.WriteEndObject();
        }

        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        output.Flush();
    }

    private string ShownScreens()
    {
        var shown = World.Screens.VisibleScreens();
        return shown.Count == 0 ? "none" : string.Join(", ", shown);
    }

    private bool Fail(ScriptStep step, string what)
    {
        Failure = ScriptException.AtLine(step.Line, what).Message;
        State = ScriptState.Failed;
        Log.Error(Failure);
        return false;
    }
}
