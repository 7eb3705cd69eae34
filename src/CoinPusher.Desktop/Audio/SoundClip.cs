namespace CoinPusher.Desktop.Audio;

/// <summary>A rendered sound: mono samples in -1..1. Treat <see cref="Samples"/> as read-only.</summary>
public sealed record SoundClip(string Name, float[] Samples, int SampleRate, bool Loop);
