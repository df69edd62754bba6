using System.Globalization;
using System.Security.Cryptography;

namespace Tesmor.Engine;

/// <summary>
/// The application services: the player's data directory, the device id (made once and kept there), reachability, the
/// app version, pause, resume and quit events, a checked open-URL and quitting.
/// </summary>
public sealed class AppServices
{
    /// <summary>The file in the data directory that keeps the device id.</summary>
    public const string DeviceIdFile = "device-id";

    private readonly Engine _engine;
    private string? _deviceId;

    internal AppServices(Engine engine)
    {
        _engine = engine;
        PersistentDataPath = Path.GetFullPath(engine.Options.DataDirectory);
        Version = engine.Options.AppVersion;
        if (!IsVersionNumber(Version))
            throw new ArgumentException($"The app version must be a version number such as \"0.1.0\", not \"{Version}\".");
    }

    /// <summary>The player's data directory (created on first use of the device id or by callers).</summary>
    public string PersistentDataPath { get; }

    /// <summary>The app version as a version number ("0.1.0").</summary>
    public string Version { get; }

    /// <summary>True for one to four parts of decimal digits joined by dots ("2", "1.05", "0.1.0").</summary>
    public static bool IsVersionNumber(string text)
    {
        var parts = text.Split('.');
        return parts.Length <= 4 && parts.All(p => p.Length is > 0 and <= 9 && p.All(char.IsAsciiDigit));
    }

    /// <summary>The internet reachability as the host reports it now.</summary>
    public InternetReachability InternetReachability => _engine.Host.Platform.Reachability;

    /// <summary>True while the application is in the background.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised when the application goes to the background.</summary>
    public event Action? Paused;
    /// <summary>Raised when the application comes back to the foreground.</summary>
    public event Action? Resumed;
    /// <summary>Raised once when the application quits.</summary>
    public event Action? Quitting;

    /// <summary>
    /// The device's id: 32 hex digits made once from a random source and kept in the data directory, so it stays the
    /// same for this player on this machine. A malformed file is replaced; one that cannot be read is kept aside.
    /// </summary>
    public string DeviceUniqueId => _deviceId ??= LoadOrCreateDeviceId();

    private string LoadOrCreateDeviceId() => LoadOrCreateDeviceId(PersistentDataPath, _engine.Log.LogWarning);

    /// <summary>The device id kept in <paramref name="directory"/> (made there when missing or malformed), for a
    /// program that needs it before an engine runs.</summary>
    public static string LoadOrCreateDeviceId(string directory, Action<string>? warn = null)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsDeviceId(text)) return text;
                warn?.Invoke($"{DeviceIdFile} is malformed; a new device id is made");
            }
        }
        catch (IOException e)
        {
            // The id in it may be whole (the file held by another program): it is kept aside, never written over. A
            // file that can be neither read nor moved stops the start rather than lose the player's id.
            var aside = DataFile.KeepAside(path) ?? throw new IOException($"{DeviceIdFile} can be neither read ({e.Message}) nor moved aside", e);
            warn?.Invoke($"{DeviceIdFile} cannot be read ({e.Message}); kept as {aside}, a new device id is made");
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        DataFile.Replace(path, System.Text.Encoding.UTF8.GetBytes(id));
        return id;
    }

    private static bool IsDeviceId(string s)
    {
        if (s.Length != 32) return false;
        foreach (var c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>Opens an absolute http or https address in the browser; anything else is refused and logged. True when opened.</summary>
    public bool OpenURL(string? url)
    {
        if (!IsOpenableUrl(url, out var uri))
        {
            _engine.Log.LogWarning($"OpenURL refused: {url}");
            return false;
        }
        _engine.Host.Platform.OpenUrl(uri.AbsoluteUri);
        return true;
    }

    /// <summary>True for an absolute http or https address with a host and no spaces or control characters.</summary>
    public static bool IsOpenableUrl(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return false;
        foreach (var c in url) if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host) || !string.IsNullOrEmpty(u.UserInfo)) return false;
        uri = u;
        return true;
    }

    /// <summary>Asks to quit: at the end of the frame every active component's quit hook runs, then the host ends the program.</summary>
    public void Quit() => _engine.RequestQuit();

    /// <summary>Called by the host when the window goes to the background (true) or comes back (false).</summary>
    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        _engine.BroadcastPause(paused);
        if (paused) Paused?.Invoke();
        else Resumed?.Invoke();
    }

    /// <summary>Called by the host when the window is closed: runs the quit hooks at once.</summary>
    public void NotifyQuit() => _engine.RunQuit();

    internal void RaiseQuitting() => Quitting?.Invoke();
}
