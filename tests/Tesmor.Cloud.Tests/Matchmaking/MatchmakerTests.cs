/*
 * Drives a matchmaker over a real document store and checks what it leaves there: the status text
 * on a player's presence, the served-offer records and the rest records. Helpers write a player as
 * idle or searching, a test calls RunOnceAsync to make one look, and the result is read back from
 * the store. Time in most tests is a clock moved by hand, while the store stamps documents in real
 * time, so ages have to be lined up before a staleness check. Other tests start the matchmaker's
 * own loop, run two nodes side by side, or make the store's queries fail.
 */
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
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random name gives each
    /// case its own directory and database.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tesmor-mm-" + Guid.NewGuid().ToString("N"));
    private readonly EmbeddedBackend backend;
    private readonly ManualTime time = new();

    public MatchmakerTests()
    {
        // The directory has to exist before SQLite can create the database file in it.
        Directory.CreateDirectory(dir);
        backend = new EmbeddedBackend(SqliteCloudStorage.Open(Path.Combine(dir, "s.db")));
    }

    /// <summary>
    /// Gives a new matchmaker over the shared backend on each call. It is never started here, so it
    /// looks only when a test calls RunOnceAsync, and what a second node knows of earlier pairings
    /// it has to read from the store.
    /// </summary>
    private Matchmaker Node() => new(backend, "_service", new MatchmakerSettings { Time = time });

    // Searches never go stale here: the bounds are measured on the manual clock, the searches' ages on the store's.
    private Matchmaker Bounded(int perAddress = 32) =>
        new(backend, "_service", new MatchmakerSettings { Time = time, SearchLimit = TimeSpan.FromHours(1), PairingsPerAddress = perAddress });

    // What the offer guard notes on a searcher's offer when the player offered answers or the searcher moves on.
    private Task Note(string searcher, params (string key, object? value)[] fields) =>
        backend.CommitAsync(CommitRequest.Of(new DocumentWrite("_service", $"{Matchmaker.Served}/{searcher}", WriteKind.Merge,
            CloudValue.FromFields(fields.Select(f => KeyValuePair.Create(f.key, f.value))))));

    /// <summary>
    /// Gives null when the document does not exist, which the tests use to check that a record is
    /// gone.
    /// </summary>
    private async Task<CloudValue?> Service(string path) => (await backend.GetDocumentsAsync("_service", [path])).Documents[0].Fields;

    /// <summary>
    /// Null means there is no rest record or it has no count; that differs from 0, which is a rest
    /// that counted no lapse.
    /// </summary>
    private async Task<long?> Strikes(string id) =>
        await Service($"{Matchmaker.Rests}/{id}") is { } f && f.Fields.TryGetValue("strikes", out var n) ? n.AsInteger : null;

    private Task Write(string path, params (string key, object? value)[] fields) =>
        backend.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Third, path, WriteKind.Set,
            CloudValue.FromFields(fields.Select(f => KeyValuePair.Create(f.key, f.value))))));

    /// <summary>
    /// A score that is not null is what marks the player as idle rather than searching. The write
    /// replaces the whole document, so calling this again also wipes an earlier offer and puts the
    /// status back to "0".
    /// </summary>
    private async Task Idle(string id, string version = "1.0") =>
        await Write($"OnlineUser/{id}", ("user", id), ("score", 1150L), ("status", "0"), ("version", version), ("game", "pelmar_game"));

    /// <summary>
    /// Writes the room first and the presence second, so the search is already there when the null
    /// score says the player is searching. The id serves as room id and account id alike, and the
    /// status starts again at "0".
    /// </summary>
    private async Task Searching(string id, string key, long bonus = 3, string name = "n")
    {
        await Write($"MatchingRoom/{id}", ("key", key), ("roomID", id), ("accountID", id), ("name", name), ("rating", "NOMAL"),
            ("map", "서울 종로구"), ("tier", "CHO1"), ("old", "TWENTY"), ("gender", "MALE"), ("money", 2_000_000L),
            ("bonus_card", bonus), ("per_point_money", 1000L), ("target", 0L));
        await Write($"OnlineUser/{id}", ("user", id), ("score", null), ("status", "0"), ("version", "1.0"), ("game", "pelmar_game"));
    }

    // Sets the manual clock to a search's store stamp plus an age: the store stamps in real time, which a busy machine
    // moves on by seconds between the writes and the look.
    private async Task Age(string searcher, TimeSpan by) =>
        time.Set((await backend.GetDocumentsAsync(CloudProjects.Third, [$"MatchingRoom/{searcher}"])).Documents[0].UpdateTime.ToDateTimeOffset() + by);

    /// <summary>
    /// Null when the player has no presence or the presence has no status.
    /// </summary>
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
        // RunOnceAsync returns how many pairings that look made.
        Assert.Equal(1, await node.RunOnceAsync());
        // The searcher is told whom its search went to.
        Assert.Equal("4/100/b", await Status("a"));
        var offer = (await Status("b"))!.Split('/');
        // The status is split on "/", so a raw "x/y" would make 15 parts. Exactly 14 shows that
        // the name was escaped, and field 7 gives it back when unescaped.
        Assert.Equal(14, offer.Length);
        // The offer carries the key of a's search, "100", not b's own "200". Fields 3 and 6 are
        // both "a" because Searching writes one id as room and account.
        Assert.Equal(("1", "100", "a", "a"), (offer[0], offer[1], offer[3], offer[6]));
        Assert.Equal("x/y", Uri.UnescapeDataString(offer[7]));
        // The keys are served: nothing more happens until a new search.
        Assert.Equal(0, await node.RunOnceAsync());
        Assert.Equal("4/100/b", await Status("a"));
    }

    /// <summary>
    /// The first value only labels the case in the test output. The first searcher has the default
    /// bonus of 3, so 4 disagrees with it and 3 agrees.
    /// </summary>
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
        // A look that finds no partner must leave the search open: the same key "100" is offered
        // by the next node once c is there.
        Assert.Equal(0, await Node().RunOnceAsync());
        await Idle("c");
        Assert.Equal(1, await Node().RunOnceAsync());
        Assert.StartsWith("1/100/", await Status("c"));
        Assert.Equal("4/100/c", await Status("a"));
    }

    [Theory]
    [InlineData("no presence")]
    [InlineData("a score: not searching any more")]
    public async Task A_search_whose_owner_is_not_searching_is_not_served(string why)
    {
        await Searching("a", "100");
        // Both cases leave the room in place and change only the presence: it is deleted, or its
        // null score becomes a number.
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
        // 25 seconds is past the default search limit, so this look gives up on the search that
        // the look before still kept open.
        await Age("a", TimeSpan.FromSeconds(25));
        await node.RunOnceAsync();
        Assert.Equal("5/100", await Status("a"));
        // A later idle player does not get the stale search.
        await Idle("c");
        Assert.Equal(0, await node.RunOnceAsync());
        // A new search is new (the clock back at the store's time).
        time.Reset();
        // With the clock still 25 seconds ahead, the new search would count as stale at once. The
        // new key matters too, since "100" has already been answered.
        await Searching("a", "101");
        Assert.Equal(1, await node.RunOnceAsync());
    }

    /// <summary>
    /// Time line from the first offer: it has lapsed at 11 s, the rest is over at 27 s and b is
    /// offered, and that offer has lapsed at 38 s. At 54 s, 16 s into the second rest, c is still
    /// held back; at 69 s, 31 s into it, c is offered again. So one strike rests a player for less
    /// than 16 s and two for more.
    /// </summary>
    [Fact]
    public async Task An_offer_let_lapse_rests_the_player_offered_longer_each_time_and_a_match_ends_the_run()
    {
        var node = Bounded();
        await Idle("c");
        await Searching("a", "1");
        Assert.Equal(1, await node.RunOnceAsync());
        // Unanswered, the player offered is busy until the offer lapses, and then rests.
        await Idle("c");
        await Searching("b", "2");
        Assert.Equal(0, await node.RunOnceAsync());
        time.Advance(TimeSpan.FromSeconds(11));
        Assert.Equal(0, await node.RunOnceAsync());
        // The look that finds the lapse also records the strike, and it does not hand b to c in
        // the same pass.
        Assert.Equal(1, await Strikes("c"));
        Assert.Equal(0, await node.RunOnceAsync());
        // The waiting search is looked at again when the rest ends, and then offered.
        Assert.True(node.NextLook <= time.GetUtcNow() + TimeSpan.FromSeconds(15));
        time.Advance(TimeSpan.FromSeconds(16));
        Assert.Equal(1, await node.RunOnceAsync());
        Assert.StartsWith("1/2/", await Status("c"));
        // A second lapse in a row rests it twice as long.
        time.Advance(TimeSpan.FromSeconds(11));
        await node.RunOnceAsync();
        Assert.Equal(2, await Strikes("c"));
        await Idle("c");
        await Searching("d", "3");
        time.Advance(TimeSpan.FromSeconds(16));
        Assert.Equal(0, await node.RunOnceAsync());
        time.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal(1, await node.RunOnceAsync());
        // This time it takes the offer and the match starts: its run of lapses ends.
        await Note("d", ("answer", "2"), ("moved", true));
        await node.RunOnceAsync();
        Assert.Null(await Service($"{Matchmaker.Rests}/c"));
    }

    /// <summary>
    /// The last value is the id of the one player who should be resting, or null for nobody. An
    /// accepted offer can still rest the searcher when that one never moves on.
    /// </summary>
    [Theory]
    [InlineData("refused", "3", false, "c")]
    [InlineData("accepted, the searcher never moved on", "2", false, "a")]
    [InlineData("accepted and moved on", "2", true, null)]
    public async Task How_an_offer_ended_decides_who_rests(string _, string answer, bool moved, string? rests)
    {
        var node = Bounded();
        await Idle("c");
        await Searching("a", "1");
        Assert.Equal(1, await node.RunOnceAsync());
        await Note("a", ("answer", answer), ("moved", moved));
        // The clock moves before the look that settles the offer, so a rest counts below only if
        // it reaches beyond this later moment.
        time.Advance(TimeSpan.FromSeconds(31));
        await node.RunOnceAsync();
        // Both players are checked in each case, so a rest given to the wrong one fails too. A
        // missing record or one whose "until" has passed counts as not resting.
        foreach (var who in new[] { "a", "c" })
            Assert.Equal(who == rests, await Service($"{Matchmaker.Rests}/{who}") is { } r && new CloudTimestamp(r.Fields["until"].AsInteger).ToDateTimeOffset() > time.GetUtcNow());
        // A refusal is no lapse: the refuser rests a little, not a step longer each time.
        if (answer == "3") Assert.Equal(0, await Strikes("c"));
    }

    /// <summary>
    /// Four searchers could make two pairings, but one pairing already holds two devices of the
    /// address. With a limit of 2 the second pairing has to wait.
    /// </summary>
    [Fact]
    public async Task Devices_of_one_address_are_in_a_pairing_a_few_at_a_time()
    {
        var node = Bounded(perAddress: 2);
        foreach (var id in new[] { "a", "b", "c", "d" })
        {
            await backend.CommitAsync(CommitRequest.Of(new DocumentWrite("_service", $"{Matchmaker.From}/{id}", WriteKind.Set,
                CloudValue.FromFields([new("address", "10.0.0.9")]))));
            await Searching(id, "k" + id);
        }
        Assert.Equal(1, await node.RunOnceAsync());
        Assert.Equal(0, await node.RunOnceAsync());
        // Once that pairing has settled, the next two are paired.
        string? host = null;
        // Finds the host from its "4/" status, so the test does not depend on which two were
        // paired first.
        foreach (var id in new[] { "a", "b", "c", "d" })
            if ((await Status(id))?.StartsWith("4/", StringComparison.Ordinal) == true) host = id;
        // Accepted and moved on settles the offer, which frees both places of the address.
        await Note(host!, ("answer", "2"), ("moved", true));
        Assert.Equal(1, await node.RunOnceAsync());
    }

    [Fact]
    public async Task With_nobody_searching_nothing_is_due_and_a_stale_search_goes_with_its_presence()
    {
        var node = Node();
        for (int i = 0; i < 20; i++) await Idle($"idle{i}");
        await Searching("gone", "1");
        await backend.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Third, "OnlineUser/gone", WriteKind.Delete, null)));
        Assert.Equal(0, await node.RunOnceAsync());
        // Null means that no look is due: twenty idle players and a search without presence give
        // the matchmaker nothing to wait for.
        Assert.Null(node.NextLook);
        Assert.NotNull((await backend.GetDocumentsAsync(CloudProjects.Third, ["MatchingRoom/gone"])).Documents[0].Fields);
        // At 21 seconds the search is past the default limit, and only now is the room of the
        // vanished player deleted; the look before left it alone.
        await Age("gone", TimeSpan.FromSeconds(21));
        await node.RunOnceAsync();
        Assert.Null((await backend.GetDocumentsAsync(CloudProjects.Third, ["MatchingRoom/gone"])).Documents[0].Fields);
        Assert.Null(node.NextLook);
    }

    [Fact]
    public async Task Started_it_pairs_from_the_changes_it_hears()
    {
        // Runs on default settings and the real clock, because here the matchmaker's own loop has
        // to react without RunOnceAsync.
        await using var node = new Matchmaker(backend, "_service");
        node.Start();
        await using var cloud = new CloudConnection(backend, ownsBackend: false);
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // listener's callback.
        var offered = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var l = cloud.MatchStore.Document("OnlineUser/c").Listen(s =>
        {
            // The listener also sees the plain "0" status, so only a text starting with "1/"
            // completes the wait. TrySetResult allows for later snapshots after the first offer.
            if (s.GetText("status") is { } t && t.StartsWith("1/", StringComparison.Ordinal)) offered.TrySetResult(t);
        });
        await Idle("c");
        await Searching("a", "7");
        Assert.StartsWith("1/7/", await offered.Task.WaitAsync(ServiceFixture.SafetyNet));
    }

    /// <summary>
    /// Both nodes look at the same 40 searchers at the same time. Several rounds let searches left
    /// over from one look be paired in a later one.
    /// </summary>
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
            // Field 6 of an offer is the host's account id, here the same as its player id.
            if (s.StartsWith("1/", StringComparison.Ordinal)) offers.Add(($"p{i:D2}", s.Split('/')[6]));
            else if (s.StartsWith("4/", StringComparison.Ordinal)) told.Add($"p{i:D2}");
        }
        // The nodes' own counts must add up to the offers in the store, so a pairing that a node
        // lost to the other may not be counted.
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
        // Under CI a missing database fails the test, since a skip there would let the check drop
        // out unnoticed.
        if (string.IsNullOrEmpty(pg) && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("TESMOR_PG is not set under CI");
        Assert.SkipWhen(string.IsNullOrEmpty(pg), "TESMOR_PG is not set");
        // Two backends, each with its own opened storage, so the nodes meet only in the database.
        await using var one = new EmbeddedBackend(await Tesmor.Cloud.Server.Storage.PostgresCloudStorage.OpenAsync(pg));
        await using var two = new EmbeddedBackend(await Tesmor.Cloud.Server.Storage.PostgresCloudStorage.OpenAsync(pg));
        // Eight characters of a new Guid prefix the ids, which tells this run's players from
        // others in the same tables.
        string run = Guid.NewGuid().ToString("N")[..8];
        var ids = Enumerable.Range(0, 30).Select(i => $"{run}-{i:D2}").ToList();
        foreach (var id in ids)
        {
            // Room and presence go in one commit, so the player is not seen with only half of its
            // search.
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
        // Offers are gathered from all players and then filtered by host, because a host of this
        // run may have been paired with a player from outside it. For the same reason the checks
        // below do not expect a fixed number of pairs.
        var offeredBy = all.Values.Where(s => s.StartsWith("1/", StringComparison.Ordinal)).Select(s => s.Split('/')[6])
            .Where(h => h.StartsWith(run, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(hosts);
        Assert.Equal(hosts.Order(), offeredBy.Order());
        // A host named in two offers would appear twice here.
        Assert.Equal(offeredBy.Count, offeredBy.Distinct().Count());
    }

    [Fact]
    public async Task A_look_that_fails_goes_to_the_service_log_and_the_matchmaker_looks_again()
    {
        await using var inner = SqliteCloudStorage.Open(Path.Combine(dir, "failing.db"));
        var queries = new FailingQueries(inner);
        await using var failing = new EmbeddedBackend(queries);
        var lines = new Lines();
        // A tick of 10 ms makes the failing looks follow each other quickly, so the test need not
        // wait long for several of them.
        await using var node = new Matchmaker(failing, "_service", new MatchmakerSettings { Tick = TimeSpan.FromMilliseconds(10) }, new ServiceLog(lines));
        node.Start();
        await lines.Until("matchmaker: a look at the searches failed");
        // One bad look does not stop it, and the ones after it do not flood the log.
        await queries.Failed(3).WaitAsync(ServiceFixture.SafetyNet);
        Assert.Single(lines.All);
    }

    /// <summary>
    /// Fails each query and counts the failures, so a test can wait for the n-th one instead of
    /// sleeping.
    /// </summary>
    private sealed class FailingQueries(ICloudStorage inner) : PassThroughStorage(inner)
    {
        /// <summary>
        /// One slot for each of the first four queries; slot n - 1 belongs to query n.
        /// </summary>
        private readonly TaskCompletionSource[] _failed = [.. Enumerable.Range(0, 4).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously))];
        private int _count;

        /// <summary>Done when <paramref name="n"/> queries (1 to 4) have failed.</summary>
        public Task Failed(int n) => _failed[n - 1].Task;

        public override Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default)
        {
            // The atomic increment gives queries that overlap different numbers. The third gets 3
            // and completes slot 2; from the fifth on there is no slot, and the query just fails.
            int n = Interlocked.Increment(ref _count);
            if (n <= _failed.Length) _failed[n - 1].TrySetResult();
            return Task.FromException<QueryReadResult>(new IOException("the disk is gone"));
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The backend goes first so that its database file is closed before the directory is
        // deleted. An IOException from the delete is ignored, so a leftover directory does not
        // fail the test.
        await backend.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Stands still until a test moves it. Only GetUtcNow is replaced; timers made from this
    /// provider would still run in real time.
    /// </summary>
    private sealed class ManualTime : TimeProvider
    {
        /// <summary>
        /// Starts at the real time so that it roughly agrees with the stamps the store puts on
        /// documents.
        /// </summary>
        private DateTimeOffset now = DateTimeOffset.UtcNow;
        public void Advance(TimeSpan by) => now += by;
        /// <summary>
        /// Goes to the real time of the call, not back to the value the clock started with.
        /// </summary>
        public void Reset() => now = DateTimeOffset.UtcNow;
        public void Set(DateTimeOffset to) => now = to;
        public override DateTimeOffset GetUtcNow() => now;
    }
}
