/*
 * Mounts a 1 MB tmpfs as the game's data folder, lets a short run create the save there, then
 * fills the disk and runs the game again with autoplay. The second run must report the unsaved
 * progress in its output and exit code, and the save must keep the bytes read after the first run.
 * Dispose undoes the mount before it deletes the temp folder.
 */
using CoinPusher.Bench;
using CoinPusher.Desktop.Storage;
using CoinPusher.Desktop.Tests.Storage;

namespace CoinPusher.Desktop.Tests.Reliability;

/// <summary>The real game with its data folder on a disk that is full.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _disk;

    public FullDiskTests()
    {
        _disk = _dir.File("disk");
        Directory.CreateDirectory(_disk);
    }

    [MountFact]
    public void A_headless_run_that_cannot_save_plays_says_so_and_exits_non_zero_leaving_the_save_as_it_was()
    {
        Assert.Equal(0, Shell.Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", _disk));
        var first = CoinPusherApp.Run(CoinPusherApp.Locate(), ["--headless", "--frames", "5", "--data-dir", _disk], TimeSpan.FromSeconds(60));
        Assert.True(first.ExitCode == 0, first.Stderr);
        byte[] save = File.ReadAllBytes(Path.Combine(_disk, SqliteSettingsStore.FileName));
        // Buffer size 0 turns off FileStream's own buffering, so each write goes straight to the
        // disk and running out of space throws inside the loop, not when the stream is closed.
        using (var fill = new FileStream(Path.Combine(_disk, "fill"), FileMode.Create, FileAccess.Write, FileShare.None, 0))
        {
            try
            {
                while (true)
                {
                    fill.Write(new byte[4096]);
                }
            }
            catch (IOException)
            {
                // full
            }
        }

        var run = CoinPusherApp.Run(CoinPusherApp.Locate(), ["--headless", "--autoplay", "--frames", "120", "--data-dir", _disk], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == Host.GameRunner.ExitNotSaved, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.Contains("Your progress is not being saved: the disk is full.", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("Quit after 120 frames", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", run.Stderr, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_disk, "*.damaged-*"));
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(_disk, SqliteSettingsStore.FileName)));
    }

    public void Dispose()
    {
        // The unmount comes first because a folder with a disk mounted on it cannot be deleted; -l
        // detaches the disk even while something still uses it.
        Shell.Run("umount", "-l", _disk);
        _dir.Dispose();
    }
}
