/*
 * Exports the sound library to a temporary folder and reads the files back, then tries an export
 * to a path where no folder can be made. Both tests judge the returned count together with the log
 * text, and clean up in a finally block.
 */
namespace CoinPusher.Desktop.Audio;

public sealed class SoundExportTests
{
    [Fact]
    public void ExportAll_writes_one_readable_wav_per_name()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"sounds-{Guid.NewGuid():N}");
        try
        {
            var log = new StringWriter();
            int count = SoundExport.ExportAll(dir, log);

            Assert.Equal(28, count);
            foreach (string name in SoundLibrary.Names)
            {
                var (rate, _, _, data) = WavWriterTests.Parse(File.ReadAllBytes(Path.Combine(dir, name + ".wav")));
                Assert.Equal(44100, rate);
                Assert.NotEmpty(data);
            }
            Assert.Equal(28, Directory.GetFiles(dir, "*.wav").Length);
            Assert.Contains("exported 28 sounds", log.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            // If the export failed before making the folder, an unguarded Delete would throw and
            // hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ExportAll_into_an_unusable_folder_logs_and_returns_zero()
    {
        // GetTempFileName also creates the file, so the path is sure to be a regular file.
        string file = Path.GetTempFileName();
        try
        {
            var log = new StringWriter();
            // A folder below a regular file cannot be created.
            Assert.Equal(0, SoundExport.ExportAll(Path.Combine(file, "sounds"), log));
            Assert.Contains("cannot export sounds", log.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
