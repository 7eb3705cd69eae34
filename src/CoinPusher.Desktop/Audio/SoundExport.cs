/*
 * Renders every clip in the sound library into memory, then writes them one after another as WAV
 * files, logging a line for each and returning how many were written.
 */
using System.Diagnostics;
using System.Globalization;

namespace CoinPusher.Desktop.Audio;

/// <summary>Writes every configured sound as NAME.wav (the <c>--export-sounds DIR</c> option).</summary>
public static class SoundExport
{
    /// <returns>The number of files written.</returns>
    public static int ExportAll(string directory, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);
        // Checked before rendering, so an unusable folder costs no synthesis and yields a logged 0
        // instead of an exception.
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.WriteLine($"cannot export sounds: folder '{directory}' is not usable ({e.Message})");
            return 0;
        }
        var clock = Stopwatch.StartNew();
        // Clips are independent, so render them side by side; write in the configured order.
        SoundClip[] clips = new SoundClip[SoundLibrary.Names.Count];
        // Each iteration fills only its own slot, so no lock is needed; the call blocks until all
        // are done, leaving no null entries for the loop below.
        Parallel.For(0, clips.Length, i => clips[i] = SoundLibrary.Render(SoundLibrary.Names[i]));
        int count = 0;
        foreach (SoundClip clip in clips)
        {
            string path = Path.Combine(directory, clip.Name + ".wav");
            try
            {
                WavWriter.Write(path, clip);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One failed file is logged and left out of the count, and the rest are still
                // written.
                log.WriteLine($"cannot write {path}: {e.Message}");
                continue;
            }
            count++;
            // The cast avoids integer division: 66150 samples at 44100 Hz print as 1.50 s, not
            // 1.00.
            log.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{clip.Name}.wav  {(double)clip.Samples.Length / clip.SampleRate:0.00} s  peak {Dsp.GainToDb(Dsp.Peak(clip.Samples)):0.0} dBFS  rms {Dsp.GainToDb(Dsp.Rms(clip.Samples)):0.0} dBFS{(clip.Loop ? "  loop" : "")}"));
        }
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"exported {count} sounds to {directory} in {clock.ElapsedMilliseconds} ms"));
        return count;
    }
}
