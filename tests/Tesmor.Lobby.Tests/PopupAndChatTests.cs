/*
 * Drives the lobby's popups and its inquiry chat through the hub, on a headless engine with a
 * store the tests can also write to directly. The popup tests raise pages by calling the hub and
 * check their texts, active flags, closing order and the clock's time scale. The chat tests store
 * documents in one conversation or send through the input field, then read the panel back as rows.
 * Store work is asynchronous, so a chat test waits with Until for a visible state before it
 * compares rows.
 */
using Tesmor.Cloud;
using Tesmor.Desktop.Commands;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;

namespace Tesmor.Lobby.Tests;

public sealed class PopupTests
{
    [Fact]
    public async Task Escape_closes_the_top_popup_whichever_way_it_was_built_or_shown_then_the_page_under_it()
    {
        await using var l = new Lobby();
        var hub = l.Hub;
        var message = Kit.Message(hub.canvas.root, "test_message", out _);
        void Escape()
        {
            l.Host.HeadlessInput.Key(Key.Escape);
            l.Host.Step();
        }

        // The menu page, a lobby question popup over it and a kit board shown without the kit on top.
        hub.OnMainPage();
        // The page, the question and the message are raised in this order, and Escape must take
        // them down in reverse, one for each press.
        hub.OnHeartLack();
        message.SetActive(true);
        Escape();
        Assert.Equal((false, true, true), (message.ActiveSelf, hub.canvas.heartLackPage.ActiveSelf, hub.select_page.ActiveSelf));
        Escape();
        Assert.Equal((false, true), (hub.canvas.heartLackPage.ActiveSelf, hub.select_page.ActiveSelf));
        // Time stands still while the menu page is open. Closing the question over it must not
        // start time again; closing the page itself brings the scale back to 1.
        Assert.Equal(0f, l.Engine.Clock.TimeScale);
        Escape();
        Assert.False(hub.select_page.ActiveSelf);
        Assert.Equal(1f, l.Engine.Clock.TimeScale);

        // A popup with no declining answer stays up: Escape does not press "종료" for the player.
        hub.limit_on(new DateTime(2020, 3, 5, 14, 0, 0));
        Escape();
        Assert.True(hub.canvas.limit.ActiveSelf);
    }

    [Fact]
    public async Task Popups_show_their_texts_and_flags_and_a_second_raise_replaces_the_text()
    {
        await using var l = new Lobby(play: false);
        var hub = l.Hub;
        string Text(GameObject p) => Kit.PopupText(p).Value;

        hub.on_out_multi(9);
        Assert.Equal("최근 사용자 대전 중 9회 무단 게임 종료로 \n 불이익을 받을 수 있습니다", Text(hub.canvas.out_multi_popup));
        // The popup has to be closed here, or the next check would find it still up from the call
        // with 9.
        hub.close_out_multi();
        // No walk-out (the counter reset on a new day): no warning.
        hub.on_out_multi(0);
        Assert.False(hub.canvas.out_multi_popup.ActiveSelf);
        // Ten walk-outs pass from warning to penalty: no popup is raised, but out_lisk is set, and
        // OnOutLisk then shows its own text in the same popup.
        hub.on_out_multi(10);
        Assert.False(hub.canvas.out_multi_popup.ActiveSelf);
        Assert.True(ManagerPage.out_lisk);
        hub.OnOutLisk();
        Assert.Equal("사용자 대전 중 무단 게임종료로 제재를 받아 출석 이벤트를 받을 수 없습니다.", Text(hub.canvas.out_multi_popup));

        hub.OnErrorMultiGame("A");
        Assert.True(hub.Multi_Error);
        Assert.Equal("A님께서\n인터넷 오류가 발생하여\n대전을 종료합니다", hub.canvas.root.Find("Error_Multi_Game/card/Multi_error_text")!.GetComponent<UIText>()!.Value);
        // A second error while the popup is still up must reuse it: the text now names B, and the
        // root still has a single child of that name.
        hub.OnErrorMultiGame("B");
        Assert.Equal("B님께서\n인터넷 오류가 발생하여\n대전을 종료합니다", Text(hub.canvas.Error_MultiGame_Page));
        Assert.Single(hub.canvas.root.Children, c => c.Name == "Error_Multi_Game");
        hub.OnInternetErrorMultiGame("A");
        Assert.Equal("A님께서\n응답이 없어 대전을\n종료합니다.", Text(hub.canvas.InternetError_MultiGame_Page));

        hub.limit_on(new DateTime(2020, 3, 5, 14, 0, 0));
        Assert.Equal("2020-03-05 까지", Text(hub.canvas.limit));
        hub.OnGooglePlay();
        Assert.Empty(l.Host.HeadlessPlatform.OpenedUrls);
        hub.GetHeart();
        Assert.Equal("일일 출석보상: 하트 + 200\n현재 보유중인 하트: 20개", Text(hub.canvas.GetHeartPage));
    }

