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

/// <summary>
/// One file of the data directory, read and rewritten whole (<see cref="DataFile.Replace"/>). A file that does not
/// decode, or cannot be read, is moved aside as "NAME.bad-N", logged, and read as missing; when it can be neither
/// used nor moved, nothing is written over it this run.
/// </summary>
/// <param name="path">The file's path.</param>
/// <param name="log">Where problems go.</param>
/// <param name="startsAs">What the app starts with when the file is unusable, for the log ("the inbox starts empty").</param>
public sealed class KeptFile(string path, EngineLog? log, string startsAs)
{
    private bool held;

    /// <summary>The file's path.</summary>
    public string Path => path;

    private string Name => System.IO.Path.GetFileName(path);

    /// <summary>The file decoded by <paramref name="decode"/> (which throws <see cref="InvalidDataException"/> or
    /// <see cref="System.Text.DecoderFallbackException"/> for anything but its format); null when the file is
    /// missing, empty or unusable.</summary>
    public T? Read<T>(Func<byte[], T> decode) where T : class
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be whole (held by another program, owned by another user): it is kept, never written over.
            Unusable("cannot be read", e);
            return null;
        }
        if (bytes.Length == 0) return null;
        try { return decode(bytes); }
        catch (Exception e) when (e is InvalidDataException or System.Text.DecoderFallbackException)
        {
            Unusable("is unreadable", e);
            return null;
        }
    }

    private void Unusable(string what, Exception e)
    {
        var kept = DataFile.KeepAside(path);
        held = kept is null;
        log?.LogWarning($"{Name} {what} ({e.Message}); "
            + (held ? "it is left in place and not written this run" : $"kept as {kept}") + "; " + startsAs);
    }

    /// <summary>Rewrites the file whole with what <paramref name="encode"/> makes (it may throw
    /// <see cref="InvalidDataException"/>); false (logged) when it could not be written or an unusable file holds its
    /// place.</summary>
    public bool Write(Func<ReadOnlyMemory<byte>> encode)
    {
        if (held)
        {
            log?.LogError($"{Name} was not written: the file that could not be used is still in place");
            return false;
        }
        try
        {
            var bytes = encode();
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            DataFile.Replace(path, bytes.Span);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log?.LogError($"{Name} could not be written: {e.Message}");
            return false;
        }
    }
}
