using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Records;
using Tesmor.Game.Social;
using Xunit;

namespace Tesmor.Table.Tests;

/// <summary>The replay screen's heart and the uploader's delete, against an embedded store: the player "7o".</summary>
public sealed class ReplayHeartTests : IAsyncLifetime
{
    private readonly string _dir = TestTemp.NewPath("replay-heart");
    private HeadlessHost _host = null!;
    private CloudConnection _conn = null!;
    private save _player = null!;
    private readonly List<string> _log = new();

    public ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new EngineOptions { DataDirectory = _dir, RandomSeed = 1 });
        _host.Engine.MakeCurrent();
        _player = save.instance;
        (_player.kakao_Id, _player.id) = ("7o", "봇");
        _conn = CloudConnection.OpenEmbedded(Path.Combine(_dir, "cloud.db"), new CloudDispatcher(_host.Engine.Dispatcher.Post));
        AppCloud.Attach(_host.Engine, _conn);
        var keeper = RecodePlayManager.Ensure(_host.Engine, _dir);
        keeper.cloud = new RecodeCloud(_conn.UserStore, _conn.Tree, () => _player, l => { lock (_log) _log.Add(l); },
            () => _conn.SignInAsync(new Tesmor.Cloud.Backend.CloudCredentials("device", "", "")), _host.Engine.Dispatcher.Post);
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync() => await _conn.DisposeAsync();

    // A store call run to its end on the host's frames (its answers come through the engine's dispatcher).
    private T Run<T>(Task<T> call, string what)
    {
        _host.RunUntil(() => call.IsCompleted, 10_000, what);
        return call.GetAwaiter().GetResult();
    }

    private ShowReplay Open(string? uploader)
    {
        var record = RecordVisualScenes.Sample();
        VistrelRecodeData? entry = null;
        if (uploader is not null)
        {
            entry = new VistrelRecodeData(record, "d1", uploader, "한 판", "2026-12-18 11:00:00", "남", "부산 해운대구", "AI", "", 0);
            var written = _conn.UserStore.Collection("Vistrel").Document("d1")
                .SetAsync(new Dictionary<string, object?> { ["user"] = uploader, ["title"] = "한 판", ["heart"] = 0L, ["view"] = 0L });
            _host.RunUntil(() => written.IsCompleted, 10_000, "the entry");
        }
        _host.Engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, uploader is null ? record : null, entry));
        _host.Engine.Scenes.LoadSceneNow(ReplayScene.Name);
        _host.Step();
        // Opening an entry counts its view (once the player is signed in); the tests start once it is counted.
        var counted = Waiting.Start("the entry's view");
        while (uploader is not null
            && Run(_conn.UserStore.Collection("Vistrel").Document("d1").GetSnapshotAsync(), "the entry").GetValue("view")?.AsInteger != 1)
        {
            _host.Step(5);
            counted.Check();
        }
        return ShowReplay.instance!;
    }

    [Theory]
    [InlineData("another's upload", "8o", 3, "gift")]
    [InlineData("another's upload, no heart left", "8o", 0, "no hearts")]
    [InlineData("own upload", "7o", 3, "own")]
    [InlineData("own record", null, 3, "own")]
    public void The_heart_opens_the_gift_to_another_uploader_and_says_why_not_otherwise(string what, string? uploader, int hearts, string shows)
    {
        _player.heart = hearts;
        var screen = Open(uploader);
        screen.OnHeart();
        var gift = HeartSendPage.instance!;
        string shown = gift.heart_send_page.ActiveSelf ? "gift" : screen.view.empty_heart_panel!.ActiveSelf ? "no hearts"
            : screen.view.own_heart_panel!.ActiveSelf ? "own" : "nothing";
        Assert.True(shows == shown, $"{what}: {shown}");
        Assert.Equal(hearts, _player.heart);
        if (shows == "gift") Assert.Equal(("Vistrel", "8o", "한 판"), (gift.mode, gift.path, gift.title));
        // Only another player's upload offers the delete.
        Assert.False(screen.view.delete_button!.ActiveSelf && uploader != "7o");
    }

    [Fact]
    public void Leaving_at_once_waits_for_the_view_to_reach_the_store()
    {
        var entry = new VistrelRecodeData(RecordVisualScenes.Sample(), "d1", "8o", "한 판", "2026-12-18 11:00:00", "남", "부산 해운대구", "AI", "", 0);
        // (Completed inline, on the frame that delivers the write's answer, so the wait sees it on that frame.)
        Run(_conn.UserStore.Collection("Vistrel").Document("d1").SetAsync(new Dictionary<string, object?> { ["user"] = "8o", ["view"] = 0L })
            .ContinueWith(_ => true, TaskContinuationOptions.ExecuteSynchronously), "the entry");
        _host.Engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, entry: entry));
        _host.Engine.Scenes.Register("play", e => e.CreateObject("lobby"));
        _host.Engine.Scenes.LoadSceneNow(ReplayScene.Name);
        bool? writingAtLoad = null;
        _host.Engine.Scenes.SceneLoaded += name => { if (name == "play") writingAtLoad = RecodePlayManager.instance!.cloud!.Writing; };
        _host.Step();
        // The player leaves on the screen's first frame, while the view is being counted.
        ShowReplay.instance!.StopReplay();
        _host.RunUntil(() => writingAtLoad is not null, 10_000, "the lobby");
        Assert.False(writingAtLoad);
        Assert.Equal(1L, Run(_conn.UserStore.Collection("Vistrel").Document("d1").GetSnapshotAsync(), "the entry").GetValue("view")?.AsInteger);
    }

    [Fact]
    public void Enter_in_the_comment_field_sends_the_comment()
    {
        var screen = Open("8o");
        screen.OnChat();
        var field = screen.view.chat_input!;
        field.ActivateInputField();
        _host.HeadlessInput.Type("nice");
        _host.HeadlessInput.Key(Key.Enter);
        _host.RunUntil(() => screen.view.chat_lines.Count > 0, 10_000, "the comment shown");
        Assert.EndsWith(": nice", screen.view.chat_lines[^1]);
        Assert.Equal("", field.Value);
    }

    [Fact]
    public void Saving_asks_first_then_saves_and_a_saved_record_says_so()
    {
        var screen = Open(null);
        var cloud = RecodePlayManager.instance!.cloud!;
        string key = RecordVisualScenes.Sample().key;
        screen.OnSaveRecode();
        Assert.True(screen.view.save_board!.ActiveSelf);
        _host.Step(30);
        Assert.False(cloud.IsSaved(key));
        screen.SaveRecode();
        Assert.False(screen.view.save_board.ActiveSelf);
        _host.RunUntil(() => screen.view.said.Length > 0, 10_000, "the save's answer");
        Assert.True("내 보관함에 저장했습니다." == screen.view.said, string.Join("\n", _log));
        Assert.True(cloud.IsSaved(key));
        Kit.Hide(screen.view.message_board);
        screen.OnSaveRecode();
        Assert.Equal("이미 저장된 플레이입니다.", screen.view.said);
        Assert.False(screen.view.save_board.ActiveSelf);
    }

    [Fact]
    public void The_uploader_takes_an_own_upload_off_the_feed_and_may_upload_it_again()
    {
        var screen = Open("7o");
        Assert.True(screen.view.delete_button!.ActiveSelf);
        screen.OnDeleteUpload();
        Assert.True(screen.view.delete_board!.ActiveSelf);
        screen.DeleteUpload();
        _host.RunUntil(() => screen.view.said.Length > 0, 10_000, "the delete's answer");
        Assert.True("영상을 삭제했습니다." == screen.view.said, string.Join("\n", _log));
        Assert.False(Run(_conn.UserStore.Collection("Vistrel").Document("d1").GetSnapshotAsync(), "the entry").Exists);
        Assert.DoesNotContain(RecordVisualScenes.Sample().key, RecodePlayManager.instance!.cloud!.my_vistrel_playRecode_key_List);
    }
}
