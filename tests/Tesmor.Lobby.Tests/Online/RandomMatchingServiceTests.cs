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
            Database = database, Urls = "http://127.0.0.1:0", SignInLimits = new SignInLimits { RegistrationsPerAddress = 1000 },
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
    private void Until(Func<bool> done, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(90);
        while (!done())
        {
            int ran = 0;
            foreach (var d in devices) ran += d.Pump();
            if (ran == 0) queue.WaitForWork(TimeSpan.FromMilliseconds(5));
            if (DateTime.UtcNow > limit) Assert.Fail("never happened: " + what);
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
        var all = new List<DeviceContext>();
        for (int i = 0; i < pairs * 2; i++) all.Add(await Device("d" + i));
        for (int round = 0; round < rounds; round++)
        {
            // All at one instant, no answer taken in between: the presence comes up (first round) or goes back to
            // the lobby (later rounds) and the search starts right behind it.
            foreach (var d in all)
            {
                if (round == 0) d.random.Initialize();
                else if (d.id.host) d.random.MatchingEnd();
                else d.random.Reset_Status();
                d.random.MatchingStart();
            }
            Assert.All(all, d => Assert.True(d.random.search));
            Until(() => all.All(Offered), $"every searcher offered in round {round}: {all.Count(Offered)} of {all.Count}");
            // Offered in pairs: each host told "4" has its guest with the same key, and nobody twice.
            var hosts = all.Where(d => d.random.pages.find_Page).ToList();
            var guests = all.Where(d => d.random.pages.matchingPage).ToList();
            Assert.Equal(pairs, hosts.Count);
            Assert.Equal(hosts.Select(h => h.service_id).Order(), guests.Select(g => g.id.other_id).Order());
            // Every search had a key of its own, though many started in one millisecond.
            Assert.Equal(pairs, hosts.Select(h => h.random.MatchingKey).Distinct().Count());
            Assert.All(guests, g => Assert.Equal(all.Single(h => h.service_id == g.id.other_id).random.MatchingKey, g.random.MatchingKey));
            foreach (var d in all) d.random.pages.find_Page = d.random.pages.matchingPage = false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var d in devices) d.random.Stop();
        foreach (var c in owned) await c.DisposeAsync();
        if (service is not null) await service.DisposeAsync();
    }
}
