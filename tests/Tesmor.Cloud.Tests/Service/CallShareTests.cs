using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>One device's calls and answers take no more than its share of a node.</summary>
public sealed class CallShareTests
{
    /// <summary>Waits for a state of the service that raises no event (the safety net fails a hung test, saying what
    /// the state was).</summary>
    private static async Task Until<T>(Func<T> state, T wanted)
    {
        var net = DateTime.UtcNow + ServiceFixture.SafetyNet;
        while (!EqualityComparer<T>.Default.Equals(state(), wanted))
        {
            Assert.True(DateTime.UtcNow < net, $"still {state()}, not {wanted}");
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task A_device_that_does_not_take_its_answers_waits_alone_and_past_its_bound_is_refused()
    {
        await using var f = await ServiceFixture.StartAsync(configure: s => s with
        {
            CallShare = new CallShareLimits { CallsPerDevice = 3, WaitingPerDevice = 2, ReadsPerDevice = 3, AnswerBytesPerDevice = 1 << 20 },
        });
        var (heavyCloud, heavy) = await f.DeviceAsync();
        var (other, otherBackend) = await f.DeviceAsync();
        string me = await ServiceFixture.PlayerIdAsync(heavy), device = me[..^1], them = await ServiceFixture.PlayerIdAsync(otherBackend);
        string blob = new('x', (1 << 20) - 512);
        for (int i = 0; i < 3; i++)
            await heavyCloud.UserStore.Document($"user_Data/{me}/data_History/d{i}").SetAsync(new Dictionary<string, object?> { ["blob"] = blob });
        // The device's answers are not taken (the service holds them until it lets go of the gate).
        var taken = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        f.Service.Share.BeforeSend = id => id == device ? taken.Task : Task.CompletedTask;
        Task<CloudException?> Read() => Refusal(heavyCloud.UserStore.Collection($"user_Data/{me}/data_History").GetSnapshotAsync());

        // The first answer holds the device's share of answer bytes: its next read waits though a call slot is free.
        var reads = new List<Task<CloudException?>> { Read() };
        await Until(() => f.Service.Share.BytesHeld > 2 << 20, true);
        reads.Add(Read());
        await Until(() => f.Service.Share.Of(device), (2, 1));
        // Another device's calls go on meanwhile.
        await other.UserStore.Document($"user_Data/{them}/data_History/x").SetAsync(new Dictionary<string, object?> { ["n"] = 1L });
        Assert.True((await other.UserStore.Document($"user_Data/{them}/data_History/x").GetSnapshotAsync()).Exists);
        // The device's third call runs, the next ones wait, and past its waiting bound it is refused at once.
        var write = Refusal(heavyCloud.UserStore.Document($"user_Data/{me}/data_History/w").SetAsync(new Dictionary<string, object?> { ["n"] = 1L }));
        await Until(() => f.Service.Share.Of(device), (3, 1));
        reads.Add(Read());
        await Until(() => f.Service.Share.Of(device), (3, 2));
        Assert.Equal(CloudErrorCode.ResourceExhausted, (await Read())?.Code);

        // Taken, the answers let the waiting calls in, and every one answers in full.
        taken.SetResult();
        Assert.All(await Task.WhenAll([.. reads, write]), Assert.Null);
        await Until(() => (f.Service.Share.Of(device), f.Service.Share.BytesHeld), ((0, 0), 0L));
    }

    private static async Task<CloudException?> Refusal(Task call)
    {
        try
        {
            await call;
            return null;
        }
        catch (CloudException e)
        {
            return e;
        }
    }

    [Fact]
    public async Task Waiting_devices_are_let_in_in_turn_so_a_device_with_many_calls_never_queues_another_behind_them()
    {
        var share = new CallShare(new CallShareLimits { CallsPerDevice = 8, ReadsPerDevice = 8, Reads = 1 });
        var a = await share.EnterAsync("a", default);
        await a.ReadAsync(default);
        // "a" queues five more reads, then "b" one: when the node's one read comes free, "b" goes second, not sixth.
        var order = new List<string>();
        var waits = new List<Task>();
        var tickets = new List<CallShare.Ticket>();
        foreach (var who in new[] { "a", "a", "a", "a", "a", "b" })
        {
            var t = await share.EnterAsync(who, default);
            tickets.Add(t);
            waits.Add(t.ReadAsync(default).AsTask().ContinueWith(_ => { lock (order) order.Add(who); t.Dispose(); }, TaskScheduler.Default));
        }
        a.Dispose();
        await Task.WhenAll(waits);
        Assert.Equal(["a", "b", "a", "a", "a", "a"], order);
        Assert.Equal((0, 0), share.Of("a"));
        Assert.Equal(0, share.ReadsRunning);
    }
}
