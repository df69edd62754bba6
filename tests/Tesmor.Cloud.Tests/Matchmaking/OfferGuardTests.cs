using Tesmor.Cloud.Tests.Service;

namespace Tesmor.Cloud.Tests.Matchmaking;

/// <summary>Through a running service, on SQLite and on PostgreSQL: a search's offer is answered only by the player
/// the matchmaker offered it to, and moved on or withdrawn only by its searcher, however public its key is.</summary>
public sealed class OfferGuardTests
{
    private static Dictionary<string, object?> F(params (string k, object? v)[] f) => f.ToDictionary(p => p.k, p => p.v);

    private static async Task<string> Id(CloudConnection c) => (await c.SignInAsync(new Backend.CloudCredentials("device", "", ""))).UserId;

    /// <summary>A search of the app's shape, its presence searching.</summary>
    internal static Task Search(CloudConnection c, string id, string key) => c.MatchStore.StartBatch()
        .Set(c.MatchStore.Document($"MatchingRoom/{id}"), F(("key", key), ("roomID", id), ("accountID", id), ("name", "n"), ("rating", "NOMAL"),
            ("map", "서울 종로구"), ("tier", "CHO1"), ("old", "TWENTY"), ("gender", "MALE"), ("money", 2_000_000L), ("bonus_card", 3L),
            ("per_point_money", 1000L), ("target", 0L)))
        .Set(c.MatchStore.Document($"OnlineUser/{id}"), F(("user", id), ("score", null), ("status", "0"), ("version", "1.0"), ("game", "pelmar_game")))
        .CommitAsync();

    /// <summary>A presence idle in the lobby.</summary>
    internal static Task Idle(CloudConnection c, string id) =>
        c.MatchStore.Document($"OnlineUser/{id}").SetAsync(F(("user", id), ("score", 1150L), ("status", "0"), ("version", "1.0"), ("game", "pelmar_game")));

    /// <summary>Waits until the presence's status starts so.</summary>
    internal static async Task<string> StatusBecomes(CloudConnection c, string id, string start)
    {
        var seen = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var l = c.MatchStore.Document($"OnlineUser/{id}").Listen(s =>
        {
            if (s.GetText("status") is { } t && t.StartsWith(start, StringComparison.Ordinal)) seen.TrySetResult(t);
        });
        return await seen.Task.WaitAsync(ServiceFixture.SafetyNet);
    }

    /// <summary>A service on SQLite, or on a PostgreSQL schema of its own (no other test's players search in it).</summary>
    internal static async Task<ServiceFixture> ServiceOn(string db, Func<Server.Hosting.ServiceSettings, Server.Hosting.ServiceSettings>? configure = null)
    {
        if (db == "sqlite") return await ServiceFixture.StartAsync(configure: configure);
        string? pg = Environment.GetEnvironmentVariable("TESMOR_PG");
        if (string.IsNullOrEmpty(pg) && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("TESMOR_PG is not set under CI");
        Assert.SkipWhen(string.IsNullOrEmpty(pg), "TESMOR_PG is not set");
        var schema = new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = "t_" + Guid.NewGuid().ToString("N") };
        return await ServiceFixture.StartAsync("postgres:" + schema.ConnectionString, configure: configure);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Only_the_player_offered_answers_a_search_and_only_its_searcher_moves_or_withdraws_it(string db)
    {
        await using var f = await ServiceOn(db);
        var (host, _) = await f.DeviceAsync();
        var (guest, _) = await f.DeviceAsync();
        var (third, _) = await f.DeviceAsync();
        string h = await Id(host), g = await Id(guest), t = await Id(third);
        // The third device has no presence: it is never offered, it only knows the key, as every device does.
        await Idle(guest, g);
        await Search(host, h, "k1");
        Assert.StartsWith("1/k1/", await StatusBecomes(guest, g, "1/"));
        Assert.Equal($"4/k1/{g}", await StatusBecomes(host, h, "4/"));

        string Accept(string key, string who) => $"2/{key}/{who}/x/NOMAL/%EC%84%9C%EC%9A%B8/CHO1/TWENTY/MALE/2000000";
        var steps = new (string what, CloudConnection writer, string into, string status, string from, bool allowed)[]
        {
            ("a third device accepts in its own name", third, h, Accept("k1", t), t, false),
            ("a third device refuses for the guest", third, h, "3/k1", t, false),
            ("a third device withdraws the offer", third, g, "99/k1", t, false),
            ("a third device moves the guest", third, g, "6/k1", t, false),
            ("the host moves before the guest accepted", host, g, "6/k1", h, false),
            ("the guest accepts another key", guest, h, Accept("k2", g), g, false),
            ("the guest accepts", guest, h, Accept("k1", g), g, true),
            ("the same acceptance again", guest, h, Accept("k1", g), g, true),
            ("the guest refuses after accepting", guest, h, "3/k1", g, false),
            ("the host moves another player", host, t, "6/k1", h, false),
            ("the host moves the guest", host, g, "6/k1", h, true),
        };
        foreach (var (what, writer, into, status, from, allowed) in steps)
        {
            var write = writer.MatchStore.Document($"OnlineUser/{into}").SetAsync(F(("status", status), ("from", from)), merge: true);
            if (allowed) await write;
            else
            {
                var refused = await Assert.ThrowsAsync<CloudException>(() => write);
                Assert.True(refused.Code == CloudErrorCode.PermissionDenied, $"{what}: {refused.Code} {refused.Message}");
            }
        }
        Assert.Equal("6/k1", (await guest.MatchStore.Document($"OnlineUser/{g}").GetSnapshotAsync()).GetText("status"));

        // A presence its owner deleted (the match started) stays deleted: a status never writes it anew.
        await guest.MatchStore.Document($"OnlineUser/{g}").DeleteAsync();
        var late = await Assert.ThrowsAsync<CloudException>(() =>
            host.MatchStore.Document($"OnlineUser/{g}").SetAsync(F(("status", "99/k1"), ("from", h)), merge: true));
        Assert.Equal(CloudErrorCode.NotFound, late.Code);
        Assert.False((await guest.MatchStore.Document($"OnlineUser/{g}").GetSnapshotAsync()).Exists);
    }
}
