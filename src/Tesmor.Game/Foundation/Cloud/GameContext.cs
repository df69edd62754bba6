using Tesmor.Cloud;

namespace Tesmor.Game.Foundation.Cloud;

/// <summary>
/// What the program hands the app when it starts it: the opened cloud connection (embedded in the data directory, or
/// a running service with <c>--url</c> / TESMOR_URL) and the player's data directory. The program sets
/// <see cref="Current"/> before the first scene loads and keeps the connection open until the app has quit; the app
/// reads it from its start-up code and never opens a connection of its own.
/// </summary>
public sealed class GameContext
{
    public GameContext(CloudConnection cloud, string dataDirectory, Uri? service = null)
    {
        Cloud = cloud ?? throw new ArgumentNullException(nameof(cloud));
        DataDirectory = dataDirectory ?? throw new ArgumentNullException(nameof(dataDirectory));
        Service = service;
    }

    /// <summary>The connection; its results are delivered on the engine's frame loop.</summary>
    public CloudConnection Cloud { get; }

    /// <summary>The player's data directory (save file, device credential, embedded store).</summary>
    public string DataDirectory { get; }

    /// <summary>The service's address when the cloud is remote; null for the embedded store.</summary>
    public Uri? Service { get; }

    /// <summary>The shuffle source of every table of a run that must repeat (autoplay's --seed); null, as in play,
    /// when each shuffle seeds itself from the clock.</summary>
    public Tesmor.Core.Ports.IRandomSource? Shuffle { get; set; }

    /// <summary>True when the cloud runs in-process (no network is needed to reach it).</summary>
    public bool IsEmbedded => Service is null;

    /// <summary>The context of the app running on this thread; null until the program has opened the cloud. Kept
    /// per thread, as the engine's current instance is, so two app runs in one process (tests) never share it.</summary>
    public static GameContext? Current { get => _current; set => _current = value; }

    [ThreadStatic] private static GameContext? _current;
}
