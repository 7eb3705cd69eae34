namespace CoinPusher.Game.Platform;

/// <summary>A silent audio back end that remembers what was played (headless runs and tests).</summary>
public sealed class RecordingAudioPlayer : IAudioPlayer
{
    /// <summary>Plays remembered at most: the oldest half goes when full, so hours of headless play stay bounded.</summary>
    public const int HistoryLimit = 4096;

    /// <summary>The clips played, oldest first (the most recent <see cref="HistoryLimit"/> at most).</summary>
    public List<string> Played { get; } = [];

    public List<RecordingSource> Sources { get; } = [];

    public IAudioSource CreateSource(string clipName, bool loop)
    {
        var s = new RecordingSource(this, clipName) { Loop = loop };
        Sources.Add(s);
        return s;
    }

    public sealed class RecordingSource(RecordingAudioPlayer owner, string clip) : IAudioSource
    {
        public string ClipName => clip;

        public bool IsPlaying { get; private set; }

        public bool Loop { get; set; }

        public bool Mute { get; set; }

        public float Volume { get; set; } = 1f;

        public float Pitch { get; set; } = 1f;

        /// <summary>How many times it was started from the beginning.</summary>
        public int Starts { get; private set; }

        public void Play()
        {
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
    }
}
