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
    private readonly KeptFile _file = new(System.IO.Path.Combine(directory, RecodeFile.FileName), log, "the records start empty");

    /// <summary>The file's full path.</summary>
    public string Path { get; } = System.IO.Path.Combine(directory, RecodeFile.FileName);

    /// <summary>The records in the file, oldest first; empty when it is missing, empty or unreadable.</summary>
    public List<GameRecode> Read() => _file.Read(RecodeFile.Decode) ?? new();

    /// <summary>Rewrites the file with the records; false (logged) when it could not be written or an unreadable file
    /// holds its place.</summary>
    public bool Write(IReadOnlyList<GameRecode> records) => _file.Write(() =>
    {
        _buffer.SetLength(0);
        RecodeFile.Encode(records, _buffer);
        return _buffer.GetBuffer().AsMemory(0, (int)_buffer.Length);
    });
}
