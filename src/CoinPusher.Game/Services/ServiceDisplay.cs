using CoinPusher.Engine;
using CoinPusher.Game.Platform;

namespace CoinPusher.Game.Services;

/// <summary>
/// The game's side of the outside services' display. Their timers run on the world's unscaled clock (simulated
/// when headless, still while minimised); what they show goes to the current stage's overlays, and while no stage
/// has them an ad counts as closed and a sign-in as cancelled, later. One per world; it survives stage loads.
/// </summary>
public sealed class ServiceDisplay : Component, IServiceDisplay
{
    /// <summary>The world's display, made on first use.</summary>
    public static ServiceDisplay For(World world)
    {
        if (world.Services.Find<ServiceDisplay>() is { } found && found.IsLive)
        {
            return found;
        }

        var holder = world.CreateObject("ServiceDisplay");
        world.DontDestroyOnLoad(holder);
        var display = holder.AddComponent<ServiceDisplay>();
        world.Services.Set(display);
        return display;
    }

    public double RealTime => World.Time.RealTime;

    private static ServiceOverlayController? Overlays => ServiceOverlayController.instance;

    public void After(double realSeconds, Action work) => StartSequence(Later(realSeconds, work));

    public void ShowBannerAd(string message) => Overlays?.Show_BannerAd(message);

    public void HideBannerAd() => Overlays?.Hide_BannerAd();

    public void ShowInterstitialAd(string message, Action closed)
    {
        if (Overlays is { } overlays)
        {
            overlays.Show_InterstitialAd(message, closed);
        }
        else
        {
            After(0, closed);
        }
    }

    public void ShowRewardedAd(string message, float seconds, Action rewarded, Action closed)
    {
        if (Overlays is { } overlays)
        {
            overlays.Show_RewardedAd(message, seconds, rewarded, closed);
        }
        else
        {
            After(0, closed);
        }
    }

    public void AskPlayerName(string current, Action<string?> answered)
    {
        if (Overlays is { } overlays)
        {
            overlays.Show_SignIn(current, answered);
        }
        else
        {
            After(0, () => answered(null));
        }
    }

    public void ShowLeaderboard(IReadOnlyList<LeaderboardEntry> top, LeaderboardEntry? player) =>
        Overlays?.Show_Leaderboard(top, player);

    private static IEnumerator<Wait> Later(double seconds, Action work)
    {
        yield return seconds > 0 ? Wait.RealSeconds((float)seconds) : Wait.NextFrame;
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Error("A service answer failed: " + e);
        }
    }
}
