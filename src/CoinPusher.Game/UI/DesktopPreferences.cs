using CoinPusher.Game.Platform;

namespace CoinPusher.Game.UI;

/// <summary>
/// The desktop's own preferences in the save: music and effects volume (bus gains over each sound's own volume,
/// so the game's volume writes still hold) and full screen. A value out of range or unreadable reads as its default.
/// </summary>
public static class DesktopPreferences
{
    public const string MusicVolumeKey = "Desktop_MusicVolume";
    public const string EffectsVolumeKey = "Desktop_EffectsVolume";
    public const string FullscreenKey = "Desktop_Fullscreen";

    public const float DefaultMusicVolume = 0.8f;
    public const float DefaultEffectsVolume = 1.0f;

    public static float MusicVolume(ISettingsStore store) => Volume(store, MusicVolumeKey, DefaultMusicVolume);

    public static float EffectsVolume(ISettingsStore store) => Volume(store, EffectsVolumeKey, DefaultEffectsVolume);

    public static bool Fullscreen(ISettingsStore store) => store.GetInt(FullscreenKey) == 1;

    public static void SaveVolume(ISettingsStore store, AudioBus bus, float value) =>
        store.SetFloat(bus == AudioBus.Music ? MusicVolumeKey : EffectsVolumeKey, Math.Clamp(value, 0f, 1f));

    public static void SaveFullscreen(ISettingsStore store, bool fullscreen) => store.SetInt(FullscreenKey, fullscreen ? 1 : 0);

    /// <summary>Sets both buses from the save.</summary>
    public static void ApplyVolumes(ISettingsStore store, IAudioPlayer audio)
    {
        audio.SetBusGain(AudioBus.Music, MusicVolume(store));
        audio.SetBusGain(AudioBus.Effects, EffectsVolume(store));
    }

    private static float Volume(ISettingsStore store, string key, float fallback)
    {
        if (!store.HasKey(key))
        {
            return fallback;
        }

        var v = store.GetFloat(key, fallback);
        return float.IsFinite(v) && v is >= 0f and <= 1f ? v : fallback;
    }
}
