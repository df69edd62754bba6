namespace Tesmor.Engine;

/// <summary>Settings an engine is created with.</summary>
public sealed class EngineOptions
{
    /// <summary>The player's data directory (files, the device id); created when missing.</summary>
    public string DataDirectory { get; init; } = Path.Combine(Path.GetTempPath(), "tesmor-data");

    /// <summary>The app version as a version number, such as "0.1.0": by default the program's own (the version the
    /// build gives every assembly of it).</summary>
    public string AppVersion { get; init; } = ProgramVersion;

    /// <summary>The version the build gave the program, such as "0.1.0".</summary>
    public static string ProgramVersion { get; } =
        (typeof(EngineOptions).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0.0.0")
        .Split('+')[0];

    /// <summary>A version as the player sees it: "0.1.0v".</summary>
    public static string Shown(string version) => version + "v";

    /// <summary>Canvas width in units (the 9:16 portrait picture).</summary>
    public float CanvasWidth { get; init; } = 720f;

    /// <summary>Canvas height in units.</summary>
    public float CanvasHeight { get; init; } = 1280f;

    /// <summary>Half the visible world height of the default camera, in world units.</summary>
    public float CameraSize { get; init; } = 6.4f;

    /// <summary>Seed of the engine's random numbers; null seeds from the clock.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>
    /// The data directory of a player on this machine: a folder named after the player under the user's data folder
    /// (XDG_DATA_HOME or ~/.local/share, then "tesmor"). Two players on one machine get two folders.
    /// </summary>
    public static string PlayerDataDirectory(string player = "default", string? dataHome = null)
    {
        // The name becomes a path segment: only plain names, so it cannot climb out of the data folder.
        if (player.Length is 0 or > 32 || !player.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new ArgumentException("A player name is 1 to 32 letters, digits, '-' or '_'.", nameof(player));
        var home = dataHome;
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "tesmor", player);
    }
}
