using Tesmor.Cloud;
using Tesmor.Game.Online;

namespace Tesmor.Lobby.Tests.Online;

/// <summary>Both ends of one match channel over an embedded store: what one end sends, in bursts, the other takes
/// once and in order, and a burst goes out in as few writes as the one-at-a-time writing allows.</summary>
public sealed class MatchChannelTests : IAsyncDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tesmor-channel-" + Guid.NewGuid().ToString("N"));
    private readonly ManualDispatcher queue = new();
    private readonly CloudConnection cloud;
    private readonly MatchClock clock = MatchClock.Manual();

    public MatchChannelTests()
    {
        Directory.CreateDirectory(dir);
        cloud = CloudConnection.OpenEmbedded(Path.Combine(dir, "s.db"), queue.Dispatcher);
    }

    private (MatchChannel host, MatchChannel guest, List<string> at_host, List<string> at_guest, List<string> failures) Open()
    {
        var host = new MatchChannel(cloud.MatchStore, "room", host: true, "tok", "h", clock);
        var guest = new MatchChannel(cloud.MatchStore, "room", host: false, "tok", "g", clock);
        var (at_host, at_guest, failures) = (new List<string>(), new List<string>(), new List<string>());
        host.Received += at_host.Add;
        guest.Received += at_guest.Add;
        host.Failed += failures.Add;
        guest.Failed += failures.Add;
        host.Open();
        guest.Open();
        // Both listeners are live once each has heard the opening version (sequence 0, as a match record's own
        // write leaves it): a listener that starts later begins at the newest version, not the first.
        clock.Advance(1);
        foreach (var side in new[] { "host", "guest" })
        {
            var t = cloud.MatchStore.Document($"MultiRoom/room/{side}/protocol").SetAsync(new Dictionary<string, object?>
            {
                ["value"] = "0", ["seq"] = 0L, ["token"] = "tok", ["user"] = side,
            });
            Until(() => t.IsCompleted);
        }
        Until(() => host.heard == clock.now && guest.heard == clock.now);
        return (host, guest, at_host, at_guest, failures);
    }

    private void Until(Func<bool> done)
    {
        var limit = Waiting.Start("the channel");
        while (!done())
        {
            if (queue.RunPending() == 0) queue.WaitForWork(TimeSpan.FromMilliseconds(5));
            limit.Check();
        }
    }

    // Each burst: messages sent together (held, or one after the other with no pump between).
    [Theory]
    [InlineData(true, new[] { 1 }, 1)]
    [InlineData(true, new[] { 5 }, 1)]
    [InlineData(true, new[] { 3, 1, 4 }, 3)]
    [InlineData(true, new[] { MatchChannel.MaxBatch + 3 }, 2)]
    // Unheld, the first message goes at once and the rest wait for its answer, then go together.
    [InlineData(false, new[] { 6 }, 2)]
    [InlineData(false, new[] { 1, 2, 1 }, 4)]
    public void A_burst_arrives_once_in_order_in_few_writes(bool held, int[] bursts, int writes)
    {
        var (host, guest, _, at_guest, failures) = Open();
        var sent = new List<string>();
        int n = 0;
        foreach (int size in bursts)
        {
            if (held) host.Hold();
            for (int i = 0; i < size; i++)
            {
                string text = $"{n++}/x";
                sent.Add(text);
                host.Send(text);
            }
            if (held) host.Release();
            Until(() => host.backlog == 0 && at_guest.Count == sent.Count);
        }
        Assert.Equal(sent, at_guest);
        Assert.Equal(writes, host.writes);
        // A beat rewrites the last message: nothing is taken twice (versions arrive in order, so once the next
        // message is in, the beat was read).
        clock.Advance(MatchChannel.BeatSeconds + 0.1);
        host.Send("last");
        sent.Add("last");
        Until(() => at_guest.Count == sent.Count);
        Assert.Equal(sent, at_guest);
        Assert.Empty(failures);
    }

    [Fact]
    public void A_beat_goes_only_after_a_quiet_spell_and_the_leave_rides_on_the_last_message()
    {
        var (host, guest, _, at_guest, failures) = Open();
        bool left = false, other_left = false;
        guest.OtherLeft += () => other_left = true;
        host.Send("a");
        Until(() => host.backlog == 0 && at_guest.Count == 1);
        // The beat falls due a second before the channel has been quiet that long: it waits for the rest.
        double sent_at = clock.now;
        clock.Advance(MatchChannel.BeatSeconds - 0.5);
        Assert.Equal((1L, 0), (host.writes, host.backlog));
        clock.Advance(1);
        Until(() => host.backlog == 0 && guest.heard == clock.now);
        Assert.Equal(2L, host.writes);
        Assert.True(clock.now - sent_at > MatchChannel.BeatSeconds);
        // The last message and the leave: one write, the message taken once and the leave seen.
        host.Hold();
        host.Send("999");
        host.Close(() => left = true);
        Until(() => left && other_left);
        Assert.Equal(3L, host.writes);
        Assert.Equal(["a", "999"], at_guest);
        Assert.Empty(failures);
    }

    [Fact]
    public void Overlapping_versions_give_each_message_once_and_a_gap_is_an_error()
    {
        var (_, guest, _, at_guest, failures) = Open();
        var inbox = cloud.MatchStore.Document("MultiRoom/room/guest/protocol");
        void write(long seq, params string[] texts)
        {
            var fields = new Dictionary<string, object?> { ["value"] = texts[0], ["seq"] = seq, ["token"] = "tok", ["user"] = "h" };
            if (texts.Length > 1) fields["then"] = texts[1..].ToList();
            var t = inbox.SetAsync(fields);
            Until(() => t.IsCompleted);
        }
        write(1, "a", "b", "c");
        // Sent again with one more (a resend after a lost answer), then a beat of the last one.
        write(2, "b", "c", "d");
        write(4, "d");
        // Another match's version is not this channel's.
        var other = inbox.SetAsync(new Dictionary<string, object?> { ["value"] = "z", ["seq"] = 5L, ["token"] = "old", ["user"] = "h" });
        Until(() => other.IsCompleted);
        write(5, "e");
        Until(() => at_guest.Count == 5);
        Assert.Equal(["a", "b", "c", "d", "e"], at_guest);
        Assert.Empty(failures);
        write(7, "g");
        Until(() => failures.Count == 1);
        Assert.Equal("message 6 is missing (got 7)", failures[0]);
        Assert.Equal(5, guest.taken_count);
    }

    public async ValueTask DisposeAsync()
    {
        await cloud.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
