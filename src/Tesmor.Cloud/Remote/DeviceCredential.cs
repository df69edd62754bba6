using System.Text;

namespace Tesmor.Cloud.Remote;

/// <summary>
/// The device's own service credential, kept in its data directory in a file only its owner may read (mode 0600).
/// A device registers once; the file is then read on every start.
/// </summary>
public static class DeviceCredential
{
    /// <summary>The file name inside the data directory.</summary>
    public const string FileName = "cloud-credential";

    /// <summary>The stored credential for this service, or null when the device has not registered with it.</summary>
    /// <remarks>The file holds "SERVICE-URLS\nCREDENTIAL\n" (the nodes' addresses, comma-separated); a credential for
    /// another service is not sent to this one. A service named by some of the same nodes (one more node, one
    /// fewer) is the same service: its nodes share one database. Credentials of services used before the last one
    /// (or of the same service reached under another name) are kept beside it in files of the same form.</remarks>
    public static string? Load(string dataDirectory, Uri service) => Load(dataDirectory, [service]);

    /// <inheritdoc cref="Load(string, Uri)"/>
    public static string? Load(string dataDirectory, IReadOnlyList<Uri> nodes)
    {
        var keys = nodes.Select(Key).ToList();
        foreach (var path in Files(dataDirectory))
            if (Read(path) is var (stored, held) && keys.Any(stored.Contains)) return held;
        return null;
    }

    /// <summary>Writes the credential atomically with owner-only permissions; answers the credential the file then
    /// holds for this service.</summary>
    public static string Save(string dataDirectory, Uri service, string credential) => Save(dataDirectory, [service], credential);

    /// <inheritdoc cref="Save(string, Uri, string)"/>
    /// <remarks>The nodes the file already names for the same credential stay named. Another credential the files
    /// hold for the same service is kept and answered instead: two starts that both found none and both
    /// registered keep the first one saved, which may have claimed the app's device id already (the second's
    /// device would be refused that id for good). A credential of another service is moved beside the file, not
    /// written over, for the same reason.</remarks>
    public static string Save(string dataDirectory, IReadOnlyList<Uri> nodes, string credential)
    {
        Directory.CreateDirectory(dataDirectory);
        string path = Path.Combine(dataDirectory, FileName);
        while (true)
        {
            var keys = nodes.Select(Key).ToList();
            foreach (var other in Files(dataDirectory))
                if (Read(other) is var (stored, held) && held != credential && keys.Any(stored.Contains)) return held;
            bool exists = File.Exists(path);
            if (Read(path) is var (named, kept))
            {
                if (kept == credential)
                {
                    if (keys.All(named.Contains)) return credential;
                    keys = [.. named.Union(keys)];
                }
                else
                {
                    Write(AsidePath(dataDirectory, named), named, kept, overwrite: true);
                }
            }
            try
            {
                // A file that was not there is only created: one another start wrote meanwhile is read again.
                Write(path, keys, credential, overwrite: exists);
            }
            catch (IOException) when (!exists && File.Exists(path))
            {
                continue;
            }
            // A copy kept aside for this service is the one the file now holds.
            foreach (var other in Files(dataDirectory).Skip(1))
                if (Read(other) is var (stored, held) && held == credential && keys.Any(stored.Contains))
                    try { File.Delete(other); } catch (IOException) { }
            return credential;
        }
    }

    /// <summary>The file of the service last used, then those kept aside.</summary>
    private static IEnumerable<string> Files(string dataDirectory)
    {
        yield return Path.Combine(dataDirectory, FileName);
        if (!Directory.Exists(dataDirectory)) yield break;
        foreach (var path in Directory.EnumerateFiles(dataDirectory, FileName + "-*").Order(StringComparer.Ordinal))
            if (Path.GetFileName(path).Length == FileName.Length + 9 && Path.GetFileName(path)[(FileName.Length + 1)..].All(char.IsAsciiHexDigitLower))
                yield return path;
    }

    private static (string[] Nodes, string Credential)? Read(string path)
    {
        if (!File.Exists(path)) return null;
        string[] lines = File.ReadAllText(path, Encoding.UTF8).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length != 2 || lines[1].Length == 0) return null;
        return (lines[0].Split(',', StringSplitOptions.RemoveEmptyEntries), lines[1]);
    }

    /// <summary>Where another service's credential is kept: named after its first node, so one service keeps one
    /// file however often the device goes back and forth.</summary>
    private static string AsidePath(string dataDirectory, string[] nodes)
    {
        var digest = System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(nodes.FirstOrDefault() ?? ""));
        return Path.Combine(dataDirectory, FileName + "-" + Convert.ToHexStringLower(digest)[..8]);
    }

    private static void Write(string path, IEnumerable<string> nodes, string credential, bool overwrite)
    {
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(f.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            f.Write(Encoding.UTF8.GetBytes(string.Join(",", nodes) + "\n" + credential + "\n"));
            f.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temp, path, overwrite);
        }
        catch (IOException)
        {
            File.Delete(temp);
            throw;
        }
    }

    private static string Key(Uri service) => service.GetLeftPart(UriPartial.Authority).ToLowerInvariant();
}
