using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>
/// Two flushes on their way at once: a group handed over while one flushes starts the next, and each group is told
/// it is durable once a flush started after it succeeds, or failed once every such flush failed, in the order the
/// groups came, however the flushes end.
/// </summary>
public sealed class CommitFlusherTests
{
    // A flush the test ends by hand: the sequence it finds durable, or an error.
    private sealed record Flush(TaskCompletionSource<long> End);

    [Theory]
    // first ends ok, second ends ok, second ends first; then what the group before the first flush and the one
    // handed over while it ran are told (true: durable).
    [InlineData(true, true, true, true, true)]
    [InlineData(true, true, false, true, true)]
    [InlineData(false, true, false, true, true)]
    [InlineData(false, true, true, true, true)]
    [InlineData(true, false, false, true, false)]
    [InlineData(true, false, true, true, false)]
    [InlineData(false, false, false, false, false)]
    [InlineData(false, false, true, false, false)]
    public async Task Groups_are_told_in_order_what_the_flushes_started_after_them_found(bool firstOk, bool secondOk, bool secondEndsFirst,
        bool firstGroupDurable, bool secondGroupDurable)
    {
        var started = new Inbox<Flush>();
        var finished = new Inbox<(string Group, bool Durable)>();
        await using var flusher = new CommitFlusher<string>(_ =>
        {
            var flush = new Flush(new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously));
            started.Add(flush);
            return flush.End.Task;
        }, (group, error) => finished.Add((group, error is null)));

        flusher.Add("a", 1);
        var reader = flusher.WaitAsync(1);
        var first = await started.NextAsync();
        // Handed over while the first flush is on its way, which cannot cover it: a second flush starts at once.
        flusher.Add("b", 2);
        var second = await started.NextAsync();

        void End(Flush f, bool ok, long head)
        {
            if (ok)
                f.End.SetResult(head);
            else
                f.End.SetException(new IOException("the disk went away"));
        }
        if (secondEndsFirst)
        {
            End(second, secondOk, 2);
            End(first, firstOk, 1);
        }
        else
        {
            End(first, firstOk, 1);
            End(second, secondOk, 2);
        }

        Assert.Equal([("a", firstGroupDurable), ("b", secondGroupDurable)], await finished.TakeAsync(2));
        if (firstGroupDurable)
            await reader;
        else
            await Assert.ThrowsAsync<CloudException>(() => reader);
        Assert.Equal(secondGroupDurable ? 2 : firstGroupDurable ? 1 : 0, flusher.Durable);
    }

    [Fact]
    public async Task A_third_group_waits_for_one_of_two_flushes_and_a_failed_flush_leaves_what_a_later_one_covers()
    {
        var started = new Inbox<Flush>();
        var finished = new Inbox<(string Group, bool Durable)>();
        int onTheirWay = 0, most = 0;
        await using var flusher = new CommitFlusher<string>(_ =>
        {
            var flush = new Flush(new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously));
            var now = Interlocked.Increment(ref onTheirWay);
            InterlockedMax(ref most, now);
            started.Add(flush);
            return flush.End.Task;
        }, (group, error) => finished.Add((group, error is null)));
        void End(Flush f, Exception? error, long head = 0)
        {
            Interlocked.Decrement(ref onTheirWay);
            if (error is null)
                f.End.SetResult(head);
            else
                f.End.SetException(error);
        }

        flusher.Add("a", 1);
        var first = await started.NextAsync();
        flusher.Add("b", 2);
        var second = await started.NextAsync();
        flusher.Add("c", 3);
        End(second, new IOException("the disk went away"));
        // The third flush started after b and c were handed over: they wait for it, and a for the first.
        var third = await started.NextAsync();
        End(first, null, 1);
        End(third, null, 3);

        Assert.Equal([("a", true), ("b", true), ("c", true)], await finished.TakeAsync(3));
        Assert.Equal(3, flusher.Durable);
        Assert.Equal(CommitFlusher<string>.MaxFlushes, most);
    }

    private static void InterlockedMax(ref int field, int value)
    {
        int seen;
        while (value > (seen = Volatile.Read(ref field)) && Interlocked.CompareExchange(ref field, value, seen) != seen)
        {
        }
    }
}
