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
    /// fewer) is the same service: its nodes share one database.</remarks>
    public static string? Load(string dataDirectory, Uri service) => Load(dataDirectory, [service]);

    /// <inheritdoc cref="Load(string, Uri)"/>
    public static string? Load(string dataDirectory, IReadOnlyList<Uri> nodes)
    {
        string path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path)) return null;
        string[] lines = File.ReadAllText(path, Encoding.UTF8).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length != 2 || lines[1].Length == 0) return null;
        var stored = lines[0].Split(',', StringSplitOptions.RemoveEmptyEntries);
        return nodes.Any(n => stored.Contains(Key(n))) ? lines[1] : null;
    }

    /// <summary>Writes the credential atomically with owner-only permissions; answers the credential the file then
    /// holds for this service.</summary>
    public static string Save(string dataDirectory, Uri service, string credential) => Save(dataDirectory, [service], credential);

    /// <inheritdoc cref="Save(string, Uri, string)"/>
    /// <remarks>The nodes the file already names for the same credential stay named. Another credential the file
    /// holds for the same service is kept and answered instead: two starts that both found none and both
    /// registered keep the first one saved, which may have claimed the app's device id already (the second's
    /// device would be refused that id for good).</remarks>
    public static string Save(string dataDirectory, IReadOnlyList<Uri> nodes, string credential)
    {
        Directory.CreateDirectory(dataDirectory);
        string path = Path.Combine(dataDirectory, FileName);
        while (true)
        {
            var keys = nodes.Select(Key).ToList();
            bool exists = File.Exists(path);
            if (exists && File.ReadAllText(path, Encoding.UTF8).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                is [var named, var held])
            {
                var stored = named.Split(',', StringSplitOptions.RemoveEmptyEntries);
                if (held != credential && held.Length > 0 && keys.Any(stored.Contains)) return held;
                if (held == credential)
                {
                    if (keys.All(stored.Contains)) return credential;
                    keys = [.. stored.Union(keys)];
                }
            }
            string temp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(temp, options))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(f.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                f.Write(Encoding.UTF8.GetBytes(string.Join(",", keys) + "\n" + credential + "\n"));
                f.Flush(flushToDisk: true);
            }
            try
            {
                // A file that was not there is only created: one another start wrote meanwhile is read again.
                File.Move(temp, path, overwrite: exists);
                return credential;
            }
            catch (IOException) when (!exists && File.Exists(path))
            {
                File.Delete(temp);
            }
        }
    }

    private static string Key(Uri service) => service.GetLeftPart(UriPartial.Authority).ToLowerInvariant();
}
