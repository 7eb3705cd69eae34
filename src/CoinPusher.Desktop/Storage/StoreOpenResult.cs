namespace CoinPusher.Desktop.Storage;

/// <summary>
/// The opened store, and the text to show the player when the old save had to be set aside
/// (<see cref="Notice"/> is null on a normal start; <see cref="BackupPath"/> names the kept file then).
/// </summary>
public sealed record StoreOpenResult(SqliteSettingsStore Store, string? Notice, string? BackupPath);
