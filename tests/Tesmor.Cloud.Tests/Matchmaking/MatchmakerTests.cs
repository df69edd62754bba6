using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Cloud.Server.Matchmaking;
using Tesmor.Cloud.Storage;
using Tesmor.Cloud.Tests.Contract;
using Tesmor.Cloud.Tests.Service;

namespace Tesmor.Cloud.Tests.Matchmaking;

/// <summary>The matchmaker's rules over one store: whom it pairs, once per key, stale searches, two nodes.</summary>
public sealed class MatchmakerTests : IAsyncDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tesmor-mm-" + Guid.NewGuid().ToString("N"));
    private readonly EmbeddedBackend backend;
    private readonly ManualTime time = new();

    public MatchmakerTests()
    {
        Directory.CreateDirectory(dir);
        backend = new EmbeddedBackend(SqliteCloudStorage.Open(Path.Combine(dir, "s.db")));
    }

    private Matchmaker Node() => new(backend, "_service", new MatchmakerSettings { Time = time });

    private Task Write(string path, params (string key, object? value)[] fields) =>
        backend.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Third, path, WriteKind.Set,
            CloudValue.FromFields(fields.Select(f => KeyValuePair.Create(f.key, f.value))))));

    private async Task Idle(string id, string version = "1.0") =>
        await Write($"OnlineUser/{id}", ("user", id), ("score", 1150L), ("status", "0"), ("version", version), ("game", "pelmar_game"));

    private async Task Searching(string id, string key, long bonus = 3, string name = "n")
    {
        await Write($"MatchingRoom/{id}", ("key", key), ("roomID", id), ("accountID", id), ("name", name), ("rating", "NOMAL"),
            ("map", "서울 종로구"), ("tier", "CHO1"), ("old", "TWENTY"), ("gender", "MALE"), ("money", 2_000_000L),
            ("bonus_card", bonus), ("per_point_money", 1000L), ("target", 0L));
        await Write($"OnlineUser/{id}", ("user", id), ("score", null), ("status", "0"), ("version", "1.0"), ("game", "pelmar_game"));
    }

    private async Task<string?> Status(string id) =>
        (await backend.GetDocumentsAsync(CloudProjects.Third, [$"OnlineUser/{id}"])).Documents[0].Fields is { } f &&
        f.Fields.TryGetValue("status", out var v) ? v.ToText() : null;

    [Fact]
    public async Task Two_searchers_are_paired_once_and_the_offer_keeps_a_slash_in_a_name_in_its_field()
    {
        await Searching("a", "100", name: "x/y");
        time.Advance(TimeSpan.FromSeconds(1));
        await Searching("b", "200");
        var node = Node();
        Assert.Equal(1, await node.RunOnceAsync());
        Assert.Equal("4/100", await Status("a"));
        var offer = (await Status("b"))!.Split('/');
        Assert.Equal(14, offer.Length);
        Assert.Equal(("1", "100", "a", "a"), (offer[0], offer[1], offer[3], offer[6]));
        Assert.Equal("x/y", Uri.UnescapeDataString(offer[7]));
        // The keys are served: nothing more happens until a new search.
        Assert.Equal(0, await node.RunOnceAsync());
        Assert.Equal("4/100", await Status("a"));
    }

    [Theory]
    [InlineData("different bonus cards", 4L, false)]
    [InlineData("same bonus cards", 3L, true)]
    public async Task Searchers_are_paired_only_when_their_decks_agree(string _, long bonus, bool paired)
    {
        await Searching("a", "100");
        await Searching("b", "200", bonus);
        Assert.Equal(paired ? 1 : 0, await Node().RunOnceAsync());
    }

    [Fact]
    public async Task A_lone_searcher_is_offered_to_an_idle_player_and_never_to_itself()
    {
        await Searching("a", "100");
        Assert.Equal(0, await Node().RunOnceAsync());
        await Idle("c");
        Assert.Equal(1, await Node().RunOnceAsync());
        Assert.StartsWith("1/100/", await Status("c"));
        Assert.Equal("4/100", await Status("a"));
    }

    [Theory]
    [InlineData("no presence")]
    [InlineData("a score: not searching any more")]
    public async Task A_search_whose_owner_is_not_searching_is_not_served(string why)
    {
        await Searching("a", "100");
        if (why == "no presence")
            await backend.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Third, "OnlineUser/a", WriteKind.Delete, null)));
        else await Idle("a");
        await Idle("c");
        Assert.Equal(0, await Node().RunOnceAsync());
        Assert.Equal("0", await Status("c"));
    }

    [Fact]
    public async Task A_search_nobody_fits_is_told_so_once_with_its_key()
    {
        await Searching("a", "100");
        var node = Node();
        await node.RunOnceAsync();
        time.Advance(TimeSpan.FromSeconds(25));
        await node.RunOnceAsync();
        Assert.Equal("5/100", await Status("a"));
        // A later idle player does not get the stale search.
        await Idle("c");
        Assert.Equal(0, await node.RunOnceAsync());
        // A new search is new (the clock back at the store's time).
        time.Reset();
        await Searching("a", "101");
        Assert.Equal(1, await node.RunOnceAsync());
    }

    [Fact]
    public async Task Two_nodes_at_once_never_pair_a_player_twice()
    {
        const int players = 40;
        for (int i = 0; i < players; i++) await Searching($"p{i:D2}", (1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var a = Node();
        var b = Node();
        for (int round = 0; round < 4; round++) await Task.WhenAll(a.RunOnceAsync(), b.RunOnceAsync());
        var offers = new List<(string to, string from)>();
        var told = new List<string>();
        for (int i = 0; i < players; i++)
        {
            string s = (await Status($"p{i:D2}"))!;
            if (s.StartsWith("1/", StringComparison.Ordinal)) offers.Add(($"p{i:D2}", s.Split('/')[6]));
            else if (s.StartsWith("4/", StringComparison.Ordinal)) told.Add($"p{i:D2}");
        }
        Assert.Equal(a.Paired + b.Paired, offers.Count);
        Assert.Equal(players / 2, offers.Count);
        // Every searcher told "4" is the host of exactly one offer, and nobody is both offered and a host.
        Assert.Equal(told.Order(), offers.Select(o => o.from).Order());
        Assert.Empty(offers.Select(o => o.to).Intersect(told));
    }

    [Fact]
    public async Task Two_nodes_on_one_postgres_never_pair_a_player_twice()
    {
        string? pg = Environment.GetEnvironmentVariable("TESMOR_PG");
        if (string.IsNullOrEmpty(pg) && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("TESMOR_PG is not set under CI");
        Assert.SkipWhen(string.IsNullOrEmpty(pg), "TESMOR_PG is not set");
        await using var one = new EmbeddedBackend(await Tesmor.Cloud.Server.Storage.PostgresCloudStorage.OpenAsync(pg));
        await using var two = new EmbeddedBackend(await Tesmor.Cloud.Server.Storage.PostgresCloudStorage.OpenAsync(pg));
        string run = Guid.NewGuid().ToString("N")[..8];
        var ids = Enumerable.Range(0, 30).Select(i => $"{run}-{i:D2}").ToList();
        foreach (var id in ids)
        {
            await one.CommitAsync(CommitRequest.Of(
                new DocumentWrite(CloudProjects.Third, $"MatchingRoom/{id}", WriteKind.Set, CloudValue.FromFields([
                    new("key", "k" + id), new("roomID", id), new("accountID", id), new("name", "n"), new("bonus_card", 3L),
                    new("per_point_money", 1000L)])),
                new DocumentWrite(CloudProjects.Third, $"OnlineUser/{id}", WriteKind.Set, CloudValue.FromFields([
                    new("user", id), new("score", null), new("status", "0"), new("version", "1.0"), new("game", "pelmar_game")]))));
        }
        var a = new Matchmaker(one, "_service");
        var b = new Matchmaker(two, "_service");
        for (int round = 0; round < 4; round++) await Task.WhenAll(a.RunOnceAsync(), b.RunOnceAsync());
        // Other tests share the database: check the invariants on this run's players only.
        var all = (await one.QueryAsync(new QuerySpec(CloudProjects.Third, "OnlineUser", [], []))).Documents
            .Where(d => d.Fields!.Fields.TryGetValue("status", out var v) && v.Kind == CloudValueKind.Text)
            .ToDictionary(d => d.Id, d => d.Fields!.Fields["status"].AsText);
        var hosts = ids.Where(id => all[id].StartsWith("4/", StringComparison.Ordinal)).ToList();
        var offeredBy = all.Values.Where(s => s.StartsWith("1/", StringComparison.Ordinal)).Select(s => s.Split('/')[6])
            .Where(h => h.StartsWith(run, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(hosts);
        Assert.Equal(hosts.Order(), offeredBy.Order());
        Assert.Equal(offeredBy.Count, offeredBy.Distinct().Count());
    }

    [Fact]
    public async Task A_look_that_fails_goes_to_the_service_log_and_the_matchmaker_looks_again()
    {
        await using var inner = SqliteCloudStorage.Open(Path.Combine(dir, "failing.db"));
        var queries = new FailingQueries(inner);
        await using var failing = new EmbeddedBackend(queries);
        var lines = new Lines();
        await using var node = new Matchmaker(failing, "_service", new MatchmakerSettings { Tick = TimeSpan.FromMilliseconds(10) }, new ServiceLog(lines));
        node.Start();
        await lines.Until("matchmaker: a look at the searches failed");
        // One bad look does not stop it, and the ones after it do not flood the log.
        await queries.Failed(3).WaitAsync(ServiceFixture.SafetyNet);
        Assert.Single(lines.All);
    }

    private sealed class FailingQueries(ICloudStorage inner) : PassThroughStorage(inner)
    {
        private readonly TaskCompletionSource[] _failed = [.. Enumerable.Range(0, 4).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously))];
        private int _count;

        /// <summary>Done when <paramref name="n"/> queries (1 to 4) have failed.</summary>
        public Task Failed(int n) => _failed[n - 1].Task;

        public override Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default)
        {
            int n = Interlocked.Increment(ref _count);
            if (n <= _failed.Length) _failed[n - 1].TrySetResult();
            return Task.FromException<QueryReadResult>(new IOException("the disk is gone"));
        }
    }

    public async ValueTask DisposeAsync()
    {
        await backend.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private sealed class ManualTime : TimeProvider
    {
        private DateTimeOffset now = DateTimeOffset.UtcNow;
        public void Advance(TimeSpan by) => now += by;
        public void Reset() => now = DateTimeOffset.UtcNow;
        public override DateTimeOffset GetUtcNow() => now;
    }
}
