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

/// <summary>What the player typed on the replay screen (a comment, an upload's title) against a store whose feed
/// writes are held, then refused or let through: the player "7o".</summary>
public sealed class ReplayTypedTextTests : IAsyncLifetime
{
    private readonly string _dir = TestTemp.NewPath("replay-typed");
    private HeadlessHost _host = null!;
    private CloudConnection _conn = null!;
    private HeldFeedWrites _backend = null!;
    private readonly List<string> _log = new();

    public ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _dir, RandomSeed = 1 });
        _host.Engine.MakeCurrent();
        (save.instance.kakao_Id, save.instance.id) = ("7o", "봇");
        _backend = new HeldFeedWrites(new EmbeddedBackend(SqliteCloudStorage.Open(Path.Combine(_dir, "cloud.db"))));
        _conn = new CloudConnection(_backend, new CloudDispatcher(_host.Engine.Dispatcher.Post));
        AppCloud.Attach(_host.Engine, _conn);
        var keeper = RecodePlayManager.Ensure(_host.Engine, _dir);
        keeper.cloud = new RecodeCloud(_conn.UserStore, _conn.Tree, () => save.instance, l => { lock (_log) _log.Add(l); },
            () => _conn.SignInAsync(new CloudCredentials("device", "", "")), _host.Engine.Dispatcher.Post);
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        _backend.Release();
        await _conn.DisposeAsync();
    }

    private T Run<T>(Task<T> call, string what)
    {
        _host.RunUntil(() => call.IsCompleted, 10_000, what);
        return call.GetAwaiter().GetResult();
    }

    // The replay of an own record (to upload) or of another player's entry (to comment on), once its view is counted.
    private ShowReplay Open(bool own)
    {
        var record = RecordVisualScenes.Sample();
        VistrelRecodeData? entry = null;
        if (!own)
        {
            entry = new VistrelRecodeData(record, "d1", "8o", "한 판", "2026-12-18 11:00:00", "남", "부산 해운대구", "AI", "", 0);
            Run(_conn.UserStore.Collection("Vistrel").Document("d1")
                .SetAsync(new Dictionary<string, object?> { ["user"] = "8o", ["title"] = "한 판", ["heart"] = 0L, ["view"] = 0L })
                .ContinueWith(_ => true, TaskContinuationOptions.ExecuteSynchronously), "the entry");
        }
        _host.Engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, own ? record : null, entry));
        _host.Engine.Scenes.LoadSceneNow(ReplayScene.Name);
        _host.Step();
        var screen = ShowReplay.instance!;
        if (!own) _host.RunUntil(() => screen.view_counted is not null, 10_000, "the entry's view");
        return screen;
    }

    [Theory]
    [InlineData("comment", CloudErrorCode.Unavailable)]
    [InlineData("upload title", CloudErrorCode.PermissionDenied)]
    public void Typed_text_stays_through_a_failed_write_and_is_sent_once_at_a_time(string what, CloudErrorCode failure)
    {
        bool comment = what == "comment";
        var screen = Open(own: !comment);
        var view = screen.view;
        var cloud = RecodePlayManager.instance!.cloud!;
        InputField field;
        string text;
        if (comment)
        {
            screen.OnChat();
            field = view.chat_input!;
            text = new string('가', 48) + "!";
        }
        else
        {
            screen.OnUploadRecode();
            field = view.upload_title!;
            text = "내가 뒤집은 한 판, 끝까지 보세요";
        }
        field.Value = text;
        void Send()
        {
            if (comment) screen.SendChat(field.Value);
            else screen.UploadRecode(field.Value);
        }
        // Once the answer is shown and no write of the records is on its way.
        void Answered(string answer) => _host.RunUntil(() => view.said == answer && !cloud.Writing, 10_000, answer);

        // The first send is held at the store; a second tap meanwhile sends nothing more. Then the store refuses it.
        _backend.Refusal = failure;
        _backend.Armed = true;
        Send();
        _host.RunUntil(() => _backend.Held == 1, 10_000, "the write at the store");
        Send();
        _backend.Release();
        Answered(comment ? "댓글을 남기지 못했습니다." : "올리지 못했습니다. 잠시 후 다시 시도해 주세요.");
        Assert.Equal(1, _backend.Held);
        Assert.Equal(text, field.Value);
        Assert.True(comment ? view.chat_board!.ActiveSelf : view.upload_board!.ActiveSelf, $"the {what}'s panel is open");

        // Sent again once the store takes it: stored once, and only now the input is cleared or the dialog closed.
        Kit.Hide(view.message_board);
        _backend.Refusal = null;
        Send();
        if (comment)
        {
            _host.RunUntil(() => view.chat_lines.Count > 0, 10_000, "the comment shown");
            Assert.EndsWith(": " + text, Assert.Single(view.chat_lines));
            Assert.Equal("", field.Value);
        }
        else
        {
            Answered("영상을 올렸습니다.");
            Assert.False(view.upload_board!.ActiveSelf);
            var feed = Run(_conn.UserStore.Collection("Vistrel").GetSnapshotAsync(), "the feed");
            Assert.Equal(text, Assert.Single(feed.Documents).GetValue("title")?.AsText);
        }
        Assert.Equal(2, _backend.Held);
    }

    /// <summary>Holds each write of a feed document (an entry, a comment) until released, then refuses it with
    /// <see cref="Refusal"/> or lets it through.</summary>
    private sealed class HeldFeedWrites(ICloudBackend inner) : ForwardingBackend(inner)
    {
        private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _held;

        /// <summary>Feed writes that reached the store.</summary>
        public int Held => Volatile.Read(ref _held);

        /// <summary>Feed writes are held from now on (the entry and its view were written before).</summary>
        public volatile bool Armed;

        /// <summary>The refusal of the writes from now on; null lets them through.</summary>
        public CloudErrorCode? Refusal { get; set; }

        public void Release() => _release.TrySetResult();

        public override async Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default)
        {
            if (!Armed || !request.Documents.Any(d => d.Path.StartsWith("Vistrel/", StringComparison.Ordinal)))
                return await Inner.CommitAsync(request, ct);
            Interlocked.Increment(ref _held);
            await _release.Task.WaitAsync(Waiting.SafetyNet, ct);
            if (Refusal is { } code) throw new CloudException(code, "refused by the test store");
            return await Inner.CommitAsync(request, ct);
        }
    }
}
