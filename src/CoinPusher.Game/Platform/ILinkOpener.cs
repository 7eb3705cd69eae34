using CoinPusher.Engine;

namespace CoinPusher.Game.Platform;

/// <summary>Opens an outside page (the store page, the social page) in the system's browser, without waiting for it.</summary>
public interface ILinkOpener
{
    void Open(Uri link);
}

/// <summary>Which addresses the game ever opens: absolute https ones with a host, of a sane length.</summary>
public static class SafeLink
{
    public const int MaxLength = 2048;

    public static bool IsAllowed(Uri? link) =>
        link is { IsAbsoluteUri: true }
        && link.Scheme == Uri.UriSchemeHttps
        && !string.IsNullOrEmpty(link.Host)
        && string.IsNullOrEmpty(link.UserInfo)
        && link.OriginalString.Length <= MaxLength;

    /// <summary>The address in <paramref name="text"/> when it may be opened; null otherwise.</summary>
    public static Uri? Parse(string? text) =>
        text is { Length: > 0 and <= MaxLength } && Uri.TryCreate(text.Trim(), UriKind.Absolute, out var link) && IsAllowed(link) ? link : null;
}

/// <summary>Remembers links instead of opening them: headless runs, the bot, scripts and tests never start a browser.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<Uri> Opened { get; } = [];

    public void Open(Uri link)
    {
        if (!SafeLink.IsAllowed(link))
        {
            Log.Warning("Link refused: " + link.OriginalString);
            return;
        }

        if (Opened.Count < RecordingAudioPlayer.HistoryLimit)
        {
            Opened.Add(link);
        }

        Log.Info("Link recorded (not opened): " + link.AbsoluteUri);
    }
}
