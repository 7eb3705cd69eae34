using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;

namespace CoinPusher.Game.UI;

/// <summary>
/// Every sound of the game: one source per configured clip, played by name; the theme's music; the music pitch
/// while the wheel spins; and muting everything (sources keep playing silently). Survives stage reloads; each
/// source lives on its own child object and is released with it.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The nested Sound record and the sound list are the game's own names.")]
public sealed class AudioController : Component
{
    /// <summary>The configured list: index 0 is the music whose pitch the wheel changes, 24 the slot's spin.</summary>
    public static readonly string[] ConfiguredNames =
    [
        "bg", "bg_2", "bg_3", "bg_4", "bg_5", "click", "unlock", "block", "reward", "cheering", "coin_wall", "shake",
        "drop_1", "drop_2", "drop_3", "drop_check_1", "drop_check_2", "oh", "yeah", "yeah_2", "key", "prize_drop",
        "bigcoin_drop", "slot", "777_spin", "777", "777_win", "777_lose",
    ];

    private static readonly string[] Music = ["bg", "bg_2", "bg_3", "bg_4", "bg_5"];

    public static AudioController? instance;

    public Sound[] sound = ConfiguredNames.Select(n => new Sound { name = n, clip = n, loop = n.StartsWith("bg", StringComparison.Ordinal) }).ToArray();

    public int musicCount;

    public sealed class Sound
    {
        public string name = "";
        public string clip = "";
        public IAudioSource? source;
        public bool loop;
        public float volume = 0.7f;
        public float pitch = 1f;
        public float randomVolume = 0.1f;
        public float randomPitch = 1f;

        public void SetSource(IAudioSource audioSource)
        {
            source = audioSource;
            source.Loop = loop;
        }

        public void Play() => source?.Play();

        public void Stop() => source?.Stop();
    }

    protected override void Awake()
    {
        // A copy from a later stage load builds nothing: it is gone before its first frame.
        if (SingleInstance.DiscardIfCopy(this, instance))
        {
            return;
        }

        instance = this;
        var platform = World.Services.Get<GamePlatform>();
        var audio = platform.Audio;
        DesktopPreferences.ApplyVolumes(platform.Store, audio);
        for (var i = 0; i < sound.Length; i++)
        {
            var holder = World.CreateObject("Sound" + i + "_" + sound[i].name, Transform);
            var bus = Music.Contains(sound[i].name) ? AudioBus.Music : AudioBus.Effects;
            var source = audio.CreateSource(sound[i].clip, sound[i].loop, bus);
            holder.AddComponent(new SoundSource(source));
            sound[i].SetSource(source);
        }

        // Kept after its children exist, so the sources' objects survive loads with it.
        World.DontDestroyOnLoad(GameObject);
    }

    /// <summary>The clips of the music bus (the theme tracks); every other sound is an effect.</summary>
    public static bool IsMusic(string name) => Music.Contains(name);

    protected override void Start()
    {
        musicCount = 10;
        Play_BGMusic();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private Sound? Find(string name)
    {
        foreach (var s in sound)
        {
            if (s.name == name)
            {
                return s;
            }
        }

        return null;
    }

    public void PlaySound(string name) => Find(name)?.Play();

    public void StopSound(string name) => Find(name)?.Stop();

    public void PauseSound(string name) => Find(name)?.source?.Pause();

    public void Play_BGMusic()
    {
        var skin = GameData.instance?.GetSkin() ?? 0;
        if (skin is < 0 or > 4)
        {
            return;
        }

        for (var i = 0; i < Music.Length; i++)
        {
            if (i != skin)
            {
                StopSound(Music[i]);
            }
        }

        PlaySound(Music[skin]);
    }

    public void Stop_BGMusic()
    {
        foreach (var m in Music)
        {
            PauseSound(m);
        }
    }

    public void VolumeOn()
    {
        foreach (var s in sound)
        {
            if (s.source is not null)
            {
                s.source.Mute = false;
            }
        }
    }

    public void VolumeOff()
    {
        foreach (var s in sound)
        {
            if (s.source is not null)
            {
                s.source.Mute = true;
            }
        }
    }

    // The wheel's pitch goes to whichever theme track is playing, not only to the first one.
    public void Set_PitchBG_Fast() => SetMusicPitch(1.7f);

    public void Set_PitchBG_Normal() => SetMusicPitch(1f);

    private void SetMusicPitch(float pitch)
    {
        foreach (var m in Music)
        {
            if (Find(m)?.source is { } src)
            {
                src.Pitch = pitch;
            }
        }
    }

    public void Play_SpinJackpotSound()
    {
        PlaySound("777_spin");
        if (sound.Length > 24 && sound[24].source is { } src)
        {
            src.Volume = 0.5f;
        }
    }

    public void PlayMusic(int id)
    {
        if (id >= 1 && id < musicCount && id < sound.Length)
        {
            sound[id].Play();
        }
    }

    public void StopMusic()
    {
        for (var i = 1; i < musicCount && i < sound.Length; i++)
        {
            sound[i].Stop();
        }
    }

    public void SetVolumeSound()
    {
        if (sound.Length > 10 && sound[10].source is { } src)
        {
            src.Volume = 0.4f;
        }
    }
}
