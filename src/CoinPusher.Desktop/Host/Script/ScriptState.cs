namespace CoinPusher.Desktop.Host.Script;

/// <summary>Where a script stands: still running, done with every line, or stopped on a failing one.</summary>
public enum ScriptState
{
    Running,
    Finished,
    Failed,
}
