using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud;

/// <summary>The names of the two document projects the app configures.</summary>
public static class CloudProjects
{
    /// <summary>User and ranking records, backups, friends, rewards, operator settings, inquiries, shared replays.</summary>
    public const string Secondary = "Secondary";

    /// <summary>Matching presence, random-matching searches, in-match chat and the match channel.</summary>
    public const string Third = "Third";
}

/// <summary>
/// One connection to the cloud stand-in: the two document projects, the tree, push and analytics, all over one
/// backend (embedded or remote) and delivering to the app through one dispatcher.
/// </summary>
public sealed class CloudConnection : IAsyncDisposable
{
    private readonly bool _ownsBackend;

    /// <summary>Connects through a backend; results and listener events go through <paramref name="dispatcher"/>
    /// (inline when null).</summary>
    public CloudConnection(ICloudBackend backend, CloudDispatcher? dispatcher = null, bool ownsBackend = true)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Dispatcher = dispatcher ?? CloudDispatcher.Inline;
        _ownsBackend = ownsBackend;
        UserStore = new DocumentStore(CloudProjects.Secondary, backend, Dispatcher);
        MatchStore = new DocumentStore(CloudProjects.Third, backend, Dispatcher);
        Tree = new TreeStore(backend, Dispatcher);
        Push = new PushService(backend, Dispatcher);
        Analytics = new AnalyticsLog(backend);
    }

    /// <summary>An embedded connection over a SQLite file (created when missing) in the player's data directory.</summary>
    public static CloudConnection OpenEmbedded(string databaseFile, CloudDispatcher? dispatcher = null)
        => OpenEmbedded(SqliteCloudStorage.Open(databaseFile), databaseFile, dispatcher);

    /// <summary>The embedded cloud over a store already opened on <paramref name="databaseFile"/>; the connection owns it.</summary>
    public static CloudConnection OpenEmbedded(SqliteCloudStorage storage, string databaseFile, CloudDispatcher? dispatcher = null)
        => new(new EmbeddedBackend(storage, ownsStorage: true,
            new AnalyticsFile(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databaseFile))!, "analytics.jsonl")))
        {
            // In-process listeners never resume, so a short feed is enough on a player's machine.
            FeedRetention = 10_000,
        }, dispatcher);

    /// <summary>The backend.</summary>
    public ICloudBackend Backend { get; }

    /// <summary>The dispatcher.</summary>
    public CloudDispatcher Dispatcher { get; }

    /// <summary>The "Secondary" project's document database.</summary>
    public DocumentStore UserStore { get; }

    /// <summary>The "Third" project's document database.</summary>
    public DocumentStore MatchStore { get; }

    /// <summary>The realtime tree database of the default project.</summary>
    public TreeStore Tree { get; }

    /// <summary>Push messaging.</summary>
    public PushService Push { get; }

    /// <summary>The analytics event log.</summary>
    public AnalyticsLog Analytics { get; }

    /// <summary>A document store by project name.</summary>
    public DocumentStore Store(string project) => project switch
    {
        CloudProjects.Secondary => UserStore,
        CloudProjects.Third => MatchStore,
        _ => new DocumentStore(project, Backend, Dispatcher),
    };

    /// <summary>Signs in (fire-and-forget callers may ignore the task); the result comes through the dispatcher.</summary>
    public Task<CloudSession> SignInAsync(CloudCredentials credentials, CancellationToken ct = default)
        => Dispatcher.Deliver(Backend.SignInAsync(credentials, ct));

    /// <summary>Closes the backend when this connection owns it.</summary>
    public async ValueTask DisposeAsync()
    {
        await Analytics.FlushAsync().ConfigureAwait(false);
        if (_ownsBackend)
            await Backend.DisposeAsync().ConfigureAwait(false);
    }
}
