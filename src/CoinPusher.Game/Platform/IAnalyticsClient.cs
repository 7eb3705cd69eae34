namespace CoinPusher.Game.Platform;

/// <summary>What the analytics client's check of its dependencies found.</summary>
public enum AnalyticsDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailableOther,
}

/// <summary>A named event parameter holding a text or a 64-bit integer.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, long Number)
{
    public static AnalyticsParameter Of(string name, string text) => new(name, text ?? "", 0);

    public static AnalyticsParameter Of(string name, long number) => new(name, null, number);

    public bool IsText => Text is not null;
}

/// <summary>The analytics client: a start-up check answered later, its default app, and named events.</summary>
public interface IAnalyticsClient
{
    /// <summary>Checks, and repairs where it can, what the client depends on; answers once, later, on any thread.</summary>
    void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> answer);

    /// <summary>Sets up the client's default application object (made on first use).</summary>
    void InitializeApp();

    void LogEvent(string name);

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
