/*
 * Drives the replay page through its feed, the player's own records and the cloud box, and checks
 * which view stays up when an answer comes late or fails. The first two tests run on a plain
 * Lobby. The two theories run on HeldPage, which puts Held under the cloud connection so that a
 * feed query or a box read waits until the test ends it. A test takes the waiting call with Next;
 * then End delivers its outcome over running frames, or Queue leaves the outcome unread for the
 * next frame. PresenceLog keeps what the matchmakers were told, so a test can see presence go off
 * and on with the page.
 */
using System.Collections.Concurrent;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Ports;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Records;

namespace Tesmor.Lobby.Tests.Records;

/// <summary>The replay page over the lobby, on an embedded store: its way between the feed, the player's own records
/// and the cloud box.</summary>
public sealed class FeedPageFlowTests
{
    /// <summary>
    /// The last character of the key becomes the last digit of the minute, so "k1" plays at 12:01
    /// and "k2" at 12:02. A key has to end in a digit to give a usable time.
    /// </summary>
    private static GameRecode Record(string key) => new()
    {
        key = key, mode = "ai", win_lose = "승리 획득 점수 7", my_data = "나", my_map_data = "서울 강남구", other_data = "AI",
        ai_recode = [new AIGameRecode { play_time = "2026-03-05 12:0" + key[^1], game_mode = "AI대전", winner = true, final_score = 7, ai_recode = [new AIRecode { packet = ["11", "0", "8", "x"] }] }],
    };

    private static (RecodePlayManager keeper, VistrelManager page) Page(Lobby l)
    {
        var keeper = RecodePlayManager.Ensure(l.Engine, l.DataDir);
        // The list goes in oldest first, so a page that shows the newest first can't pass by
        // keeping the list's order.
        keeper.my_playRecode_List.AddRange([Record("k1"), Record("k2")]);
        var page = VistrelManager.AddTo(l.Engine);
        l.Host.Step();
        return (keeper, page);
    }

    [Fact]
    public async Task Without_a_messenger_id_the_feed_shows_the_account_pages_link_popup()
    {
        await using var l = new Lobby(p => p.kakao_Id = "");
        var (_, page) = Page(l);
        page.OnVistrel();
        Assert.True(l.Account.view.NotSetKakao.ActiveSelf);
        Assert.False(page.feed_view!.ActiveSelf);
    }

    [Fact]
    public async Task Closing_the_my_play_view_opens_the_feed_and_a_cloud_box_delete_returns_to_the_local_records()
    {
        await using var l = new Lobby();
        var (keeper, page) = Page(l);
        // Turns the callback into a task the test can wait for. The save has to be done first, or
        // the cloud box would have no row to delete.
        var saved = new TaskCompletionSource<CloudResult>();
        keeper.cloud!.SaveMySelectRecode(Record("k1"), saved.SetResult);
        Assert.Equal(CloudResult.Done, l.Wait(saved.Task));

        page.OnMyPlayPage();
        page.SwitchMode();
        // The title tells the box from the local list, whose rows are active too; the active row
        // gives the delete something to press.
        l.Until(() => page.my_title!.Value == "내 영구 보관함" && page.my_rows[0].GameObject.ActiveSelf, "the cloud box");
        page.DeleteMode();
        // In delete mode a press on a row only opens the check panel. CheckDelete then carries the
        // delete out.
        page.my_rows[0].GameObject.GetComponent<Button>()!.OnClickEvent.Invoke();
        Assert.True(page.check_panel!.ActiveSelf);
        page.CheckDelete();
        // Back on the local records, newest first.
        Assert.False(page.my_save_mode);
        Assert.Equal(("내 플레이 보관함", "내 보관함"), (page.my_title!.Value, page.switch_text!.Value));
        // Both local records are still listed: the delete was for the box's copy of k1.
        Assert.Equal(["2026-03-05 12:02", "2026-03-05 12:01"], page.my_rows.Where(r => r.GameObject.ActiveSelf).Select(r => r.time!.Value));
        // The view went back without waiting for the store, so the box is polled until k1 no
        // longer counts as saved.
        l.Until(() => !keeper.cloud.IsSaved("k1"), "the delete");

        page.CloseMyPlayPage();
        Assert.False(page.my_view!.ActiveSelf);
        Assert.True(page.feed_view!.ActiveSelf);
        l.Until(() => page.ready, "the feed's time tab");
        Assert.Equal(FeedTab.Time, page.tab);
    }

    /// <summary>Holds every feed query and every read of the cloud box until the test lets it through or fails it.</summary>
    private sealed class Held(ICloudBackend inner) : ForwardingBackend(inner)
    {
        /// <summary>
        /// Feed and box calls wait in separate queues, so a test can end one kind while the other
        /// stays held.
        /// </summary>
        public readonly ConcurrentQueue<TaskCompletionSource<bool>> feed = new(), box = new();

        public override async Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default)
        {
            // The gate stands before the inner query, so the store is read only once the test lets
            // the call go. Queries on other collections pass straight through.
            if (query.CollectionPath == RecodeCloud.Feed) await Gate(feed, ct);
            return await Inner.QueryAsync(query, ct);
        }