    [Fact]
    public async Task Every_popup_closes_with_its_button()
    {
        await using var l = new Lobby(play: false);
        var hub = l.Hub;
        var c = hub.canvas;
        (Action raise, GameObject page)[] popups =
        [
            (hub.OnHeartLack, c.heartLackPage), (hub.OnUseLimitWordPage, c.UseLimitWord_Page), (hub.OnMaxFriend, c.MaxFriend_Page),
            (() => hub.OnErrorMultiGame("x"), c.Error_MultiGame_Page), (() => hub.OnInternetErrorMultiGame("x"), c.InternetError_MultiGame_Page),
            (hub.OnHttpErrorPage, c.http_error_page), (() => hub.on_out_multi(1), c.out_multi_popup),
        ];
        // Each page is checked as shown before its button is clicked, so a popup that never came
        // up cannot pass as closed. The page's name in the message tells which one failed.
        foreach (var (raise, page) in popups)
        {
            raise();
            Assert.True(page.ActiveSelf, page.Name);
            page.Find("card/close")!.GetComponent<Button>()!.Click();
            Assert.False(page.ActiveSelf, page.Name);
        }
    }
}

public sealed class ChatTests
{
    private static CollectionReference Qa(Lobby l) => l.Cloud.UserStore.Collection("QAchatting").Document("dev1o").Collection("QA");

    /// <summary>
    /// Rows come in the order of the panel's children. The prefix tells the two sides apart: a line
    /// "ten" from player 1 gives "op:ten", and one from player 0 would give "me:ten".
    /// </summary>
    private static List<string> Shown(Lobby l) =>
        l.Hub.canvas.chat_Panel.Children.Select(c => c.GetComponent<ChatImage>()!).Select(v => (v.mine ? "me:" : "op:") + v.msg).ToList();

    [Fact]
    public async Task Lines_show_in_time_order_with_equal_stamps_in_arrival_order_and_later_lines_below()
    {
        await using var l = new Lobby(play: false);
        var qa = Qa(l);
        var batch = l.Cloud.UserStore.StartBatch();
        batch.Set(qa.Document("a"), Lobby.Fields(("msg", "thirty"), ("time", 30.0), ("player", 0)));
        batch.Set(qa.Document("b"), Lobby.Fields(("msg", "ten"), ("time", 10.0), ("player", 1)));
        batch.Set(qa.Document("c"), Lobby.Fields(("msg", "twenty"), ("time", 20.0), ("player", 0)));
        batch.Set(qa.Document("d"), Lobby.Fields(("msg", "twenty too"), ("time", 20), ("player", 7)));
        l.Wait(batch.CommitAsync());
        l.Hub.OnChattingPage();
        l.Until(() => Shown(l).Count == 4, "the first snapshot");
        // By time the ids read b, c, d, a. Lines c and d both have 20, one written as a double and
        // one as an integer, so the two kinds of number must compare as equal. Player 7 shows on
        // the same side as player 1.
        Assert.Equal(["op:ten", "me:twenty", "op:twenty too", "me:thirty"], Shown(l));

        // A change to a shown document is added as a new row at the bottom: its earlier time of 5
        // does not move it up, and the old row "ten" stays.
        l.Wait(qa.Document("b").SetAsync(Lobby.Fields(("msg", "ten, edited"), ("time", 5.0), ("player", 1))));
        l.Until(() => Shown(l).Count == 5, "the modified line");
        Assert.Equal("op:ten, edited", Shown(l)[^1]);
        // Deleting a document does not take its row off the open page: "thirty" is still expected
        // in the list of seven below.
        l.Wait(qa.Document("a").DeleteAsync());
        // One snapshot of three changes with an unreadable second: it is skipped and logged, the others show.
        l.Wait(l.Cloud.UserStore.StartBatch()
            .Set(qa.Document("e1"), Lobby.Fields(("msg", "before"), ("time", 40.0), ("player", 1)))
            .Set(qa.Document("e2"), Lobby.Fields(("msg", "bad"), ("time", 41.0), ("player", 300)))
            .Set(qa.Document("e3"), Lobby.Fields(("msg", "after"), ("time", 42.0), ("player", 1))).CommitAsync());
        // Five rows and the two readable new ones make seven; e2 has player 300, which is above
        // 255.
        l.Until(() => Shown(l).Count == 7, "the lines around the unreadable one");
        l.Host.Step(10);
        Assert.Equal(["op:ten", "me:twenty", "op:twenty too", "me:thirty", "op:ten, edited", "op:before", "op:after"], Shown(l));
        Assert.Contains(l.Log, s => s.Contains("chat line skipped", StringComparison.Ordinal) && s.Contains("e2", StringComparison.Ordinal));

        l.Hub.CloseChattingPage();
        Assert.Empty(Shown(l));
        Assert.False(l.Hub.Chatting_Page.ActiveSelf);
        l.Hub.OnChattingPage();
        // Opening again reads the store afresh, so the rows now follow the documents: the edited
        // line comes first with its time of 5, and the deleted and the unreadable ones are
        // missing, which leaves five.
        l.Until(() => Shown(l).Count == 5, "the refilled page");
        Assert.Equal(["op:ten, edited", "me:twenty", "op:twenty too", "op:before", "op:after"], Shown(l));
    }

