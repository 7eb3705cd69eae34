namespace CoinPusher.Game.Platform;

/// <summary>A silent audio back end that remembers what was played (headless runs and tests).</summary>
public sealed class RecordingAudioPlayer : IAudioPlayer
{
    /// <summary>Plays remembered at most: the oldest half goes when full, so hours of headless play stay bounded.</summary>
    public const int HistoryLimit = 4096;

    private readonly float[] gains = [1f, 1f];

    /// <summary>The clips played, oldest first (the most recent <see cref="HistoryLimit"/> at most).</summary>
    public List<string> Played { get; } = [];

    /// <summary>The sources not yet released.</summary>
    public List<RecordingSource> Sources { get; } = [];

    /// <summary>Sources handed out so far, released ones included.</summary>
    public int Created { get; private set; }

    public IAudioSource CreateSource(string clipName, bool loop, AudioBus bus)
    {
        var s = new RecordingSource(this, clipName, bus) { Loop = loop };
        Sources.Add(s);
        Created++;
        return s;
    }

    public void SetBusGain(AudioBus bus, float gain) => gains[(int)bus] = Math.Clamp(float.IsFinite(gain) ? gain : 1f, 0f, 1f);

    public float BusGain(AudioBus bus) => gains[(int)bus];

    /// <summary>The sources that would be heard now: playing, not muted, with some volume left on their bus.</summary>
    public IEnumerable<RecordingSource> Audible(AudioBus bus) =>
        Sources.Where(s => s.Bus == bus && s.IsPlaying && !s.Mute && s.Volume * BusGain(bus) > 0);

    public sealed class RecordingSource(RecordingAudioPlayer owner, string clip, AudioBus bus) : IAudioSource
    {
        public string ClipName => clip;

        public AudioBus Bus => bus;

        public bool IsPlaying { get; private set; }

        public bool Loop { get; set; }

        public bool Mute { get; set; }

        public float Volume { get; set; } = 1f;

        public float Pitch { get; set; } = 1f;

        /// <summary>How many times it was started from the beginning.</summary>
        public int Starts { get; private set; }

        public bool Released { get; private set; }

        public void Play()
        {
            if (Released)
            {
                return;
            }

            IsPlaying = true;
            Starts++;
            if (owner.Played.Count >= HistoryLimit)
            {
                owner.Played.RemoveRange(0, HistoryLimit / 2);
            }

            owner.Played.Add(clip);
        }

        public void Stop() => IsPlaying = false;

        public void Pause() => IsPlaying = false;

        public void Release()
        {
            IsPlaying = false;
            Released = true;
            owner.Sources.Remove(this);
        }
    }
}
