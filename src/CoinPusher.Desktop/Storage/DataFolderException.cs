namespace CoinPusher.Desktop.Storage;

/// <summary>
/// The data folder (or the save file in it) cannot be used at all: not creatable, not writable, or held by
/// another running copy of the game. The message is meant for the player as it stands.
/// </summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string folder, string message, Exception? inner = null)
        : base(message, inner)
    {
        Folder = folder;
    }

    public string Folder { get; }
}
