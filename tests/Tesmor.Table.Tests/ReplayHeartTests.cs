/*
 * Drives the replay screen of a headless engine through its heart, delete, comment and save
 * controls, then checks the panels, the stored documents and the player's hearts. xUnit makes a
 * new instance for each test and awaits InitializeAsync before it and DisposeAsync after it, so
 * every test has its own ReplayWorld, while the player is the shared save singleton. A test
 * typically opens a screen, calls its handlers directly, and steps the engine with RunUntil where
 * the answer comes from the store later. The upload under test is document "d1" of "Vistrel", and
 * its uploader decides what the viewer "7o" may do with it.
 */
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Records;
using Tesmor.Game.Social;
using Xunit;

namespace Tesmor.Table.Tests;

/// <summary>The replay screen's heart and the uploader's delete, against an embedded store: the player "7o".</summary>
public sealed class ReplayHeartTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body, hence the null-forgiving
    /// start value.
    /// </summary>
    private ReplayWorld _world = null!;
    private save _player = null!;

    public ValueTask InitializeAsync()
    {
        _world = new ReplayWorld("replay-heart");
        _player = save.instance;
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync() => await _world.DisposeAsync();

    private HeadlessHost _host => _world.Host;

    private ShowReplay Open(string? uploader) => _world.Open(uploader);

    [Theory]
    [InlineData("another's upload", "8o", 3, "gift")]
    [InlineData("another's upload, no heart left", "8o", 0, "no hearts")]
    [InlineData("own upload", "7o", 3, "own")]
    [InlineData("own record", null, 3, "own")]
    public void The_heart_opens_the_gift_to_another_uploader_and_says_why_not_otherwise(string what, string? uploader, int hearts, string shows)
    {
        // The count is written to the shared save before the screen opens, so each case sets its
        // own and inherits none from a case before it.
        _player.heart = hearts;
        var screen = Open(uploader);
        screen.OnHeart();
        var gift = HeartSendPage.instance!;
        // The panels are looked at in a fixed order and the first one up gives the name; with none
        // up the result is "nothing", which no case expects.
        string shown = gift.heart_send_page.ActiveSelf ? "gift" : screen.view.empty_heart_panel!.ActiveSelf ? "no hearts"
            : screen.view.own_heart_panel!.ActiveSelf ? "own" : "nothing";
        Assert.True(shows == shown, $"{what}: {shown}");
        // Opening the gift page costs nothing: the count stays as set, in the gift case as in the
        // refusals.
        Assert.Equal(hearts, _player.heart);
        if (shows == "gift") Assert.Equal(("Vistrel", "8o", "한 판"), (gift.mode, gift.path, gift.title));
        // Only another player's upload offers the delete.
        Assert.False(screen.view.delete_button!.ActiveSelf && uploader != "7o");
    }

    [Fact]
    public void Another_players_upload_of_a_record_keyed_as_one_the_viewer_uploaded_is_still_theirs()
    {
        // The viewer's own upload of the sample record, then another player's entry carrying a record under the same key.
        _player.heart = 3;
        // The upload answers through a callback; the completion source turns that into a task that
        // the world can run the engine for.
        var uploaded = new TaskCompletionSource<CloudResult>();
        RecodePlayManager.instance!.cloud!.RecodeUploadVistrel(RecordVisualScenes.Sample(), "", uploaded.SetResult);
        Assert.Equal(CloudResult.Done, _world.Run(uploaded.Task, "the viewer's upload"));
        var screen = Open("8o");
        // The viewer's list now holds this record's key, so a screen that judged ownership by key
        // would offer the delete here; the uploader "8o" has to decide it.
        Assert.False(screen.view.delete_button!.ActiveSelf);
        screen.OnHeart();
        Assert.True(HeartSendPage.instance!.heart_send_page.ActiveSelf);
        Assert.False(screen.view.own_heart_panel!.ActiveSelf);
    }

    [Fact]
    public void Leaving_at_once_waits_for_the_view_to_reach_the_store()
    {
        var entry = _world.Entry("8o");
        // The scenes are registered by hand, without Open, so that the test controls the very
        // first frame; "play" gets a bare lobby object for the screen to leave to.
        _host.Engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, entry: entry));
        _host.Engine.Scenes.Register("play", e => e.CreateObject("lobby"));
        _host.Engine.Scenes.LoadSceneNow(ReplayScene.Name);
        bool? writingAtLoad = null;
        // The flag is sampled inside the load event, because by the time RunUntil returns the
        // write could have ended anyway. Null means that the lobby has not loaded yet.
        _host.Engine.Scenes.SceneLoaded += name => { if (name == "play") writingAtLoad = RecodePlayManager.instance!.cloud!.Writing; };
        _host.Step();
        // The player leaves on the screen's first frame, while the view is being counted.
        ShowReplay.instance!.StopReplay();
        _host.RunUntil(() => writingAtLoad is not null, 10_000, "the lobby");
        Assert.False(writingAtLoad);
        // A count of 1 shows that the view was written in spite of the early exit, and written
        // once.
        Assert.Equal(1L, _world.Run(_world.Conn.UserStore.Collection("Vistrel").Document("d1").GetSnapshotAsync(), "the entry").GetValue("view")?.AsInteger);
    }

    [Fact]
    public void Enter_in_the_comment_field_sends_the_comment()
    {
        var screen = Open("8o");
        screen.OnChat();
        var field = screen.view.chat_input!;
        // The field is made active first so that the headless keys that follow are typed into it.
        field.ActivateInputField();
        _host.HeadlessInput.Type("nice");
        _host.HeadlessInput.Key(Key.Enter);
        _host.RunUntil(() => screen.view.chat_lines.Count > 0, 10_000, "the comment shown");
        Assert.EndsWith(": nice", screen.view.chat_lines[^1]);
        // Sending also empties the field, so a second Enter would not find the same text there.
        Assert.Equal("", field.Value);
    }

    [Theory]
    [InlineData("line feed", "서울 역삼동 타짜: 좋네요\n부산 해운대구 고수: 사기", "서울 역삼동 타짜: 좋네요 부산 해운대구 고수: 사기")]
    [InlineData("line separator", "서울 역삼동 타짜: 좋네요\u2028부산 해운대구 고수: 사기", "서울 역삼동 타짜: 좋네요 부산 해운대구 고수: 사기")]
    [InlineData("bidi override", "서울 역삼동 타짜: \u202E요네좋", "서울 역삼동 타짜:  요네좋")]
    [InlineData("honest line", "서울 역삼동 타짜: 잘 봤어요  ^^", "서울 역삼동 타짜: 잘 봤어요  ^^")]
    public void A_comment_row_shows_its_comment_on_one_line(string why, string stored, string shown)
    {
        // In the cases above, a line feed, a line separator and a bidi override each become one
        // space, so "타짜: " followed by an override shows two. The double space of the honest line
        // stays, so runs of spaces are not folded.
        var screen = Open("8o");
        // As another device stored it.
        _world.Run(_world.Conn.UserStore.Collection("Vistrel/d1/Chat").Document("c1").SetAsync(new Dictionary<string, object?>
        {
            ["value"] = stored, ["user"] = "9o", ["server_time"] = Tesmor.Cloud.FieldValue.ServerTimestamp,
        }).ContinueWith(_ => true, TaskContinuationOptions.ExecuteSynchronously), "the comment");
        // The comment is already in the store when the panel opens, so the read made on opening
        // has to bring it.
        screen.OnChat();
        _host.RunUntil(() => screen.view.chat_lines.Count > 0, 10_000, "the comment shown");
        _host.Step();
        // Single also fails when the row is drawn as two texts with this start; pairing the text
        // with the case's name puts that name in the failure message.
        Assert.Equal((why, shown), (why, _host.DrawnTexts().Single(t => t.StartsWith("서울 역삼동", StringComparison.Ordinal))));
    }

    [Fact]
    public void Each_comment_stays_inside_its_own_row_however_long_or_wide()
    {
        var screen = Open("8o");
        screen.OnChat();
        screen.view.SetChat(RecordVisualScenes.LongComments());
        _host.Step();
        var metrics = _host.TextMetrics;
        var rows = screen.view.chat_list!.Children.Select(r => r.GetComponent<RectTransform>()!.CanvasRect).ToList();
        foreach (var row in screen.view.chat_list.Children)
        {
            var text = row.GetComponentInChildren<UIText>()!;
            var box = row.GetComponent<RectTransform>()!.CanvasRect;
            // Lines are counted at the width of the text's own box, and each is taken as 1.2 font
            // sizes high: three lines at size 20 need a row of 72.
            float lines = metrics.Lines(text.Value, text.FontSize, text.RectTransform.Size.X);
            Assert.True(lines * text.FontSize * 1.2f <= box.Height, $"\"{text.Value}\" takes {lines} lines in a row {box.Height} high");
        }
        // Rows one under the other, none over the next.
        for (int i = 1; i < rows.Count; i++) Assert.True(rows[i].Y >= rows[i - 1].Y + rows[i - 1].Height, $"row {i} lies over row {i - 1}");
    }

    [Fact]
    public void Saving_asks_first_then_saves_and_a_saved_record_says_so()
    {
        var screen = Open(null);
        var cloud = RecodePlayManager.instance!.cloud!;
        string key = RecordVisualScenes.Sample().key;
        screen.OnSaveRecode();
        Assert.True(screen.view.save_board!.ActiveSelf);
        // Thirty frames with the board up show that asking alone saves nothing, not even late.
        _host.Step(30);
        Assert.False(cloud.IsSaved(key));
        screen.SaveRecode();
        Assert.False(screen.view.save_board.ActiveSelf);
        _host.RunUntil(() => screen.view.said.Length > 0, 10_000, "the save's answer");
        // On a failure the world's log is printed, since the message on screen does not tell what
        // the store answered.
        Assert.True("내 보관함에 저장했습니다." == screen.view.said, string.Join("\n", _world.Log));
        Assert.True(cloud.IsSaved(key));
        Kit.Hide(screen.view.message_board);
        // The second try is refused within the call, so no frames are run before its message is
        // read and the board stays down.
        screen.OnSaveRecode();
        Assert.Equal("이미 저장된 플레이입니다.", screen.view.said);
        Assert.False(screen.view.save_board.ActiveSelf);
    }

    [Fact]
    public void The_uploader_takes_an_own_upload_off_the_feed_and_may_upload_it_again()
    {
        var screen = Open("7o");
        Assert.True(screen.view.delete_button!.ActiveSelf);
        // Like saving, this step just opens the question; DeleteUpload is the confirmed step that
        // goes to the store.
        screen.OnDeleteUpload();
        Assert.True(screen.view.delete_board!.ActiveSelf);
        screen.DeleteUpload();
        _host.RunUntil(() => screen.view.said.Length > 0, 10_000, "the delete's answer");
        Assert.True("영상을 삭제했습니다." == screen.view.said, string.Join("\n", _world.Log));
        Assert.False(_world.Run(_world.Conn.UserStore.Collection("Vistrel").Document("d1").GetSnapshotAsync(), "the entry").Exists);
        // The key has to leave the list of the player's uploaded records as well as the feed, or
        // the record would still count as uploaded.
        Assert.DoesNotContain(RecordVisualScenes.Sample().key, RecodePlayManager.instance!.cloud!.my_vistrel_playRecode_key_List);
    }
}
