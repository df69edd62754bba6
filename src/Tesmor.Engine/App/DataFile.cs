namespace Tesmor.Engine;

/// <summary>
/// Replaces a file of the data directory whole: the bytes go to "NAME.tmp" beside it and reach the disk before that
/// file is renamed over the old one, so a stop, a full disk, a system crash or a power cut leaves the old file or the
/// new one, never an empty or partly written one. A file that cannot be used is kept aside, never written over.
/// </summary>
public static class DataFile
{
    /// <summary>Moves <paramref name="path"/> to the first free "NAME.bad-N" beside it; that name, or null when it
    /// could not be moved.</summary>
    public static string? KeepAside(string path)
    {
        try
        {
            for (var n = 1; n < 10_000; n++)
            {
                var aside = path + ".bad-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (File.Exists(aside)) continue;
                File.Move(path, aside);
                return Path.GetFileName(aside);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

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
