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

    /// <summary>Writes the credential atomically with owner-only permissions.</summary>
    public static void Save(string dataDirectory, Uri service, string credential) => Save(dataDirectory, [service], credential);

    /// <inheritdoc cref="Save(string, Uri, string)"/>
    /// <remarks>The nodes the file already names for the same credential stay named.</remarks>
    public static void Save(string dataDirectory, IReadOnlyList<Uri> nodes, string credential)
    {
        Directory.CreateDirectory(dataDirectory);
        string path = Path.Combine(dataDirectory, FileName);
        var keys = nodes.Select(Key).ToList();
        if (File.Exists(path) && File.ReadAllText(path, Encoding.UTF8).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            is [var named, var held] && held == credential)
        {
            var stored = named.Split(',', StringSplitOptions.RemoveEmptyEntries);
            if (keys.All(stored.Contains)) return;
            keys = [.. stored.Union(keys)];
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
        File.Move(temp, path, overwrite: true);
    }

    private static string Key(Uri service) => service.GetLeftPart(UriPartial.Authority).ToLowerInvariant();
}
