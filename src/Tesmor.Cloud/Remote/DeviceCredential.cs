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
    /// <remarks>The file holds "SERVICE-URL\nCREDENTIAL\n"; a credential for another service is not sent to this one.</remarks>
    public static string? Load(string dataDirectory, Uri service)
    {
        string path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path)) return null;
        string[] lines = File.ReadAllText(path, Encoding.UTF8).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 2 && lines[0] == Key(service) && lines[1].Length > 0 ? lines[1] : null;
    }

    /// <summary>Writes the credential atomically with owner-only permissions.</summary>
    public static void Save(string dataDirectory, Uri service, string credential)
    {
        Directory.CreateDirectory(dataDirectory);
        string path = Path.Combine(dataDirectory, FileName);
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(f.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            f.Write(Encoding.UTF8.GetBytes(Key(service) + "\n" + credential + "\n"));
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static string Key(Uri service) => service.GetLeftPart(UriPartial.Authority).ToLowerInvariant();
}
