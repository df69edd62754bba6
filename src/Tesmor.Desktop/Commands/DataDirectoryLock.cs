namespace Tesmor.Desktop.Commands;

/// <summary>
/// One window of the game to a data directory: "tesmor.lock" in it, held open exclusively while the window runs
/// (the system lets go of it however the process ends). Each window keeps the player's record in memory and writes it
/// whole, so a second window on the same files would write over what the first books.
/// </summary>
public static class DataDirectoryLock
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "tesmor.lock";

    /// <summary>Holds <paramref name="dataDirectory"/> until the result is disposed; null (with the reason) when
    /// another window holds it. A directory where the file cannot be made at all is not held.</summary>
    public static IDisposable? TryHold(string dataDirectory, out string? refusal)
    {
        refusal = null;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            return new FileStream(Path.Combine(dataDirectory, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        catch (IOException e)
        {
            refusal = $"the data directory {dataDirectory} is in use by another window of the game ({e.Message}); close it first or give another --data";
            return null;
        }
    }
}
