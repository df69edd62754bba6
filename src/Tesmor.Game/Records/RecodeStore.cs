using Tesmor.Engine;

namespace Tesmor.Game.Records;

/// <summary>
/// Reads and writes "PlayRecodeData.data". A write goes to a temporary file that replaces the old one only once
/// complete; a file that does not decode is moved aside as "PlayRecodeData.data.bad-N", logged, and read as empty,
/// so the next write never silently replaces records that could still be recovered by hand; so is a file that cannot
/// be read, and when that one cannot be moved either, this store writes nothing rather than replace it.
/// </summary>
public sealed class RecodeStore(string directory, EngineLog? log = null)
{
    private readonly MemoryStream _buffer = new(64 * 1024);

    /// <summary>The file's full path.</summary>
    public string Path { get; } = System.IO.Path.Combine(directory, RecodeFile.FileName);

    /// <summary>The records in the file, oldest first; empty when it is missing, empty or unreadable.</summary>
    public List<GameRecode> Read()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return new();
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be whole (held by another program, owned by another user): it is kept, never written over.
            var kept = DataFile.KeepAside(Path);
            _held = kept is null;
            log?.LogWarning($"{RecodeFile.FileName} cannot be read ({e.Message}); "
                + (_held ? "it is left in place and not written this run" : $"kept as {kept}") + "; no records this run");
            return new();
        }
        if (bytes.Length == 0) return new();
        try { return RecodeFile.Decode(bytes); }
        catch (InvalidDataException e)
        {
            var aside = DataFile.KeepAside(Path);
            log?.LogWarning($"{RecodeFile.FileName} is unreadable ({e.Message}); kept as {aside ?? "(could not move it)"}");
            return new();
        }
    }

    private bool _held;

    /// <summary>Rewrites the file with the records; false (logged) when it could not be written or an unreadable file
    /// holds its place.</summary>
    public bool Write(IReadOnlyList<GameRecode> records)
    {
        if (_held)
        {
            log?.LogError($"{RecodeFile.FileName} was not written: the file that could not be read is still in place");
            return false;
        }
        try
        {
            _buffer.SetLength(0);
            RecodeFile.Encode(records, _buffer);
            Directory.CreateDirectory(directory);
            DataFile.Replace(Path, _buffer.GetBuffer().AsSpan(0, (int)_buffer.Length));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log?.LogError($"{RecodeFile.FileName} could not be written: {e.Message}");
            return false;
        }
    }
}
