using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>What a device's new listener connection subscribes while its listeners start and stop under it.</summary>
public sealed class ResubscribeTests
{
    [Fact]
    public async Task A_new_connection_subscribes_each_running_listener_once_and_none_stopped_while_it_subscribes()
    {
        await using var node = await FakeNode.StartAsync();
        // The node sends no heartbeat: silence must not end a connection here.
        await using var device = RemoteBackend.WithDeviceCredential(node.Address, "d0.secret", new RemoteOptions { HeartbeatTimeout = ServiceFixture.SafetyNet });
        var connected = new Arrivals<int>();
        device.Listening.Connected += () => connected.Add(device.Listening.Connections);
        static ListenTarget Room(string name) => new ListenTarget.Document("Secondary", "rooms/" + name);
        using var kept = device.Subscribe(Room("a"), 0, new Ignored());
        var stopped = device.Subscribe(Room("b"), 0, new Ignored());
        await connected.WaitAsync(c => c.Count == 1);

        // The next connection's pass has read both listeners when one stops and another starts.
        IBackendSubscription? started = null;
        device.Listening.Resubscribing = () =>
        {
            device.Listening.Resubscribing = null;
            stopped.Dispose();
            started = device.Subscribe(Room("c"), 0, new Ignored());
        };
        device.Listening.DropConnection();
        await connected.WaitAsync(c => c.Count == 2);
        // A listener started after the pass: its frame follows everything the pass sent.
        using var last = device.Subscribe(Room("d"), 0, new Ignored());
        await node.Frames.WaitAsync(f => f.Contains((2, "sub", 4)));

        Assert.Equal(["sub 1", "sub 3", "sub 4"], node.Frames.Items.Where(f => f.Connection == 2).Select(f => $"{f.Type} {f.Id}").Order());
        started!.Dispose();
    }
}