    [Fact]
    public async Task Lines_of_one_second_keep_the_order_they_were_stored_in_on_opening_and_in_the_operators_show()
    {
        await using var l = new Lobby(play: false);
        var qa = Qa(l);
        // Ids are random: the line stored first may have the later id.
        l.Wait(qa.Document("b").SetAsync(Lobby.Fields(("msg", "first"), ("time", 100.0), ("player", 0))));
        // This write starts only after the one before it has finished, so b is the older document
        // although a comes first by id and the times are equal.
        l.Wait(qa.Document("a").SetAsync(Lobby.Fields(("msg", "second"), ("time", 100.0), ("player", 0))));
        l.Hub.OnChattingPage();
        l.Until(() => Shown(l).Count == 2, "the conversation");
        Assert.Equal(["me:first", "me:second"], Shown(l));
        var show = new StringWriter();
        Assert.Equal(0, OperatorCommand.Run(["inquiry", "show", "dev1o"], l.DataDir, null, null, null, show));
        // Splitting at the quote marks puts the second quoted value of a line at index 3, here the
        // document's id.
        Assert.Equal(["b", "a"], show.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(x => x.Split('"')[3]));
    }

    [Fact]
    public async Task Two_lines_sent_at_once_are_stored_and_shown_in_the_order_sent_though_the_first_write_is_slow()
    {
        FlakyBackend? store = null;
        var dir = TestTemp.NewPath("lobby");
        // The connect callback fills store while the lobby is being built, so it is set once the
        // constructor returns. The path is chosen first because the lobby and the database both
        // need it.
        await using var l = new Lobby(play: false, dataDir: dir, connect: d =>
            new CloudConnection(store = new FlakyBackend(CloudConnection.OpenEmbedded(Path.Combine(dir, "cloud.db"), d).Backend), d));
        // A fixed clock gives both lines the time 1234, so only the order of storing can tell them
        // apart.
        l.Hub.chat_clock = () => 1234;
        l.Hub.OnChattingPage();
        l.Until(() => l.Hub.chat_synced, "the chat listener");
        var slow = new TaskCompletionSource();
        // A commit with a document whose text is "first" waits for slow; for other commits the
        // callback gives null and they are not held.
        store!.HoldCommits = c => c.Documents.Any(w => w.Fields?.Fields.GetValueOrDefault("msg") is { Kind: CloudValueKind.Text } m && m.AsText == "first") ? slow.Task : null;
        foreach (var text in new[] { "first", "second" })
        {
            l.Hub.canvas.chattingText.Value = text;
            l.Hub.OnClickSendButton();
        }
        // Everything else asked of the store has been answered before the first write goes through.
        l.Until(() => store.CommitsRunning == 1, "the writes other than the held one");
        slow.SetResult();
        l.Until(() => l.Hub.sending == 0 && Shown(l).Count == 2, "both lines");
        Assert.Equal(["me:first", "me:second"], Shown(l));
        // The rows alone could be in order by the page's own sorting, so the creation times are
        // checked too.
        Assert.Equal(["first", "second"], l.Wait(Qa(l).GetSnapshotAsync()).Documents.OrderBy(d => d.CreateTime.Microseconds).Select(d => d.GetText("msg")));
    }

