// Playback through Raylib's audio device. Effects are Raylib sounds made from our rendered samples; music loops
// are fed to an audio stream by hand so the loop point joins without a gap. Clips render on a worker thread at
// start-up; a source asked to play before its clip is ready plays as soon as it is (music) or is skipped (an
// effect that would arrive late). With no audio device the player logs once and every source stays silent.
// Each source plays at its own volume times its bus's gain (the music and effects sliders); a released source
// frees its sound or stream at once.
using System.Collections.Concurrent;
using CoinPusher.Engine;
using CoinPusher.Game.Platform;
using Raylib_cs;

namespace CoinPusher.Desktop.Audio;

public sealed unsafe class RaylibAudioPlayer : IAudioPlayer, Host.IWindowAudio
{
    /// <summary>
    /// Used both as Raylib's stream buffer size and as the length of each refill. The two must
    /// agree, because Raylib rejects an update larger than its buffer. At 44100 samples a second
    /// one chunk lasts about 93 ms, so long gaps between Update calls are heard as dropouts.
    /// </summary>
    private const int StreamChunk = 4096;

    private readonly List<RaylibSource> sources = [];
    /// <summary>
    /// The only collection the render threads write to. The source list, the clip table and the
    /// chunk belong to the main thread and have no locks.
    /// </summary>
    private readonly ConcurrentQueue<SoundClip> rendered = new();
    /// <summary>
    /// Keeps each clip that has arrived, so a source created later can attach at once.
    /// </summary>
    private readonly Dictionary<string, SoundClip> clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch space that all music sources fill in turn; Raylib copies the data during the update
    /// call, so reuse is possible.
    /// </summary>
    private readonly short[] chunk = new short[StreamChunk];
    /// <summary>
    /// Indexed by the numeric value of AudioBus, so a further bus needs another entry here.
    /// </summary>
    private readonly float[] busGains = [1f, 1f];
    /// <summary>
    /// Guards the native calls: false when no device opened, and false again after Dispose.
    /// </summary>
    private bool deviceReady;

