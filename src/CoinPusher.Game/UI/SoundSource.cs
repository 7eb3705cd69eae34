using CoinPusher.Engine;
using CoinPusher.Game.Platform;

namespace CoinPusher.Game.UI;

/// <summary>Owns one audio source for its object: when the object goes, the source is released with it.</summary>
public sealed class SoundSource(IAudioSource source) : Component
{
    public IAudioSource Source => source;

    protected override void OnDestroy() => source.Release();
}
