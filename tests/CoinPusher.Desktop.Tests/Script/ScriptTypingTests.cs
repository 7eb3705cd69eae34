using System.Numerics;
using CoinPusher.Desktop.Host.Script;
using CoinPusher.Desktop.Tests.EndToEnd;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Tests.Script;

/// <summary>
/// Typing reaches a focused text field as the keyboard's would. The stage is built in this process, so the test
/// shares the window tests' collection: the game's controllers are class-wide, one stage at a time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScriptTypingTests
{
    [Fact]
    public void Typed_text_Backspace_and_Enter_reach_the_focused_field_one_frame_each()
    {
        var platform = new GamePlatform(new MemorySettingsStore(), new ManualClock(new DateTime(2026, 1, 1).Ticks), new SeededRandom(1),
            new RecordingAudioPlayer(), new LoggingVibrator());
        using var session = new GameSession(platform);
        string? submitted = null;
        var field = session.World.UI.LayerRoot(UILayer.Overlay).Add(new UITextField("NameField") { Size = new Vector2(600, 100), Focused = true });
        field.OnSubmit = text => submitted = text;
        var runner = new ScriptRunner(ScriptParser.Parse("type Ann Lee\nkey Backspace\nprint\nkey Enter"), session, TextWriter.Null);

        var frames = 0;
        while (runner.BeforeFrame() == ScriptState.Running && frames < 100)
        {
            session.Frame(1.0 / 60);
            frames++;
        }

        Assert.Equal(ScriptState.Finished, runner.State);
        Assert.Equal("Ann Le", submitted);
        Assert.Equal(4, frames); // the first frame, then one for each typing line
    }
}
