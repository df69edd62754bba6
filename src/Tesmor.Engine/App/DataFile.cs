namespace Tesmor.Engine;

/// <summary>
/// Replaces a file of the data directory whole: the bytes go to "NAME.tmp" beside it and reach the disk before that
/// file is renamed over the old one, so a stop, a full disk, a system crash or a power cut leaves the old file or the
/// new one, never an empty or partly written one.
/// </summary>
public static class DataFile
{
    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/> (its directory must exist).</summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
