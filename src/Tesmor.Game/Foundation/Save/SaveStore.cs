using System.Buffers;
using Tesmor.Engine;

namespace Tesmor.Game.Foundation.Save;

/// <summary>
/// Reads and writes "SaveFile.data" in a data directory. A write goes to a temporary file that replaces the old one
/// only once complete, so a crash mid-write leaves the previous or the new file. A file that does not decode is moved
/// aside as "SaveFile.data.bad-N" (the first free N), logged, and treated as missing; so is one that cannot be read,
/// and when that one cannot be moved either, this store writes nothing rather than replace it.
/// </summary>
public sealed class SaveStore
{
    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private readonly EngineLog? log;
    private bool held;

    /// <summary>A store for the file in <paramref name="directory"/>; problems go to <paramref name="log"/>.</summary>
    public SaveStore(string directory, EngineLog? log = null)
    {
        Directory = directory;
        Path = System.IO.Path.Combine(directory, SaveFile.FileName);
        this.log = log;
    }

    /// <summary>The data directory.</summary>
    public string Directory { get; }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    /// <summary>True when the file exists with a length above 0.</summary>
    public bool HasData
    {
        get
        {
            var info = new FileInfo(Path);
            return info.Exists && info.Length > 0;
        }
    }

    /// <summary>The record in the file; null when it is missing, empty or unreadable (an unreadable one is moved aside).</summary>
    public save.Data? Read()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return null;
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be whole (held by another program, owned by another user): it is kept, never written over.
            var kept = DataFile.KeepAside(Path);
            held = kept is null;
            log?.LogWarning($"{SaveFile.FileName} cannot be read ({e.Message}); "
                + (held ? "it is left in place and not written this run" : $"kept as {kept}") + "; the player state starts fresh");
            return null;
        }
        if (bytes.Length == 0) return null;
        try { return SaveFile.Decode(bytes); }
        catch (InvalidDataException e)
        {
            var aside = DataFile.KeepAside(Path);
            log?.LogWarning($"{SaveFile.FileName} is unreadable ({e.Message}); kept as {aside ?? "(could not move it)"} and treated as missing");
            return null;
        }
    }

    /// <summary>Rewrites the whole file with <paramref name="data"/>; false (logged) when it could not be written or an
    /// unreadable file holds its place.</summary>
    public bool Write(save.Data data)
    {
        if (held)
        {
            log?.LogError($"{SaveFile.FileName} was not written: the file that could not be read is still in place");
            return false;
        }
        try
        {
            buffer.ResetWrittenCount();
            SaveFile.Encode(data, buffer);
            System.IO.Directory.CreateDirectory(Directory);
            DataFile.Replace(Path, buffer.WrittenSpan);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log?.LogError($"{SaveFile.FileName} could not be written: {e.Message}");
            return false;
        }
    }

}
