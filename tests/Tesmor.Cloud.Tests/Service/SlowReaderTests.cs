using System.Net.WebSockets;
using System.Text;
using Tesmor.Cloud.Remote;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>A device that never reads its listener socket.</summary>
public sealed class SlowReaderTests : IAsyncLifetime
{
    private ServiceFixture _f = null!;

    private readonly Lines _lines = new();

    // Silence is never why the connection is dropped: a drop for silence, on the clock, would race the byte bound
    // on a busy machine.
    public async ValueTask InitializeAsync() =>
        _f = await ServiceFixture.StartAsync(configure: s => s with { HeartbeatTimeout = ServiceFixture.SafetyNet, LogTo = _lines });

    public async ValueTask DisposeAsync() => await _f.DisposeAsync();

    [Fact]
    public async Task A_connection_that_stops_reading_is_dropped_at_its_byte_bound_and_others_go_on()
    {
        // The big document is the operator's: a player writes only the match's own documents, each within a bound.
        var writer = new CloudConnection(_f.Operator(), ownsBackend: false);
        var (other, otherBackend) = await _f.DeviceAsync();
        string room = await _f.SharedAsync("big", otherBackend);
        string credential = await RemoteBackend.RegisterAsync(_f.Address);
        await _f.AdmitAsync("big", ServiceFixture.DeviceOf(credential));
        using var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", "Bearer " + credential);
        await ws.ConnectAsync(new UriBuilder(_f.Address) { Scheme = "ws", Path = "/v1/listen" }.Uri, CancellationToken.None);
        const int Subscriptions = 40;
        for (int id = 1; id <= Subscriptions; id++)
            await Send(ws, "{\"t\":\"sub\",\"id\":" + id + ",\"after\":0,\"target\":{\"kind\":\"doc\",\"project\":\"Third\",\"path\":\"" + room + "/big/doc\"}}");
        // Reads nothing.
        await Until(() => _f.Service.SubscriptionCount == Subscriptions);

        var big = new Dictionary<string, object?> { ["blob"] = new string('x', 512 * 1024) };
        // Unbounded, this would queue 40 copies of every version: 240 MiB for twelve writes.
        for (int i = 0; i < 12 && _f.Service.SubscriptionCount > 0; i++)
            await writer.MatchStore.Document(room + "/big/doc").SetAsync(big);
        await Until(() => _f.Service.SubscriptionCount == 0);
        Assert.Contains("dropped: its unsent events passed", await _lines.Until("dropped"));

        var seen = new Arrivals<long>();
        using var reg = other.MatchStore.Document(room + "/small/doc").Listen(s => { if (s.Exists) seen.Add(s.GetValue<long>("n")); });
        await writer.MatchStore.Document(room + "/small/doc").SetAsync(new Dictionary<string, object?> { ["n"] = 1L });
        await seen.WaitAsync(s => s.Count == 1);
    }

    private static Task Send(ClientWebSocket ws, string json) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Waits for a condition of the service that raises no event (the safety net fails a hung test).</summary>
    private static async Task Until(Func<bool> condition)
    {
        using var net = new CancellationTokenSource(ServiceFixture.SafetyNet);
        while (!condition()) await Task.Delay(20, net.Token);
    }
}
