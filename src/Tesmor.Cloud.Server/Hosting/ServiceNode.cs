using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Server.Storage;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>
/// What one service node runs over its database: the backend operations, and the credential records. The node keeps
/// no state that another node on the same database would miss: records live in the database, and listeners follow the
/// database's change feed (which on PostgreSQL hears the other nodes' commits).
/// </summary>
public sealed class ServiceNode : IAsyncDisposable
{
    /// <summary>The project that holds the service's own records; callers can never name it.</summary>
    public const string ServiceProject = "_service";

    private ServiceNode(EmbeddedBackend backend, ServiceSettings? settings)
    {
        Backend = backend;
        backend.Hub.MaxStartsAtOnce = settings?.MaxListenerStartsAtOnce ?? backend.Hub.MaxStartsAtOnce;
        Credentials = new StoredCredentials(backend);
        AnalyticsRate = new AnalyticsRate(settings?.AnalyticsEventsPerMinute ?? 120, settings?.AnalyticsEventsBurst ?? 200, settings?.Time ?? CloudClock.System);
    }

    /// <summary>Each device's allowance of analytics events.</summary>
    public AnalyticsRate AnalyticsRate { get; }

    /// <summary>The backend operations over the node's storage.</summary>
    public EmbeddedBackend Backend { get; }

    /// <summary>The credential records.</summary>
    public ICredentialStore Credentials { get; }

    /// <summary>Opens "sqlite:PATH" or "postgres:CONNECTION"; <paramref name="settings"/> bound the analytics log (a
    /// file beside a SQLite database, a table of a PostgreSQL one).</summary>
    public static async Task<ServiceNode> OpenAsync(string database, CancellationToken ct, ServiceSettings? settings = null)
    {
        ICloudStorage storage;
        string? analytics = null;
        IAnalyticsStore? log = null;
        long generationBytes = settings?.AnalyticsLogBytes ?? 64L << 20;
        int kept = settings?.AnalyticsLogsKept ?? 4;
        if (database.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            string file = Path.GetFullPath(database["sqlite:".Length..]);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            storage = SqliteCloudStorage.Open(file);
            analytics = Path.Combine(Path.GetDirectoryName(file)!, "analytics.jsonl");
        }
        else if (database.StartsWith("postgres:", StringComparison.Ordinal))
        {
            var postgres = await PostgresCloudStorage.OpenAsync(database["postgres:".Length..], ct).ConfigureAwait(false);
            log = postgres.Analytics(generationBytes, kept);
            storage = postgres;
        }
        else
        {
            throw new ArgumentException("the database is sqlite:PATH or postgres:CONNECTION");
        }
        if (analytics is not null)
            log = new AnalyticsFile(analytics) { MaxFileBytes = generationBytes, KeptFiles = kept };
        return new ServiceNode(new EmbeddedBackend(storage, ownsStorage: true, analytics: log), settings);
    }

    /// <summary>This node's heartbeat in the shared database (set once the node starts serving).</summary>
    public NodeBeats? Beats { get; internal set; }

    /// <summary>The operator's log of this node.</summary>
    public ServiceLog Log { get; internal set; } = ServiceLog.None;

    public ValueTask DisposeAsync() => Backend.DisposeAsync();

    /// <summary>Credential records as documents of the service project, created with a must-not-exist condition.</summary>
    private sealed class StoredCredentials(EmbeddedBackend backend) : ICredentialStore
    {
        public async Task<IReadOnlyDictionary<string, string>?> GetAsync(string kind, string key, CancellationToken ct)
        {
            var r = await backend.GetDocumentsAsync(ServiceProject, [kind + "/" + key], ct).ConfigureAwait(false);
            var fields = r.Documents[0].Fields;
            if (fields is null) return null;
            return fields.Fields.Where(p => p.Value.Kind == CloudValueKind.Text).ToDictionary(p => p.Key, p => p.Value.AsText);
        }

        public async Task<bool> TryCreateAsync(string kind, string key, IReadOnlyDictionary<string, string> record, CancellationToken ct)
        {
            var fields = CloudValue.Map(record.Select(p => KeyValuePair.Create(p.Key, CloudValue.Text(p.Value))));
            try
            {
                await backend.CommitAsync(CommitRequest.Of(new DocumentWrite(ServiceProject, kind + "/" + key, WriteKind.Set, fields,
                    PreconditionKind.NotExists)), ct).ConfigureAwait(false);
                return true;
            }
            catch (CloudException e) when (e.Code is CloudErrorCode.AlreadyExists or CloudErrorCode.FailedPrecondition or CloudErrorCode.Aborted)
            {
                return false;
            }
        }

        public async Task SetAsync(string kind, string key, IReadOnlyDictionary<string, string> record, CancellationToken ct)
        {
            var fields = CloudValue.Map(record.Select(p => KeyValuePair.Create(p.Key, CloudValue.Text(p.Value))));
            await backend.CommitAsync(CommitRequest.Of(new DocumentWrite(ServiceProject, kind + "/" + key, WriteKind.Set, fields)), ct).ConfigureAwait(false);
        }

        public async Task DeleteAsync(string kind, string key, CancellationToken ct) =>
            await backend.CommitAsync(CommitRequest.Of(new DocumentWrite(ServiceProject, kind + "/" + key, WriteKind.Delete, null)), ct).ConfigureAwait(false);
    }
}
