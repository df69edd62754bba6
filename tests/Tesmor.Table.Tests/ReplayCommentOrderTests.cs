using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Storage;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Records;
using Xunit;

namespace Tesmor.Table.Tests;

/// <summary>The comment panel's reads answering out of order: the one made on opening comes back after the one made
/// for a sent comment.</summary>
public sealed class ReplayCommentOrderTests : IAsyncLifetime
{
    private readonly string _dir = TestTemp.NewPath("replay-comment-order");
    private HeadlessHost _host = null!;
    private CloudConnection _conn = null!;
    private HeldChat _backend = null!;
    private int _queued, _ran;

    public ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _dir, RandomSeed = 1 });
        _host.Engine.MakeCurrent();
        (save.instance.kakao_Id, save.instance.id) = ("7o", "봇");
        _backend = new HeldChat(new EmbeddedBackend(SqliteCloudStorage.Open(Path.Combine(_dir, "cloud.db"))));
        _conn = new CloudConnection(_backend, new CloudDispatcher(_host.Engine.Dispatcher.Post));
        AppCloud.Attach(_host.Engine, _conn);
        var keeper = RecodePlayManager.Ensure(_host.Engine, _dir);
        keeper.cloud = new RecodeCloud(_conn.UserStore, _conn.Tree, () => save.instance, _ => { },
            () => _conn.SignInAsync(new CloudCredentials("device", "", "")), a =>
            {
                Interlocked.Increment(ref _queued);
                _host.Engine.Dispatcher.Post(() => { a(); Interlocked.Increment(ref _ran); });
            });
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync() => await _conn.DisposeAsync();

    [Fact]
    public void A_comment_sent_while_the_opening_read_is_out_stays_shown_when_that_read_answers_last()
    {
        var record = RecordVisualScenes.Sample();
        var entry = new VistrelRecodeData(record, "d1", "8o", "한 판", "2026-12-18 11:00:00", "남", "부산 해운대구", "AI", "", 0);
        var written = _conn.UserStore.Collection("Vistrel").Document("d1")
            .SetAsync(new Dictionary<string, object?> { ["user"] = "8o", ["title"] = "한 판", ["heart"] = 0L, ["view"] = 0L });
        _host.RunUntil(() => written.IsCompleted, 10_000, "the entry");
        _host.Engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, null, entry));
        _host.Engine.Scenes.LoadSceneNow(ReplayScene.Name);
        _host.Step();
        var screen = ShowReplay.instance!;

        // The opening read is held at the store; the comment goes out and its read answers first.
        screen.OnChat();
        _host.RunUntil(() => _backend.ChatReads == 1, 10_000, "the opening read");
        screen.SendChat("nice");
        _host.RunUntil(() => screen.view.chat_lines.Count > 0, 10_000, "the comment shown");

        // Then the opening read answers, with the comments as they were before.
        int queued = Volatile.Read(ref _queued);
        _backend.Release();
        _host.RunUntil(() => Volatile.Read(ref _queued) > queued && Volatile.Read(ref _ran) == Volatile.Read(ref _queued), 10_000, "the opening read's answer");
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
