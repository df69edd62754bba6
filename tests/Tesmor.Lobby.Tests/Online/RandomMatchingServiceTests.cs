using Npgsql;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Game.Online;

namespace Tesmor.Lobby.Tests.Online;

/// <summary>
/// Random matching of many devices through one running service, on SQLite and on PostgreSQL: every device its own
/// registered connection, all stepped from one loop on manual match clocks (no offer lapses by itself), so what a
/// test sees is what the service and the matchmaker did.
/// </summary>
public sealed class RandomMatchingServiceTests : IAsyncDisposable
{
    private readonly string dir = TestTemp.NewDirectory("random-service");
    private readonly ManualDispatcher queue = new();
    private readonly List<CloudConnection> owned = new();
    private readonly List<DeviceContext> devices = new();
    private ServiceHost? service;

    private async Task Start(string storage)
    {
        string database = "sqlite:" + Path.Combine(dir, "s.db");
        if (storage == "postgres")
        {
            string? pg = Environment.GetEnvironmentVariable("TESMOR_PG");
            if (string.IsNullOrEmpty(pg) && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("TESMOR_PG is not set under CI");
            Assert.SkipWhen(string.IsNullOrEmpty(pg), "TESMOR_PG is not set");
            // A schema of its own: no other test's players are searching in it.
            database = "postgres:" + new NpgsqlConnectionStringBuilder(pg) { SearchPath = "t_" + Guid.NewGuid().ToString("N") }.ConnectionString;
        }
        service = await ServiceHost.StartAsync(new ServiceSettings
        {
            // Every device here shares the loopback address: its bound on pairings at once is not what is tried.
            Database = database, Urls = "http://127.0.0.1:0", SignInLimits = new SignInLimits { RegistrationsPerAddress = 1000 },
            Matchmaking = new Tesmor.Cloud.Server.Matchmaking.MatchmakerSettings { PairingsPerAddress = 1000 },
        });
    }

    private async Task<DeviceContext> Device(string name)
    {
        var backend = await RemoteBackend.ConnectDeviceAsync(service!.Address, Path.Combine(dir, name));
        var cloud = new CloudConnection(backend, queue.Dispatcher);
        owned.Add(cloud);
        string id = (await backend.SignInAsync(new CloudCredentials("device", "", ""))).UserId;
        var d = new DeviceContext(cloud, id, new MatchPlayer { userId = id, nickname = name }, MatchClock.Manual(), queue.RunPending);
        devices.Add(d);
        return d;
    }

    /// <summary>Steps every device until the condition holds.</summary>
    private void Until(Func<bool> done, Func<string> what)
    {
        var deadline = Waiting.Start("the condition");
        while (!done())
        {
            int ran = queue.RunPending();
            foreach (var d in devices) ran += d.Pump();
            if (ran == 0) queue.WaitForWork(TimeSpan.FromMilliseconds(5));
            deadline.Check(what);
        }
    }

    private static bool Offered(DeviceContext d) => d.random.pages.find_Page || d.random.pages.matchingPage;

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Pairs_of_searchers_that_start_at_one_instant_are_all_offered_round_after_round(string storage)
    {
        await Start(storage);
        const int pairs = 12, rounds = 3;
        for (int round = 0; round < rounds; round++)
        {
            var all = new List<DeviceContext>();
            for (int i = 0; i < pairs * 2; i++) all.Add(await Device($"r{round}d{i}"));
            // All at one instant, no answer taken in between: the presence comes up, goes back to the lobby as a
            // search that ended does, and the next search starts right behind it.
            foreach (var d in all)
            {
                d.random.Initialize();
                d.random.MatchingEnd();
                d.random.MatchingStart();
            }
            Assert.All(all, d => Assert.True(d.random.search));
            Until(() => all.All(Offered), () => $"every searcher offered in round {round}: {all.Count(Offered)} of {all.Count}; not offered: "
                + string.Join(", ", all.Where(d => !Offered(d)).Select(d =>
                    $"search {d.random.search}, nobody found {d.random.pages.can_not_find_Page}, last status \"{d.random.multi_listening_Data}\"")));
            // Offered in pairs: each host told "4" has its guest with the same key, and nobody twice.
            var hosts = all.Where(d => d.random.pages.find_Page).ToList();
            var guests = all.Where(d => d.random.pages.matchingPage).ToList();
            Assert.Equal(pairs, hosts.Count);
            Assert.Equal(hosts.Select(h => h.service_id).Order(), guests.Select(g => g.id.other_id).Order());
            // Every search had a key of its own, though many started in one millisecond.
            Assert.Equal(pairs, hosts.Select(h => h.random.MatchingKey).Distinct().Count());
            Assert.All(guests, g => Assert.Equal(all.Single(h => h.service_id == g.id.other_id).random.MatchingKey, g.random.MatchingKey));
        }
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_searcher_whose_presence_a_match_took_away_is_served_when_it_searches_again(string storage)
    {
        await Start(storage);
        var a = await Device("a");
        var b = await Device("b");
        foreach (var d in new[] { a, b }) d.random.Initialize();
        Until(() => a.random.listening && b.random.listening, () => "both listening");
        // A match takes the presence away (the move removes it); back in the lobby the player searches at once,
        // before anything wrote the presence again.
        var gone = a.random.OffPresence();
        Until(() => gone.IsCompleted, () => "the presence removed");
        foreach (var d in new[] { a, b }) d.random.MatchingStart();
        Until(() => Offered(a) && Offered(b), () => $"both offered (a {Offered(a)}, b {Offered(b)})");
        var read = a.match_store.Document($"OnlineUser/{a.service_id}").GetSnapshotAsync();
        Until(() => read.IsCompleted, () => "the presence read");
        var presence = await read;
        Assert.Equal("pelmar_game", presence.GetText("game"));
        Assert.Equal("a", presence.GetText("name"));
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_flood_of_searches_that_never_answer_takes_no_real_searcher(string storage)
    {
        await Start(storage);
        // Flood devices keep renewing searches (a quarter of a second after the last is written, long enough for a
        // search to be served in between) and answer nothing; an odd number of them, so one is always left over from
        // pairing the others.
        var flood = new List<(CloudConnection cloud, string id)>();
        for (int i = 0; i < 21; i++)
        {
            var backend = await RemoteBackend.ConnectDeviceAsync(service!.Address, Path.Combine(dir, "flood" + i));
            var cloud = new CloudConnection(backend, queue.Dispatcher);
            owned.Add(cloud);
            flood.Add((cloud, (await backend.SignInAsync(new CloudCredentials("device", "", ""))).UserId));
        }
        var renewing = new Task?[flood.Count];
        var renewed = new int[flood.Count];
        var written = new DateTime[flood.Count];
        void Renew()
        {
            for (int i = 0; i < flood.Count; i++)
            {
                if (renewing[i] is { IsCompleted: false }) continue;
                if (renewing[i] is { IsCompletedSuccessfully: true } && written[i] == default) (renewed[i], written[i]) = (renewed[i] + 1, DateTime.UtcNow);
                if (renewing[i] is not null && DateTime.UtcNow - written[i] < TimeSpan.FromMilliseconds(250)) continue;
                written[i] = default;
                var (cloud, id) = flood[i];
                var store = cloud.MatchStore;
                renewing[i] = store.StartBatch()
                    .Set(store.Document($"MatchingRoom/{id}"), new Dictionary<string, object?>
                    {
                        ["key"] = RandomMatching.NewKey(), ["roomID"] = id, ["accountID"] = id, ["name"] = "flood", ["bonus_card"] = 3L, ["per_point_money"] = 1000L,
                    })
                    .Set(store.Document($"OnlineUser/{id}"), new Dictionary<string, object?>
                    {
                        ["user"] = id, ["name"] = "flood", ["score"] = null, ["status"] = "0", ["version"] = "1.0", ["game"] = "pelmar_game",
                    })
                    .CommitAsync();
            }
        }
        Until(() =>
        {
            Renew();
            return renewed.All(n => n >= 3);
        }, () => "the flood under way");
        var a = await Device("a");
        var b = await Device("b");
        foreach (var d in new[] { a, b })
        {
            d.random.Initialize();
            d.random.MatchingStart();
        }
        Until(() =>
        {
            Renew();
            return Offered(a) && Offered(b);
        }, () => "both real searchers offered");
        // Each was offered the other.
        var (host, guest) = a.random.pages.find_Page ? (a, b) : (b, a);
        Assert.True(guest.random.pages.matchingPage);
        Assert.Equal(host.service_id, guest.id.other_id);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var d in devices) d.random.Stop();
        foreach (var c in owned) await c.DisposeAsync();
        if (service is not null) await service.DisposeAsync();
    }
}