    public RaylibAudioPlayer()
    {
        try
        {
            // Must come before any stream is loaded, since Raylib reads this size when it creates
            // a stream.
            Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
            Raylib.InitAudioDevice();
            deviceReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // A missing native library or entry point is treated like a missing device, so
            // construction still succeeds.
            deviceReady = false;
        }

        if (!deviceReady)
        {
            Log.Warning("No audio device: the game runs silent.");
            // Leaving here also skips rendering, so no clip ever arrives and no source gets a
            // native sound or stream.
            return;
        }

        // Render every clip off the main thread; they are handed over in Update.
        var thread = new Thread(() =>
        {
            // Effects first (they are short and wanted at once), then the music loops.
            var order = SoundLibrary.Names.OrderBy(SoundLibrary.IsMusic).ToArray();
            // Uses half the processors but at least one: 8 gives 4, and 1 gives 1. Clips may
            // finish in any order, which does no harm because Update matches them to sources by
            // name.
            Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, name =>
            {
                // Caught per clip, so one failure doesn't stop the others or escape the thread and
                // end the process. Sources waiting for a failed clip stay silent.
                try
                {
                    rendered.Enqueue(SoundLibrary.Render(name));
                }
                catch (Exception e)
                {
                    Log.Error($"Sound {name} could not be made: {e.Message}");
                }
            });
        })
        { IsBackground = true, Name = "sound render", Priority = ThreadPriority.BelowNormal };
        // As a background thread it doesn't keep the process alive if the game closes during
        // rendering.
        thread.Start();
    }

    public bool DeviceReady => deviceReady;

    public IAudioPlayer Player => this;

    public IAudioSource CreateSource(string clipName, bool loop, AudioBus bus)
    {
        // Loop has to be set before Attach, which uses it once to choose between a stream and a
        // sound.
        var source = new RaylibSource(this, clipName, bus) { Loop = loop };
        sources.Add(source);
        if (clips.TryGetValue(clipName, out var clip))
        {
            source.Attach(clip);
        }

        return source;
    }

    public void SetBusGain(AudioBus bus, float gain)
    {
        // NaN and infinities become full gain before the clamp, because Math.Clamp would let NaN
        // through. So 1.5 gives 1, -0.2 gives 0 and NaN gives 1.
        busGains[(int)bus] = Math.Clamp(float.IsFinite(gain) ? gain : 1f, 0f, 1f);
        foreach (var s in sources)
        {
            if (s.Bus == bus)
            {
                s.ApplyVolume();
            }
        }
    }

    public float BusGain(AudioBus bus) => busGains[(int)bus];

    /// <summary>Sources alive on the device (released ones are gone).</summary>
    public int SourceCount => sources.Count;

    /// <summary>Call once per frame on the main thread: attaches rendered clips and feeds the music streams.</summary>
    public void Update()
    {
        if (!deviceReady)
        {
            return;
        }

        // Clips are attached before the feeding loop below, so music that was waiting gets its
        // first samples in the same frame.
        while (rendered.TryDequeue(out var clip))
        {
            clips[clip.Name] = clip;
            foreach (var s in sources)
            {
                if (s.ClipName == clip.Name)
                {
                    s.Attach(clip);
                }
            }
        }

        foreach (var s in sources)
        {
            s.Feed(chunk);
        }
    }

    public void Dispose()
    {
        if (!deviceReady)
        {
            return;
        }

        // Sounds and streams must be unloaded while the device is still open. Clearing deviceReady
        // afterwards makes a second Dispose do nothing and keeps a later Release or Attach away
        // from Raylib.
        foreach (var s in sources)
        {
            s.Unload();
        }

        Raylib.CloseAudioDevice();
        deviceReady = false;
    }

    /// <summary>
    /// Holds either a Raylib sound or a stream, never both, because Attach succeeds only once.
    /// Settings made before the clip arrives are kept in fields and applied by Attach.
    /// </summary>
    private sealed class RaylibSource(RaylibAudioPlayer owner, string clipName, AudioBus bus) : IAudioSource
    {
        private SoundClip? clip;
        private Sound sound;
        private AudioStream stream;
        private bool hasSound;
        private bool hasStream;
        /// <summary>
        /// Index of the next clip sample to feed; used only by streams.
        /// </summary>
        private int cursor;
        /// <summary>
        /// What the caller last asked for, remembered even without a clip. It stays true after an
        /// effect has run out.
        /// </summary>
        private bool wantPlaying;
        private bool mute;
        private float volume = 1f;
        private float pitch = 1f;
        private bool released;

        public string ClipName => clipName;

        public AudioBus Bus => bus;

        /// <summary>
        /// A stream counts as playing for as long as it is wanted, while an effect must also still
        /// be sounding in Raylib. Before the clip is attached this is false even after Play.
        /// </summary>
        public bool IsPlaying => wantPlaying && (hasStream || (hasSound && Raylib.IsSoundPlaying(sound)));

        public bool Loop { get; set; }

        public bool Mute
        {
            get => mute;
            set
            {
                mute = value;
                ApplyVolume();
            }
        }

        public float Volume
        {
            get => volume;
            set
            {
                volume = value;
                ApplyVolume();
            }
        }

        public float Pitch
        {
            get => pitch;
            set
            {
                pitch = value;
                if (hasSound)
                {
                    Raylib.SetSoundPitch(sound, value);
                }

                if (hasStream)
                {
                    Raylib.SetAudioStreamPitch(stream, value);
                }
            }
        }

        public void Attach(SoundClip c)
        {
            // Update offers a clip to every source with its name, so repeats, released sources and
            // a closed device are turned away here.
            if (clip is not null || released || !owner.deviceReady)
            {
                return;
            }

            clip = c;
            if (Loop)
            {
                // 16 bits and one channel match the shorts that Feed writes.
                stream = Raylib.LoadAudioStream((uint)c.SampleRate, 16, 1);
                hasStream = true;
                cursor = 0;
                Raylib.SetAudioStreamPitch(stream, pitch);
                ApplyVolume();
                // Carries out a Play that came before the clip. The effect branch below has no
                // such step, so an early effect stays silent until the next Play.
                if (wantPlaying)
                {
                    StartStream();
                }

                return;
            }

            var samples = new short[c.Samples.Length];
            for (var i = 0; i < samples.Length; i++)
            {
                // Clamping before the cast stops loud samples from wrapping round to the opposite
                // sign: 1.2 scales to about 39320 and is held at 32767.
                samples[i] = (short)Math.Clamp(c.Samples[i] * 32767f, -32768f, 32767f);
            }

            // The array is pinned only during the load; Raylib makes its own copy, so it can be
            // collected afterwards.
            fixed (short* data = samples)
            {
                var wave = new Raylib_cs.Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)c.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                sound = Raylib.LoadSoundFromWave(wave);
            }

            hasSound = true;
            Raylib.SetSoundPitch(sound, pitch);
            ApplyVolume();
        }

        public void Play()
        {
            if (released)
            {
                return;
            }

            wantPlaying = true;
            if (hasSound)
            {
                // Stopping first makes a repeated Play restart the effect from its beginning.
                Raylib.StopSound(sound);
                Raylib.PlaySound(sound);
            }
            else if (hasStream)
            {
                cursor = 0;
                StartStream();
            }
        }

        public void Stop()
        {
            // Clearing this also stops Feed from refilling the stream.
            wantPlaying = false;
            cursor = 0;
            if (hasSound)
            {
                Raylib.StopSound(sound);
            }

            if (hasStream)
            {
                Raylib.StopAudioStream(stream);
            }
        }

        public void Pause()
        {
            wantPlaying = false;
            if (hasSound)
            {
                Raylib.PauseSound(sound);
            }

            if (hasStream)
            {
                Raylib.PauseAudioStream(stream);
            }
        }

        private void StartStream()
        {
            // Stopping a playing stream marks its buffers as used up, so the next Feed refills
            // them from the cursor instead of leaving old audio to play out.
            Raylib.StopAudioStream(stream);
            Raylib.PlayAudioStream(stream);
        }

        public void Feed(short[] buffer)
        {
            if (!hasStream || !wantPlaying || clip is null)
            {
                return;
            }

            var samples = clip.Samples;
            // More than one buffer can be free, for instance just after a start, so this refills
            // until Raylib has no empty one left.
            while (Raylib.IsAudioStreamProcessed(stream))
            {
                for (var i = 0; i < buffer.Length; i++)
                {
                    buffer[i] = (short)Math.Clamp(samples[cursor] * 32767f, -32768f, 32767f);
                    cursor++;
                    // Wrapping inside the chunk is what joins the loop. With 10000 samples, the
                    // third chunk takes the last 1808, then the first 2288, and leaves the cursor
                    // at 2288. The clip must hold at least one sample.
                    if (cursor >= samples.Length)
                    {
                        cursor = 0;
                    }
                }

                fixed (short* data = buffer)
                {
                    Raylib.UpdateAudioStream(stream, data, buffer.Length);
                }
            }
        }

        public void Release()
        {
            if (released)
            {
                return;
            }

            wantPlaying = false;
            released = true;
            if (owner.deviceReady)
            {
                Unload();
            }

            // This changes the list that Update, SetBusGain and Dispose walk through, so Release
            // must not be called from inside those loops.
            owner.sources.Remove(this);
        }

        public void ApplyVolume()
        {
            // Volume 0.8 on a bus at 0.5 plays at 0.4. Muting leaves the stored volume alone, so
            // unmuting restores it.
            var v = mute ? 0f : volume * owner.busGains[(int)bus];
            if (hasSound)
            {
                Raylib.SetSoundVolume(sound, v);
            }

            if (hasStream)
            {
                Raylib.SetAudioStreamVolume(stream, v);
            }
        }

        public void Unload()
        {
            if (hasSound)
            {
                Raylib.UnloadSound(sound);
                // Clearing the flag makes a second Unload harmless and keeps later calls from
                // using the freed handle.
                hasSound = false;
            }

            if (hasStream)
            {
                Raylib.UnloadAudioStream(stream);
                hasStream = false;
            }
        }
    }
}
