using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Server.Matchmaking;

/// <summary>How the matchmaker runs.</summary>
public sealed record MatchmakerSettings
{
    /// <summary>How often it looks at the searches.</summary>
    public TimeSpan Tick { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>A search nobody was found for in this long is told so (status 5).</summary>
    public TimeSpan SearchLimit { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>The clock that ages searches.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// The random matchmaker of the service. It reads the searches ("MatchingRoom/{id}") and the presences
/// ("OnlineUser/{id}") of the match project and pairs a searcher with another player: one idle in the lobby
/// (status "0", a score) or one searching too with the same bonus-card count and point money. A search is new while
/// its "key" differs from the last key served for that player, and active while its owner's presence exists with a
/// null score. The offered player gets status "1/{key}/…/{the search's fields}" (each field escaped, so a "/" in a
/// name cannot shift the fields) and the searcher "4/{key}"; a search nobody fits within
/// <see cref="MatchmakerSettings.SearchLimit"/> gets "5/{key}". Nothing else is written: no channel, no heart.
/// <para>Every node of a service may run one: each pairing is one commit conditioned on the versions of the
/// presences, the searches and the served keys it read, so of two nodes pairing the same player only one commit
/// applies, and a key is served at most once. The served keys live in the service's own project.</para>
/// </summary>
public sealed class Matchmaker : IAsyncDisposable
{
    /// <summary>The game every presence and offer belongs to.</summary>
    public const string Game = "pelmar_game";

    private const string Served = "matchmaker";
    private readonly ICloudBackend _backend;
    private readonly MatchmakerSettings _settings;
    private readonly string _serviceProject;
    private readonly Hosting.ServiceLog _log;
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;

    /// <summary>A matchmaker over a backend; <paramref name="serviceProject"/> holds its served keys. A look that fails
    /// is written to <paramref name="log"/>.</summary>
    public Matchmaker(ICloudBackend backend, string serviceProject, MatchmakerSettings? settings = null, Hosting.ServiceLog? log = null)
    {
        _backend = backend;
        _log = log ?? Hosting.ServiceLog.None;
        _serviceProject = serviceProject;
        _settings = settings ?? new MatchmakerSettings();
    }

    /// <summary>Pairings this matchmaker committed.</summary>
    public long Paired => Interlocked.Read(ref _paired);
    private long _paired;

    /// <summary>Starts looking every tick until disposed.</summary>
    public void Start() => _loop ??= Task.Run(RunAsync);

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(_settings.Tick, _settings.Time);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                try { await RunOnceAsync(_stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested) { throw; }
                // One bad look must not stop the matchmaker: the next tick reads everything again.
                catch (Exception e) { _log.MatchmakerFailed(e); }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>One look at the searches: the stale ones told, the rest paired where someone fits. Returns the
    /// pairings committed.</summary>
    public async Task<int> RunOnceAsync(CancellationToken ct = default)
    {
        var searches = await All(MatchGuard.MatchProject, "MatchingRoom", ct).ConfigureAwait(false);
        if (searches.Count == 0) return 0;
        var presences = (await All(MatchGuard.MatchProject, "OnlineUser", ct).ConfigureAwait(false)).ToDictionary(d => d.Id, StringComparer.Ordinal);
        var served = (await All(_serviceProject, Served, ct).ConfigureAwait(false)).ToDictionary(d => d.Id, StringComparer.Ordinal);
        var now = _settings.Time.GetUtcNow().UtcDateTime;

        var active = new List<Search>();
        foreach (var doc in searches)
        {
            var f = doc.Fields!;
            string? key = Text(f, "key"), account = Text(f, "accountID");
            if (key is null || account != doc.Id) continue;
            if (served.TryGetValue(account, out var s) && Text(s.Fields!, "key") == key) continue;
            if (!presences.TryGetValue(account, out var p) || !IsSearching(p.Fields!)) continue;
            active.Add(new Search(doc, p, served.GetValueOrDefault(account), key));
        }
        active.Sort((a, b) => a.Doc.UpdateTime.CompareTo(b.Doc.UpdateTime));

        var used = new HashSet<string>(StringComparer.Ordinal);
        int paired = 0;
        foreach (var searcher in active)
        {
            if (used.Contains(searcher.Doc.Id)) continue;
            if (now - searcher.Doc.UpdateTime.ToDateTime() > _settings.SearchLimit)
            {
                used.Add(searcher.Doc.Id);
                await TryCommit([
                    Status(searcher.Presence, "5/" + searcher.Key),
                    Serve(searcher),
                    Verify(searcher.Doc),
                ], ct).ConfigureAwait(false);
                continue;
            }
            var other = Pick(searcher, active, presences.Values, used);
            if (other is null) continue;
            var (presence, otherSearch) = other.Value;
            var writes = new List<DocumentWrite>
            {
                Status(presence, Offer(searcher)),
                Status(searcher.Presence, "4/" + searcher.Key),
                Serve(searcher),
                Verify(searcher.Doc),
            };
            if (otherSearch is not null)
            {
                writes.Add(Serve(otherSearch));
                writes.Add(Verify(otherSearch.Doc));
            }
            used.Add(searcher.Doc.Id);
            used.Add(presence.Id);
            if (await TryCommit(writes, ct).ConfigureAwait(false))
            {
                paired++;
                Interlocked.Increment(ref _paired);
            }
        }
        return paired;
    }

    /// <summary>The player offered to a searcher: another searcher first (both want a game), then an idle player;
    /// the same app version before another.</summary>
    private static (StoredDocument presence, Search? search)? Pick(Search searcher, List<Search> active,
        IEnumerable<StoredDocument> presences, HashSet<string> used)
    {
        string? version = Text(searcher.Presence.Fields!, "version");
        (StoredDocument, Search?)? best = null;
        int bestRank = int.MaxValue;
        foreach (var other in active)
        {
            if (other.Doc.Id == searcher.Doc.Id || used.Contains(other.Doc.Id) || !Compatible(searcher.Doc.Fields!, other.Doc.Fields!)) continue;
            int rank = Text(other.Presence.Fields!, "version") == version ? 0 : 2;
            if (rank < bestRank) (best, bestRank) = ((other.Presence, other), rank);
        }
        foreach (var p in presences)
        {
            if (p.Id == searcher.Doc.Id || used.Contains(p.Id) || !IsIdle(p.Fields!)) continue;
            int rank = Text(p.Fields!, "version") == version ? 1 : 3;
            if (rank < bestRank) (best, bestRank) = ((p, null), rank);
        }
        return best;
    }

    private static bool Compatible(CloudValue a, CloudValue b) =>
        Number(a, "bonus_card") == Number(b, "bonus_card") && Number(a, "per_point_money") == Number(b, "per_point_money");

    /// <summary>A presence in the lobby that may be offered a game: status "0" (text or number) and a score.</summary>
    internal static bool IsIdle(CloudValue f) =>
        Text(f, "game") == Game && f.Fields.TryGetValue("status", out var s) && s.ToText() == "0" &&
        f.Fields.TryGetValue("score", out var score) && score.Kind != CloudValueKind.Null;

    /// <summary>A presence whose owner searches: the score is null.</summary>
    internal static bool IsSearching(CloudValue f) =>
        Text(f, "game") == Game && f.Fields.TryGetValue("score", out var score) && score.Kind == CloudValueKind.Null;

    /// <summary>The offer text, the search's fields in the order the offered player reads them.</summary>
    internal static string Offer(Search s)
    {
        var f = s.Doc.Fields!;
        string E(string field) => Uri.EscapeDataString(f.Fields.TryGetValue(field, out var v) ? v.ToText() : "");
        return string.Join('/', "1", Uri.EscapeDataString(s.Key), "m", E("roomID"), E("bonus_card"), E("per_point_money"),
            E("accountID"), E("name"), E("rating"), E("map"), E("tier"), E("old"), E("gender"), E("money"));
    }

    private static DocumentWrite Status(StoredDocument presence, string status) =>
        new(MatchGuard.MatchProject, presence.Path, WriteKind.Merge, CloudValue.FromFields([new("status", status), new("from", "")]),
            PreconditionKind.Version, presence.Version);

    private DocumentWrite Serve(Search s) =>
        new(_serviceProject, $"{Served}/{s.Doc.Id}", WriteKind.Set, CloudValue.FromFields([new("key", s.Key)]),
            PreconditionKind.Version, s.Served?.Version ?? 0);

    private static DocumentWrite Verify(StoredDocument d) =>
        new(d.Project, d.Path, WriteKind.Verify, null, PreconditionKind.Version, d.Version);

    private async Task<bool> TryCommit(List<DocumentWrite> writes, CancellationToken ct)
    {
        try
        {
            await _backend.CommitAsync(new CommitRequest(writes, []), ct).ConfigureAwait(false);
            return true;
        }
        catch (CloudException e) when (e.Code is CloudErrorCode.Aborted or CloudErrorCode.NotFound or CloudErrorCode.AlreadyExists
                                           or CloudErrorCode.FailedPrecondition)
        {
            // Another node served it, or a player moved on since the read: the next tick reads again.
            return false;
        }
    }

    private async Task<IReadOnlyList<StoredDocument>> All(string project, string collection, CancellationToken ct) =>
        (await _backend.QueryAsync(new QuerySpec(project, collection, [], []), ct).ConfigureAwait(false)).Documents;

    private static string? Text(CloudValue f, string field) =>
        f.Fields.TryGetValue(field, out var v) && v.Kind == CloudValueKind.Text ? v.AsText : null;

    private static string Number(CloudValue f, string field) =>
        f.Fields.TryGetValue(field, out var v) ? v.ToText() : "";

    internal sealed record Search(StoredDocument Doc, StoredDocument Presence, StoredDocument? Served, string Key);

    /// <summary>Stops the loop.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_loop is not null) await _loop.ConfigureAwait(false);
        _stop.Dispose();
    }
}
