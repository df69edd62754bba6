using System.Buffers.Binary;

namespace Tesmor.Engine.Raylib.Rendering;

/// <summary>Painted pictures kept in a directory between runs, one file per sprite name.</summary>
/// <remarks>A file is width and height (32-bit little-endian) then the pixels. Files are written aside and moved
/// into place, so a reader never sees half of one; a file that does not add up is ignored and painted again.</remarks>
public sealed class PictureCache(string directory)
{
    /// <summary>The directory.</summary>
    public string Directory { get; } = directory;

    /// <summary>The default directory for a painter's build: $XDG_CACHE_HOME/tesmor/art/KEY (or ~/.cache/…).</summary>
    public static string DefaultDirectory(string key)
    {
        string? root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "tesmor", "art", key);
    }

    /// <summary>The cached picture of a name, or null.</summary>
    public RgbaPicture? Read(string name) => TryRead(PathOf(name));

    /// <summary>Keeps a picture; failures (a full or read-only disk) only cost the next start its speed.</summary>
    public void Write(string name, RgbaPicture picture)
    {
        if (!System.IO.Directory.Exists(Directory)) PruneSiblings();
        TryWrite(PathOf(name), picture);
    }

    // Each build of the painter has its own directory; when a new one starts, those of earlier builds go, except
    // any written in the last minutes (another build may be running beside this one).
    private void PruneSiblings()
    {
        try
        {
            var parent = new DirectoryInfo(Directory).Parent;
            if (parent is null || !parent.Exists) return;
            foreach (var dir in parent.EnumerateDirectories())
            {
                if (dir.FullName == Path.GetFullPath(Directory) || dir.LastWriteTimeUtc > MachineClock.UtcNow.AddMinutes(-10)) continue;
                // Only directories that hold nothing but cached pictures.
                if (dir.EnumerateFileSystemInfos().All(f => f is FileInfo && (f.Extension == ".rgba" || f.Extension == ".tmp")))
                    dir.Delete(recursive: true);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private string PathOf(string name) => Path.Combine(Directory, Uri.EscapeDataString(name) + ".rgba");

    private static RgbaPicture? TryRead(string path)
    {
        try
        {
            // Read straight into the picture's own array: no second copy of the pixels.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            Span<byte> header = stackalloc byte[8];
            if (file.Length < 8) return null;
            file.ReadExactly(header);
            int w = BinaryPrimitives.ReadInt32LittleEndian(header), h = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            if (w <= 0 || h <= 0 || w > 8192 || h > 8192 || file.Length != 8 + (long)w * h * 4) return null;
            // Every byte is read over, so the array need not be cleared first.
            var pixels = GC.AllocateUninitializedArray<byte>(w * h * 4);
            file.ReadExactly(pixels);
            return new RgbaPicture(w, h, pixels);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static void TryWrite(string path, RgbaPicture p)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written aside and moved into place, so a reader never sees half a file.
            string temp = $"{path}.{Environment.ProcessId}.tmp";
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                Span<byte> header = stackalloc byte[8];
                BinaryPrimitives.WriteInt32LittleEndian(header, p.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], p.Height);
                file.Write(header);
                file.Write(p.Pixels);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
