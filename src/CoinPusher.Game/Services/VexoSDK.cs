using CoinPusher.Engine;
using CoinPusher.Game.Core;

namespace CoinPusher.Game.Services;

/// <summary>
/// The one door from the screens to the outside services (ads, rating). For now no service sits behind it: each
/// call writes its line and is counted; a rewarded video is never ready and a request for one is answered
/// false on the next frame, never inside the call. Lives once per run and survives stage loads.
/// </summary>
public sealed class VexoSDK : Component
{
    public static VexoSDK? instance;

    /// <summary>Calls made so far, by operation.</summary>
    public int FullScreenRequests { get; private set; }

    public int VideoRewardRequests { get; private set; }

    public int RateRequests { get; private set; }

    protected override void Awake()
    {
        if (SingleInstance.DiscardIfCopy(this, instance))
        {
            return;
        }

        instance = this;
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void Start() => Init();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void Init() => Log.Info("VexoSDK: Init");

    public void ShowFullScreen()
    {
        Log.Info("VexoSDK: ShowFullScreen");
        FullScreenRequests++;
    }

    public bool IsVideoRewardReady()
    {
        Log.Info("VexoSDK: IsVideoRewardReady");
        return false;
    }

    /// <summary>Shows a rewarded video; <paramref name="onSucces"/> hears later whether it was watched to the end.</summary>
    public void ShowVideoReward(Action<bool> onSucces)
    {
        Log.Info("VexoSDK: ShowVideoReward");
        VideoRewardRequests++;
        World.Dispatcher.Post(() => onSucces(false));
    }

    public void Rate()
    {
        Log.Info("VexoSDK: Rate");
        RateRequests++;
        Log.Info("VexoSDK: Rate Error");
    }
}
