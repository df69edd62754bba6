using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Records;
using Xunit;

namespace Tesmor.Table.Tests;

/// <summary>What the player typed on the replay screen (a comment, an upload's title) against a store whose feed
/// writes are held, then refused or let through: the player "7o".</summary>
public sealed class ReplayTypedTextTests : IAsyncLifetime
{
    private HeldFeedWrites _backend = null!;
    private ReplayWorld _world = null!;

    public ValueTask InitializeAsync()
    {
        _world = new ReplayWorld("replay-typed", inner => _backend = new HeldFeedWrites(inner));
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        _backend.Release();
        await _world.DisposeAsync();
    }

    [Theory]
    [InlineData("comment", CloudErrorCode.Unavailable)]
    [InlineData("upload title", CloudErrorCode.PermissionDenied)]
    public void Typed_text_stays_through_a_failed_write_and_is_sent_once_at_a_time(string what, CloudErrorCode failure)
    {
        bool comment = what == "comment";
        var screen = _world.Open(comment ? "8o" : null);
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
        void Answered(string answer) => _world.Host.RunUntil(() => view.said == answer && !cloud.Writing, 10_000, answer);

        // The first send is held at the store; a second tap meanwhile sends nothing more. Then the store refuses it.
        _backend.Refusal = failure;
        _backend.Armed = true;
        Send();
        _world.Host.RunUntil(() => _backend.Held == 1, 10_000, "the write at the store");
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
            _world.Host.RunUntil(() => view.chat_lines.Count > 0, 10_000, "the comment shown");
            Assert.EndsWith(": " + text, Assert.Single(view.chat_lines));
            Assert.Equal("", field.Value);
        }
        else
        {
            Answered("영상을 올렸습니다.");
            Assert.False(view.upload_board!.ActiveSelf);
            var feed = _world.Run(_world.Conn.UserStore.Collection("Vistrel").GetSnapshotAsync(), "the feed");
            Assert.Equal(text, Assert.Single(feed.Documents).GetValue("title")?.AsText);
        }
        Assert.Equal(2, _backend.Held);
    }

    [Theory]
    [InlineData("the network is down", CloudErrorCode.Unavailable, "올리지 못했습니다. 잠시 후 다시 시도해 주세요.", true)]
    [InlineData("the player has no room left on the feed", CloudErrorCode.ResourceExhausted, "올리지 못했습니다.", false)]
    public void A_refused_upload_asks_for_another_try_only_when_one_may_help(string why, CloudErrorCode refusal, string said, bool dialogStays)
    {
        var screen = _world.Open(null);
        var cloud = RecodePlayManager.instance!.cloud!;
        screen.OnUploadRecode();
        (_backend.Refusal, _backend.Armed) = (refusal, true);
        _backend.Release();
        screen.UploadRecode("내가 뒤집은 한 판");
        _world.Host.RunUntil(() => !screen.uploading && !cloud.Writing, 10_000, "the upload's answer");
        Assert.Equal(said, screen.view.said);
        Assert.Equal(dialogStays, screen.view.upload_board!.ActiveSelf);
        _ = why;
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
