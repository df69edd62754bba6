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
    private readonly KeptFile file;

    /// <summary>A store for the file in <paramref name="directory"/>; problems go to <paramref name="log"/>.</summary>
    public SaveStore(string directory, EngineLog? log = null)
    {
        Directory = directory;
        Path = System.IO.Path.Combine(directory, SaveFile.FileName);
        file = new KeptFile(Path, log, "the player state starts fresh");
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
    public save.Data? Read() => file.Read(b => SaveFile.Decode(b));

    /// <summary>Raised after each write that replaced the file.</summary>
    public event Action? Written;

    /// <summary>Rewrites the whole file with <paramref name="data"/>; false (logged) when it could not be written or an
    /// unreadable file holds its place.</summary>
    public bool Write(save.Data data)
    {
        var done = file.Write(() =>
        {
            buffer.ResetWrittenCount();
            SaveFile.Encode(data, buffer);
            return buffer.WrittenMemory;
        });
        if (done) Written?.Invoke();
        return done;
    }
}
