using CoinPusher.Engine;

namespace CoinPusher.Desktop.Host.Script;

/// <summary>What one line of a script does.</summary>
public enum ScriptAction
{
    Wait,
    Frames,
    Click,
    Press,
    Tap,
    Key,
    Type,
    ExpectScreen,
    ExpectNoScreen,
    ExpectLive,
    ExpectInert,
    ExpectText,
    Screenshot,
    Print,
}

/// <summary>
/// One parsed line. <see cref="Text"/> is the name, file or typed text; <see cref="Seconds"/> and
/// <see cref="Count"/> belong to wait and frames; <see cref="X"/> and <see cref="Z"/> to tap.
/// </summary>
public sealed record ScriptStep(int Line, ScriptAction Action, string Text = "")
{
    public double Seconds { get; init; }

    public long Count { get; init; }

    public float X { get; init; }

    public float Z { get; init; }

    public InputKey Key { get; init; }
}