    [Fact]
    public async Task A_planted_line_with_a_bad_time_placed_first_hides_none_of_the_others()
    {
        await using var l = new Lobby(play: false);
        var qa = Qa(l);
        // A time of 1e12 does not fit in 32 bits, and this document has the lowest id, so a reader
        // that gave up at the first bad line would show neither of the others.
        l.Wait(l.Cloud.UserStore.StartBatch()
            .Set(qa.Document("0"), Lobby.Fields(("msg", "planted"), ("time", 1e12), ("player", 0)))
            .Set(qa.Document("1"), Lobby.Fields(("msg", "question"), ("time", 100.0), ("player", 0)))
            .Set(qa.Document("2"), Lobby.Fields(("msg", "answer"), ("time", 101.0), ("player", 1))).CommitAsync());
        l.Hub.OnChattingPage();
        l.Until(() => Shown(l).Count == 2, "the readable lines");
        Assert.Equal(["me:question", "op:answer"], Shown(l));
    }

    [Fact]
    public async Task A_line_is_read_only_with_a_player_0_to_255_and_a_whole_32_bit_time()
    {
        await using var l = new Lobby(play: false);
        ManagerPage.ChattingData? Read(params (string k, object? v)[] f)
        {
            var d = Qa(l).Document("x");
            l.Wait(d.SetAsync(Lobby.Fields(f)));
            return ManagerPage.ReadLine(l.Wait(d.GetSnapshotAsync()));
        }
        // The four refused cases are a time with a fraction, a player one past 255, a time above
        // 2,147,483,647 and a time stored as text.
        Assert.Null(Read(("msg", "x"), ("time", 1.5), ("player", 0)));
        Assert.Null(Read(("msg", "x"), ("time", 1.0), ("player", 256)));
        Assert.Null(Read(("msg", "x"), ("time", 3_000_000_000.0), ("player", 0)));
        Assert.Null(Read(("msg", "x"), ("time", "7"), ("player", 0)));
        // A whole time stored as a double is read as the integer 7, the player becomes text, and
        // the spaces around the message stay.
        Assert.Equal(new ManagerPage.ChattingData(7, "3", " hi "), Read(("msg", " hi "), ("time", 7.0), ("player", 3)));
    }

    [Fact]
    public async Task Sending_stores_the_text_as_typed_and_blanks_send_nothing()
    {
        await using var l = new Lobby(play: false);
        l.Hub.chat_clock = () => 1234;
        l.Hub.OnChattingPage();
        var field = l.Hub.canvas.chattingText;
        field.Value = "   ";
        l.Hub.OnClickSendButton();
        Assert.Equal("   ", field.Value);
        Assert.Equal(0, l.Hub.sending);
        field.Value = " hi ";
        l.Hub.OnClickSendButton();
        // Both conditions are awaited, since a row on the panel alone does not show that the send
        // has finished.
        l.Until(() => Shown(l).Count == 1 && l.Hub.sending == 0, "the sent line");
        Assert.Equal("me: hi ", Shown(l)[0]);
        Assert.Equal("", field.Value);
        var doc = l.Wait(Qa(l).GetSnapshotAsync()).Documents.Single();
        Assert.Equal((" hi ", "1234", "0"), (doc.GetText("msg"), doc.GetText("time"), doc.GetText("player")));
        Assert.Contains("task success", l.Log);
    }

    [Fact]
    public async Task A_failed_send_keeps_the_text_and_says_so()
    {
        await using var l = new Lobby(play: false);
        l.Hub.OnChattingPage();
        await l.Cloud.Backend.DisposeAsync();
        // After an await the test may go on in another thread, so the engine is made current again
        // before the field and the send use it.
        l.Engine.MakeCurrent();
        var field = l.Hub.canvas.chattingText;
        field.Value = "도와주세요";
        l.Hub.OnClickSendButton();
        l.Until(() => l.Hub.sending == 0, "the failed send");
        // The text has to stay in the field so that the player can send it again without retyping.
        Assert.Equal("도와주세요", field.Value);
        Assert.NotEqual("", l.Hub.canvas.chat_status.Value);
        Assert.Contains(l.Log, s => s.StartsWith("task exception error => ", StringComparison.Ordinal));
    }
}