        public override async Task<TreeReadResult> ReadTreeAsync(string path, TreeQuerySpec? query = null, CancellationToken ct = default)
        {
            // The path is matched by its end, so what comes before save_recode doesn't matter.
            if (path.EndsWith("/save_recode", StringComparison.Ordinal)) await Gate(box, ct);
            return await Inner.ReadTreeAsync(path, query, ct);
        }

        /// <summary>
        /// Each call puts its own source in the queue before it waits, so calls come out in the
        /// order they came in. True lets the call on to the store and false turns it into an
        /// Unavailable error. A call that is never ended runs into the timeout of
        /// Waiting.SafetyNet.
        /// </summary>
        private static async Task Gate(ConcurrentQueue<TaskCompletionSource<bool>> calls, CancellationToken ct)
        {
            // With asynchronous continuations, SetResult returns to the test at once instead of
            // running the store's and the page's code inside it.
            var go = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            calls.Enqueue(go);
            if (!await go.Task.WaitAsync(Waiting.SafetyNet, ct)) throw new CloudException(CloudErrorCode.Unavailable, "the network is down");
        }
    }

    /// <summary>The matchmakers, keeping the presence they were told last (true: on).</summary>
    private sealed class PresenceLog : IMatchmakers
    {
        /// <summary>
        /// Null until the first word comes. Null passes neither Assert.True nor Assert.False, so a
        /// presence that was never told can't be taken for off.
        /// </summary>
        public bool? on;
        public bool auto_reject => false;
        public void RandomMatchingInitialize() { }
        public void MatchingInitialize() { }
        bool IMatchmakers.Presence(bool value)
        {
            on = value;
            return true;
        }
    }

    /// <summary>The page in "play" over the held store, with the app's cloud object (its presence goes to the log, on at
    /// start); the feed's answers are counted as they are delivered.</summary>
    private sealed class HeldPage : IAsyncDisposable
    {
        public readonly Lobby l;
        public readonly Held store;
        public readonly VistrelManager page;
        public readonly PresenceLog presence = new();
        /// <summary>
        /// Raised on the dispatcher after the posted action has run, so a rise means the answer was
        /// handed over, not just that the store finished.
        /// </summary>
        public int feed_answers;

        public HeldPage()
        {
            // Filled in by the connect function, which has to run inside the Lobby constructor,
            // because store is read from it right after.
            Held? held = null;
            var dir = TestTemp.NewPath("lobby");
            l = new Lobby(play: false, dataDir: dir, connect: d =>
                new CloudConnection(held = new Held(CloudConnection.OpenEmbedded(Path.Combine(dir, "cloud.db"), d).Backend), d));
            store = held!;
            // An empty scene under the play scene's name is enough here. The log is put in before
            // Until waits, so the presence told at the cloud object's start lands in it.
            l.Engine.Scenes.Register(CloudService.PlayScene, _ => { });
            l.Engine.Scenes.LoadSceneNow(CloudService.PlayScene);
            Neighbours.Of(l.Engine).matchmakers = presence;
            // Presence must be on before a test begins; otherwise finding it off later would not
            // show that the page turned it off.
            l.Until(() => CloudService.instance.chain_done && presence.on == true, "the cloud object's start");
            (var keeper, page) = Page(l);
            var c = l.Cloud;
            // Replaces the keeper's cloud with one on the same store whose posted answers also
            // raise feed_answers. This comes before the page asks for anything, so no answer goes
            // uncounted.
            keeper.cloud = new RecodeCloud(c.UserStore, c.Tree, () => save.instance, l.Engine.Log.Log,
                () => c.SignInAsync(new CloudCredentials("device", "", "")), a => l.Engine.Dispatcher.Post(() => { a(); feed_answers++; }), l.Engine.Log.LogError);
        }

        // The next call the store holds, once the page has asked for it.
        public TaskCompletionSource<bool> Next(ConcurrentQueue<TaskCompletionSource<bool>> calls, string what)
        {
            TaskCompletionSource<bool>? go = null;
            // The condition itself takes the call out of the queue, so another Next on that queue
            // gives the following call.
            l.Until(() => calls.TryDequeue(out go), what);
            return go!;
        }

        // Ends a held call and runs frames until its answer was delivered (as the count given rises).
        public void End(TaskCompletionSource<bool> call, bool answer, Func<int> delivered, string what)
        {
            // Read before the call is ended, so a quick delivery can't be missed and leave Until
            // waiting for a second one.
            int before = delivered();
            call.SetResult(answer);
            l.Until(() => delivered() > before, what);
        }

        // Ends a held call and takes its answer in without running a frame, as the frame's start does before the
        // player's press of that frame is handled: the answer's word is queued and not yet read.
        public void Queue(TaskCompletionSource<bool> call, bool answer)
        {
            call.SetResult(answer);
            var limit = Waiting.Start("the answer's word");
            while (page.words.IsEmpty)
            {
                // Draining lets the answer reach page.words without running a frame, so the page
                // has not acted on it yet. With nothing to drain, the loop waits up to 5 ms for
                // work, and limit.Check bounds the whole wait.
                if (l.Engine.Dispatcher.Drain() == 0) l.Engine.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(5));
                limit.Check();
            }
        }

        public ValueTask DisposeAsync() => l.DisposeAsync();
    }

    /// <summary>
    /// close decides where the player ends up (the feed if true, the own records if false), answers
    /// is how the first query ends, and queued puts that end in page.words before the player's
    /// press. In "my_play_then_fail" the own records are already open when the query fails, and
    /// they must stay open without a message.
    /// </summary>
    [Theory]
    [InlineData("my_play_then_fail", false, false, false)]
    [InlineData("fail_queued_then_my_play", false, false, true)]
    [InlineData("my_play_close_then_answer", true, true, false)]
    [InlineData("my_play_close_then_fail", true, false, false)]
    public async Task A_feed_query_that_ends_after_the_player_moved_on_leaves_the_view_the_player_is_on(string label, bool close, bool answers, bool queued)
    {
        await using var h = new HeldPage();
        var page = h.page;
        page.OnVistrel();
        var first = h.Next(h.store.feed, "the time tab's query");
        Assert.False(h.presence.on);
        if (queued) h.Queue(first, answers);
        page.OnMyPlayPage();
        if (close) page.CloseMyPlayPage();
        var (shown, hidden) = close ? (page.feed_view!, page.my_view!) : (page.my_view!, page.feed_view!);
        Assert.True(shown.ActiveSelf && !hidden.ActiveSelf, label);
        if (close)
        {
            // The feed opened again asks again; its answer is the one shown.
            var second = h.Next(h.store.feed, "the reopened feed's query");
            // The first query ends while the second is still held, so the old outcome arrives at a
            // feed that is waiting for a newer one.
            h.End(first, answers, () => h.feed_answers, "the first query");
            h.End(second, true, () => h.feed_answers, "the second query");
            h.l.Until(() => page.ready, "the reopened feed");
            // Nothing was uploaded, so the feed's own answer shows as the empty text.
            Assert.True(page.empty_text!.GameObject.ActiveSelf, label);
        }
        else if (queued) h.l.Host.Step();
        else h.End(first, answers, () => h.feed_answers, "the query");

        // The same check as before the late outcome: it may not switch views or raise the message
        // board. Presence stays off until the page itself closes.
        Assert.True(shown.ActiveSelf && !hidden.ActiveSelf, label);
        Assert.False(page.message_board!.ActiveSelf, label);
        Assert.False(h.presence.on, label);
        page.CloseVistrel();
        Assert.True(h.presence.on, label);
    }

    /// <summary>
    /// close leaves for the feed, and queued lets the read fail before the player leaves the box.
    /// With both false, the box is left and opened again while its first read is still held.
    /// </summary>
    [Theory]
    [InlineData("box_left_and_opened_again", false, false)]
    [InlineData("my_play_closed", true, false)]
    [InlineData("fail_queued_then_box_left", false, true)]
    public async Task A_cloud_box_read_that_fails_after_the_player_moved_on_leaves_the_view_the_player_is_on(string label, bool close, bool queued)
    {
        await using var h = new HeldPage();
        var page = h.page;
        page.OnMyPlayPage();
        page.SwitchMode();
        var first = h.Next(h.store.box, "the cloud box read");
        if (queued)
        {
            h.Queue(first, false);
            // Leaves the box while the failure's word is still unread; the step after it is what
            // makes the page read that word.
            page.SwitchMode();
            h.l.Host.Step();
            Assert.False(page.message_board!.ActiveSelf, label);
            Assert.Equal(("내 플레이 보관함", false), (page.my_title!.Value, page.my_save_mode));
            return;
        }
        if (close)
        {
            page.CloseMyPlayPage();
            // The feed is answered first, so the old box read is the one call left to fail.
            h.End(h.Next(h.store.feed, "the feed's query"), true, () => h.feed_answers, "the feed's answer");
            h.l.Until(() => page.ready, "the feed");
        }
        else
        {
            // The first switch leaves the box and the second opens it again, which starts a second
            // read beside the held one.
            page.SwitchMode();
            page.SwitchMode();
        }
        // Its answer is dropped, or shows as a message.
        h.End(first, false, () => page.late_answers + (page.message_board!.ActiveSelf ? 1 : 0), "the first read's failure");
        // The wait above also ends when the message board opens, so a wrongly shown failure is
        // caught here and not as a timeout.
        Assert.False(page.message_board!.ActiveSelf, label);
        if (close)
        {
            Assert.True(page.feed_view!.ActiveSelf && !page.my_view!.ActiveSelf, label);
            return;
        }
        // The box opened again shows its own read.
        h.Next(h.store.box, "the second cloud box read").SetResult(true);
        h.l.Until(() => page.my_title!.Value == "내 영구 보관함", "the cloud box");
        // Nothing was saved to the box in this test, so its second read shows the empty text.
        Assert.True(page.my_save_mode && page.my_view!.ActiveSelf && page.empty_text!.GameObject.ActiveSelf, label);
    }
}
