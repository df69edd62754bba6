using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Game.Records;
using Xunit;

namespace Tesmor.Table.Tests;

/// <summary>The comment panel's reads answering out of order: the one made on opening comes back after the one made
/// for a sent comment.</summary>
public sealed class ReplayCommentOrderTests : IAsyncLifetime
{
    private HeldChat _backend = null!;
    private ReplayWorld _world = null!;
    private int _queued, _ran;

    public ValueTask InitializeAsync()
    {
        _world = new ReplayWorld("replay-comment-order", inner => _backend = new HeldChat(inner), host => a =>
        {
            Interlocked.Increment(ref _queued);
            host.Engine.Dispatcher.Post(() => { a(); Interlocked.Increment(ref _ran); });
        });
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync() => await _world.DisposeAsync();

    [Fact]
    public void A_comment_sent_while_the_opening_read_is_out_stays_shown_when_that_read_answers_last()
    {
        var screen = _world.Load(_world.Entry("8o"));

        // The opening read is held at the store; the comment goes out and its read answers first.
        screen.OnChat();
        _world.Host.RunUntil(() => _backend.ChatReads == 1, 10_000, "the opening read");
        screen.SendChat("nice");
        _world.Host.RunUntil(() => screen.view.chat_lines.Count > 0, 10_000, "the comment shown");

        // Then the opening read answers, with the comments as they were before.
        int queued = Volatile.Read(ref _queued);
        _backend.Release();
        _world.Host.RunUntil(() => Volatile.Read(ref _queued) > queued && Volatile.Read(ref _ran) == Volatile.Read(ref _queued), 10_000, "the opening read's answer");
        Assert.EndsWith(": nice", Assert.Single(screen.view.chat_lines));
    }

    /// <summary>Holds the answer of the first read of a comment collection until released.</summary>
    private sealed class HeldChat(ICloudBackend inner) : ForwardingBackend(inner)
    {
        private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _chatReads;

        public int ChatReads => Volatile.Read(ref _chatReads);

        public void Release() => _release.TrySetResult();

        public override async Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default)
        {
            if (!query.CollectionPath.EndsWith("/Chat", StringComparison.Ordinal) || Interlocked.Increment(ref _chatReads) != 1)
                return await Inner.QueryAsync(query, ct);
            var r = await Inner.QueryAsync(query, ct);
            await _release.Task.WaitAsync(Waiting.SafetyNet, ct);
            return r;
        }

    }
}
