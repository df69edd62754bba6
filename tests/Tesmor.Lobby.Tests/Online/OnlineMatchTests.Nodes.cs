using System.Diagnostics;
using Tesmor.Cloud;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Game.Online;

namespace Tesmor.Lobby.Tests.Online;

/// <summary>A random match across two service nodes over one PostgreSQL database (TESMOR_PG; required under CI),
/// one node stopping for good under the guest.</summary>
public sealed partial class OnlineMatchTests
{
    private readonly List<ServiceHost> nodes = new();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_guests_node_stopping_past_the_wait_moves_the_guest_to_the_other_node_or_charges_nobody(bool other_node)
    {
        string? pg = Environment.GetEnvironmentVariable("TESMOR_PG");
        if (string.IsNullOrEmpty(pg) && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("TESMOR_PG is not set under CI");
        Assert.SkipWhen(string.IsNullOrEmpty(pg), "TESMOR_PG is not set");
        foreach (var _ in new[] { 1, 2 })
            nodes.Add(await ServiceHost.StartAsync(new ServiceSettings
            {
                Database = "postgres:" + pg, Urls = "http://127.0.0.1:0", Time = service_time, OperatorKey = operator_key,
            }));
        service = nodes[0];
        // Each device is given its own node first; with another node to move to, the other one after it.
        ServiceNodes given(int i) => new(other_node ? [nodes[i].Address, nodes[1 - i].Address] : [nodes[i].Address]);
        var clocks = new[] { new FollowingClock(), new FollowingClock() };
        following.AddRange(clocks);
        var (a, ma) = await Device("a", 1000, 21, clocks[0].clock, nodes: given(0));
        var (b, mb) = await Device("b", 1000, 22, clocks[1].clock, nodes: given(1));
        var ended = new List<MultiManager>();
        int games = 0;
        ma.MatchEnded += ended.Add;
        mb.MatchEnded += ended.Add;
        ma.GameEnded += _ => games++;
        Find(a, b, "random");
        Step(() => ma.manager is { game_playing: true } && mb.manager is { game_playing: true }, a, b);
        var (host, guest) = a.id.host ? (a, b) : (b, a);
        var (host_match, guest_match) = (host.match!, guest.match!);
        var guest_node = nodes[guest == a ? 0 : 1];
        var guest_nodes = ((RemoteBackend)guest.cloud.Backend).Nodes;

        // The guest's node stops and stays away. The devices' clocks and the service's then run at twice real
        // time, so the walk-out wait goes by in half of it (a move to the other node takes well under that).
        await guest_node.DisposeAsync();
        nodes.Remove(guest_node);
        int games_at_stop = games;
        var since = Stopwatch.StartNew();
        double lapsed = 0;
        double Lapse()
        {
            double by = since.Elapsed.TotalSeconds - lapsed;
            lapsed += by;
            foreach (var c in clocks) c.ahead += by;
            service_time.Move(TimeSpan.FromSeconds(by));
            return 2 * lapsed;
        }
        var op = RemoteBackend.ForOperator(nodes[0].Address, operator_key);
        try
        {
            if (other_node)
            {
                // The match goes on past the wait on the other node; then the host reserves its leave and both
                // leave in order after the game (the guest by its own countdown or on the host's word).
                Step(() => Lapse() > MultiManager.AwaySeconds + 1 && games > games_at_stop, a, b);
                Assert.Equal((MATCH_END.NONE, MATCH_END.NONE), (host_match.end, guest_match.end));
                Assert.True(guest_nodes.Moves > 0);
                host_match.OutGame();
                Step(() => ended.Count == 2, a, b);
                Assert.Equal((MATCH_END.LEFT, null), (host_match.end, host_match.claimed));
                Assert.Contains(guest_match.end, new[] { MATCH_END.LEFT, MATCH_END.OTHER_LEFT });
                Assert.Null(guest_match.claimed);
            }
            else
            {
                // Nowhere to move: the host's wait runs out and it names the guest, whose node stopped during the
                // silence, so the service counts nothing.
                using var claimed = DocumentWatch.Start(op, CloudProjects.Third, $"MultiRoom/{host.service_id}/out/{guest.service_id}", f => f is not null);
                Step(() => { Lapse(); return host_match.end != MATCH_END.NONE; }, a, b);
                Assert.Equal((MATCH_END.OTHER_GONE, guest.service_id), (host_match.end, host_match.claimed));
                Step(() => claimed.Holds, a, b);
            }
            foreach (var d in new[] { host, guest })
            {
                var record = (await op.GetDocumentsAsync(CloudProjects.Secondary, [$"Users/{d.service_id}"])).Documents[0];
                Assert.False(record.Fields?.Fields.ContainsKey("OutMultiGame") == true && record.Fields.Fields["OutMultiGame"].AsInteger > 0,
                    $"{(d == host ? "the host" : "the guest")} was charged a walk-out");
            }
        }
        finally
        {
            await op.DisposeAsync();
        }
    }
}
