using Tesmor.Cloud;
using Tesmor.Cloud.Remote;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Regions;

namespace Tesmor.Desktop.Commands;

/// <summary>
/// Opens the player's cloud connection: the embedded store in the data directory, or a running service when an
/// address is given (--url, else the TESMOR_URL setting): one node's address, or the addresses of several nodes of
/// one service separated by commas, among which the device moves when its node stops answering.
/// </summary>
public static class CloudAccess
{
    /// <summary>The setting naming the service the app uses instead of the embedded store.</summary>
    public const string UrlVariable = "TESMOR_URL";

    /// <summary>The service's nodes of a command line, else of the setting (when asked); null for the embedded store.</summary>
    public static ServiceNodes? ServiceAddress(string? url, bool useSetting = true)
    {
        if (string.IsNullOrWhiteSpace(url) && useSetting) url = Environment.GetEnvironmentVariable(UrlVariable);
        if (string.IsNullOrWhiteSpace(url)) return null;
        return Nodes(url, $"--url (or {UrlVariable})");
    }

    /// <summary>The nodes of an address list, or a usage error naming <paramref name="what"/>.</summary>
    public static ServiceNodes Nodes(string url, string what = "--url")
    {
        var (nodes, error) = ServiceNodes.Parse(url);
        return nodes is null
            ? throw new UsageException($"{what} takes http://HOST:PORT, or several separated by commas: {error}")
            : new ServiceNodes(nodes);
    }

    /// <summary>Starts opening the embedded store of a data directory, on a worker thread (the window opens
    /// meanwhile); <see cref="Open"/> takes it.</summary>
    public static Task<Cloud.Storage.SqliteCloudStorage> StartOpeningStore(string dataDirectory) => Task.Run(() =>
    {
        Directory.CreateDirectory(dataDirectory);
        return Cloud.Storage.SqliteCloudStorage.Open(Path.Combine(dataDirectory, CloudCommand.EmbeddedFileName));
    });

    /// <summary>Opens the connection for the app and makes it the app's <see cref="GameContext.Current"/>; the
    /// embedded store comes from <paramref name="opening"/> when it was started already, and its region tables are
    /// seeded once <paramref name="seedAfter"/> is done (at once without it).</summary>
    /// <exception cref="CloudUnavailableException">The service could not be reached or refused the device.</exception>
    public static GameContext Open(string dataDirectory, ServiceNodes? service, CloudDispatcher dispatcher,
        Task<Cloud.Storage.SqliteCloudStorage>? opening = null, Task? seedAfter = null)
    {
        Directory.CreateDirectory(dataDirectory);
        CloudConnection connection;
        if (service is null)
        {
            string file = Path.Combine(dataDirectory, CloudCommand.EmbeddedFileName);
            connection = opening is null
                ? CloudConnection.OpenEmbedded(file, dispatcher)
                : CloudConnection.OpenEmbedded(CommandWait.For(opening), file, dispatcher);
            // A new player chooses a region offline: the embedded store gets its tables, written on a worker once
            // seedAfter is done (the chooser waits for them); they are needed only at the region step.
            RegionSeeding.StartSeeding(connection, seedAfter);
        }
        else
        {
            try
            {
                // The device claims the id its player records are keyed by (the engine reads the same file).
                string deviceId = Tesmor.Engine.AppServices.LoadOrCreateDeviceId(dataDirectory, Console.Error.WriteLine);
                connection = CommandWait.For(RemoteBackend.OpenConnectionAsync(service, dataDirectory, dispatcher, default, deviceId));
            }
            catch (Exception e) when (e is CloudException or HttpRequestException or IOException or TaskCanceledException)
            {
                throw new CloudUnavailableException($"cannot reach the service at {service}: {e.Message}");
            }
        }
        var context = new GameContext(connection, dataDirectory, service?.Current);
        GameContext.Current = context;
        return context;
    }

    /// <summary>Closes the app's connection and clears <see cref="GameContext.Current"/>.</summary>
    public static void Close(GameContext context)
    {
        if (GameContext.Current == context) GameContext.Current = null;
        // A seeding still writing finishes first: the store is not closed under it.
        CommandWait.For(RegionSeeding.Ready(context.Cloud.Tree));
        CommandWait.For(context.Cloud.DisposeAsync().AsTask());
    }
}

/// <summary>The cloud the app was told to use cannot be opened.</summary>
public sealed class CloudUnavailableException(string message) : Exception(message);
