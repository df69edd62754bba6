/*
 * Tests the lobby's reward inbox against an in-process lobby with a document store. Rewards are
 * written as store documents. Refresh or opening the page finds them, a record taker removes the
 * personal ones from the cloud, and they wait in eventData until GetEventBonus pays them or opens
 * the heart box. The recurring question is whether a reward is paid exactly once when an answer, a
 * file or a whole run is lost between those steps. A test builds its lobby first, swaps in a
 * scripted or gated taker before anything is sent, and then runs frames until no read or send is
 * in flight. The later tests check the box odds, the inbox file format and the scrolling message
 * of a row.
 */
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;
using Tesmor.Game.Social;

namespace Tesmor.Lobby.Tests;

/// <summary>A taker of one device that does what it is told: fail, take and lose the answer, take and never answer
/// (the app quits), or take.</summary>
public sealed class ScriptedTaker(DocumentStore users) : IRecordTaker
{
    /// <summary>
    /// Fail leaves the cloud record alone, while LoseAnswer and Hang do remove it. The last two
    /// differ in what the inbox sees: a failure it can react to, or a call that stays open.
    /// </summary>
    public enum Mode { Take, Fail, LoseAnswer, Hang }
    public Mode Next { get; set; } = Mode.Take;
    public int Calls { get; private set; }
    /// <summary>Runs when a take has its answer, before the app sees it.</summary>
    public Action? Answered { get; set; }
    /// <summary>
    /// The device name is the same for every instance, so a new taker given to a next run speaks as
    /// the same device and can find its own earlier take.
    /// </summary>
    private readonly CloudRecordTaker real = new(users, "scripted-device");

    public async Task<TakeResult> TakeAsync(string path)
    {
        Calls++;
        switch (Next)
        {
            case Mode.Fail: return TakeResult.Failed;
            // The real take runs to its end first, so the record is gone although the caller is
            // told that it failed.
            case Mode.LoseAnswer: await real.TakeAsync(path); return TakeResult.Failed;
            // Nothing completes this source, so the caller stays suspended after the record has
            // been taken. The return after it is not reached.
            case Mode.Hang: await real.TakeAsync(path); await new TaskCompletionSource<TakeResult>().Task; return TakeResult.Failed;
            default:
                var result = await real.TakeAsync(path);
                Answered?.Invoke();
                return result;
        }
    }
}

/// <summary>Takes records; the first take waits for a gate before it starts.</summary>
public sealed class GatedTaker(DocumentStore users, Task gate) : IRecordTaker
{
    /// <summary>
    /// Counted with Interlocked because two takes can overlap, and exactly one of them must see the
    /// value 1.
    /// </summary>
    private int calls;

    public async Task<TakeResult> TakeAsync(string path)
    {
        // Later takes do not wait, so a second take can finish while the first is still held here.
        // That turns the order of the answers around.
        if (Interlocked.Increment(ref calls) == 1) await gate;
        return await new CloudRecordTaker(users, "gated-device").TakeAsync(path);
    }
}

public sealed class InboxTests
{
    /// <summary>
    /// The setup changes the player's save as the lobby is built. LobbyPorts.Social is static, so a
    /// test that builds a second lobby has to set it again for that one.
    /// </summary>
    private static Lobby Social(Action<save>? setup = null)
    {
        var l = new Lobby(setup, appVersion: "1.00");
        LobbyPorts.Social = new SocialLayer();
        return l;
    }

    /// <summary>
    /// The lobby argument is not used: the inbox comes from a static. With two lobbies alive, fetch
    /// it just after building the second, or after making the wanted engine current.
    /// </summary>
    private static EventManager Inbox(Lobby l) => EventManager.instance!;

    /// <summary>
    /// Writes a personal reward of the user dev1o, with its deadline in whole Unix seconds. The
    /// deadline must be of UTC kind, since DateTimeOffset would shift any other kind by the
    /// machine's zone. The amount is an object so that tests can also store text or null. The write
    /// is done only once the returned task has been waited for.
    /// </summary>
    private static Task Reward(Lobby l, string id, string kind, object? amount, DateTime deadlineUtc, string message = "보상") =>
        l.Cloud.UserStore.Document("Users/dev1o/Event/" + id).SetAsync(Lobby.Fields(("EventType", kind), ("EventReward", amount), ("EventMessage", message),
            ("EventDeadline", new DateTimeOffset(deadlineUtc).ToUnixTimeSeconds())));

    /// <summary>
    /// The engine's own clock, which tests can replace and which deadlines are measured against,
    /// not the machine's.
    /// </summary>
    private static DateTime Now(Lobby l) => WallClock.Of(l.Engine).UtcNow;

    private static void Read(Lobby l)
    {
        var inbox = Inbox(l);
        inbox.Refresh();
        // Both conditions are needed: a read that has ended may have left takes in flight, and
        // rewards become pending only when those are answered.
        l.Until(() => !inbox.reading && inbox.sending == 0, "the inbox read");
    }

    /// <summary>Frames until the inbox's claims have their answers.</summary>
    private static void Settled(Lobby l)
    {
        var inbox = Inbox(l);
        l.Until(() => !inbox.reading && inbox.sending == 0, "the inbox's claims");
    }

    private static bool InCloud(Lobby l, string id) => l.Wait(l.Cloud.UserStore.Document("Users/dev1o/Event/" + id).GetSnapshotAsync()).Exists;

    /// <summary>
    /// Runs the same story in a fresh lobby for each way the first take can end: the record still
    /// there, the record gone but reported as failed, and a plain success. The sum is the same each
    /// time: 100 hearts and a reward of 30 make 130, not 100 and not 160.
    /// </summary>
    [Fact]
    public async Task A_personal_reward_is_paid_exactly_once_whatever_happens_to_its_delete()
    {
        foreach (var mode in new[] { ScriptedTaker.Mode.Fail, ScriptedTaker.Mode.LoseAnswer, ScriptedTaker.Mode.Take })
        {
            await using var l = Social(p => p.heart = 100);
            var inbox = Inbox(l);
            var taker = new ScriptedTaker(l.Cloud.UserStore) { Next = mode };
            // Set before the first read, because that read already sends its claim through the
            // taker.
            inbox.taker = taker;
            l.Wait(Reward(l, "r1", "GET_HEART", 30, Now(l).AddDays(2)));
            Read(l);
            // However the first delete ended, opening again twice and taking pays 30 once.
            taker.Next = ScriptedTaker.Mode.Take;
            inbox.OnMyEventPage();
            l.Until(() => !inbox.reading && inbox.sending == 0, "the second read");
            inbox.OnMyEventPage();
            l.Until(() => !inbox.reading && inbox.sending == 0, "the third read");
            Assert.Single(inbox.rows);
            inbox.GetEventBonus("r1");
            // The second call for the same key stands for a double tap and must add nothing.
            inbox.GetEventBonus("r1");
            Read(l);
            Assert.Equal(130, l.Player.heart);
            Assert.Empty(inbox.rows);
            Assert.False(InCloud(l, "r1"));
        }
    }

    [Fact]
    public async Task A_claim_sent_twice_at_once_is_pending_once()
    {
        await using var l = Social(p => p.heart = 100);
        var inbox = Inbox(l);
        l.Wait(Reward(l, "r1", "GET_HEART", 30, Now(l).AddDays(2)));
        var d = l.Wait(l.Cloud.UserStore.Document("Users/dev1o/Event/r1").GetSnapshotAsync());
        // Built by hand in the form Collect takes (id, document path, parsed reward), so the test
        // can send the same claim as often as it likes without a read between.
        var found = new[] { ("r1", d.Reference.Path, new MyEvent("r1", SERVER_EVENT.GET_HEART, "보상", 30, Now(l).AddDays(2))) };
        // A first send failed; then the gift listener and the inbox's opening both send the claim again, and the
        // first of these takes answers last.
        inbox.taker = new ScriptedTaker(l.Cloud.UserStore) { Next = ScriptedTaker.Mode.Fail };
        // The failed send leaves the record in the cloud, so the two collections below are both
        // retries of a claim that was tried before.
        l.Wait(inbox.Collect(found));
        var gate = new TaskCompletionSource();
        inbox.taker = new GatedTaker(l.Cloud.UserStore, gate.Task);
        var first = inbox.Collect(found);
        var second = inbox.Collect(found);
        l.Until(() => second.IsCompleted, "the second collection");
        // Opened only after the second collection has finished. The first take then finds the
        // record already removed by its own device and must not add the reward a second time.
        gate.SetResult();
        l.Until(() => first.IsCompleted, "the first collection");
        Assert.Single(inbox.eventData.my_event_List, e => e.key == "r1");
        Assert.False(InCloud(l, "r1"));
    }

    [Fact]
    public async Task A_quit_between_taking_and_saving_keeps_the_reward_and_pays_it_once()
    {
        await using var l = Social(p => p.heart = 100);
        var inbox = Inbox(l);
        inbox.taker = new ScriptedTaker(l.Cloud.UserStore) { Next = ScriptedTaker.Mode.Hang };
        l.Wait(Reward(l, "r1", "GET_HEART", 25, Now(l).AddDays(2)));
        // Refresh and not Read: the hanging take keeps its send open, so waiting for sending to
        // reach zero would not end.
        inbox.Refresh();
        l.Until(() => !InCloud(l, "r1"), "the delete");
        // The app quits: only the file is left. The next run's inbox sends the claim again and finds it taken.
        Assert.Single(new EventStore(l.Engine.App.PersistentDataPath).Read().claims);
        // Destroying the inbox drops what it held in memory. The one Ensure makes next has only
        // the file to start from, as after a restart.
        l.Engine.DestroyImmediate(inbox.GameObject);
        var again = EventManager.Ensure(l.Engine);
        again.taker = new ScriptedTaker(l.Cloud.UserStore);
        Read(l);
        again.OnMyEventPage();
        Assert.Single(again.rows);
        again.GetEventBonus("r1");
        Read(l);
        // 100 + 25. A lost claim would leave 100, and a claim paid in both runs would give 150.
        Assert.Equal(125, l.Player.heart);
        Assert.Empty(again.eventData.claims);
    }

    [Fact]
    public async Task A_reward_another_device_took_first_is_not_paid_here()
    {
        await using var l = Social(p => p.heart = 100);
        var inbox = Inbox(l);
        l.Wait(Reward(l, "r1", "GET_HEART", 25, Now(l).AddDays(2)));
        var gone = new ScriptedTaker(l.Cloud.UserStore);
        // Deleted directly and not through this device's taker, so the take below finds neither
        // the record nor a take of its own.
        l.Wait(l.Cloud.UserStore.Document("Users/dev1o/Event/r1").DeleteAsync());
        inbox.taker = gone;
        // Collected by hand because the document is gone and a read would no longer find it. This
        // is the state of an inbox that saw the reward just before another device took it.
        _ = inbox.Collect([("r1", "Users/dev1o/Event/r1", new MyEvent("r1", SERVER_EVENT.GET_HEART, "", 25, Now(l).AddDays(1)))]);
        l.Until(() => inbox.sending == 0, "the claim");
        Assert.Empty(inbox.eventData.my_event_List);
        Assert.Equal(100, l.Player.heart);
    }

    /// <summary>
    /// One reward for each way of reading the amount: too large is cut to MaxRewardHearts, negative
    /// or textual is skipped, and a box reward needs none. Skipped and expired records must stay in
    /// the cloud, so they must not be taken before they are checked.
    /// </summary>
    [Fact]
    public async Task Personal_rewards_are_clamped_bad_ones_skipped_and_expired_ones_left_in_the_cloud()
    {
        await using var l = Social(p => p.heart = 9990);
        var inbox = Inbox(l);
        var soon = Now(l).AddDays(1);
        l.Wait(Reward(l, "big", "GET_HEART", 1_000_000, soon));
        l.Wait(Reward(l, "neg", "GET_HEART", -50, soon));
        l.Wait(Reward(l, "text", "GET_HEART", "열", soon));
        l.Wait(Reward(l, "old", "GET_HEART", 5, Now(l).AddDays(-1)));
        l.Wait(Reward(l, "box", "DAILY_HEART", null, soon));
        Read(l);
        Assert.Equal(["big", "box"], inbox.eventData.my_event_List.Select(e => e.key));
        Assert.Equal(EventManager.MaxRewardHearts, inbox.eventData.Pending("big")!.event_result);
        // The stored kind DAILY_HEART is read as a box pick, not as hearts.
        Assert.Equal(SERVER_EVENT.OPEN_BOX, inbox.eventData.Pending("box")!.server_event);
        Assert.True(InCloud(l, "neg") && InCloud(l, "text") && InCloud(l, "old"));
        inbox.OnMyEventPage();
        inbox.GetEventBonus("big");
        // The player starts at 9990, so the clamped reward is cut once more, by the limit on the
        // hearts a player can hold.
        Assert.Equal(save.MaxHeart, l.Player.heart);
    }

    /// <summary>
    /// Announced rewards are shared documents that stay in the cloud after they are taken, so what
    /// stops a second payment is the record of ids already received, not a delete.
    /// </summary>
    [Fact]
    public async Task Announced_rewards_compare_versions_as_versions_skip_bad_ones_and_are_taken_once_per_id()
    {
        await using var l = Social();
        var inbox = Inbox(l);
        var col = l.Cloud.UserStore.Collection("GameManager/ServerEvent/TesmorEvent");
        var deadline = Now(l).AddDays(3);
        // The app's version is 1.00.
        var cases = new (string id, object? version, bool taken)[]
        {
            ("plain", null, true), ("same", "1.0", true), ("older", "0.9", true), ("number", 1, true),
            ("newer", "1.00.1", false), ("ten", "1.10", false), ("two", 2.0, false), ("bad", "1.x", false), ("later-good", "0.5", true),
        };
        foreach (var (id, version, _) in cases)
        {
            // The deadline is stored as a date here, where personal rewards store Unix seconds.
            var f = Lobby.Fields(("EventState", "on"), ("EventType", "GET_HEART"), ("EventReward", 10), ("EventMessage", id), ("EventDeadline", deadline));
            // A null leaves the field out altogether, which is a different case from storing a
            // null.
            if (version is not null) f["EventVersion"] = version;
            l.Wait(col.Document(id).SetAsync(f));
        }
        l.Wait(col.Document("expired").SetAsync(Lobby.Fields(("EventState", "on"), ("EventType", "GET_HEART"), ("EventReward", 10), ("EventDeadline", Now(l).AddDays(-1)))));
        l.Wait(col.Document("off").SetAsync(Lobby.Fields(("EventState", "off"), ("EventType", "GET_HEART"), ("EventReward", 10), ("EventDeadline", deadline))));
        Read(l);
        // Both sides are sorted, so only the set of rewards is checked and not the order in which
        // the store listed them.
        Assert.Equal(cases.Where(c => c.taken).Select(c => c.id).OrderBy(x => x, StringComparer.Ordinal), inbox.eventData.my_event_List.Select(e => e.key).OrderBy(x => x, StringComparer.Ordinal));
        inbox.OnMyEventPage();
        foreach (var c in cases.Where(c => c.taken)) inbox.GetEventBonus(c.id);
        // The documents are still in the cloud, so this read meets them again and must bring none
        // back.
        Read(l);
        Assert.Empty(inbox.eventData.my_event_List);
        Assert.Contains("plain", inbox.eventData.server_event_List);
    }

    [Fact]
    public async Task Attendance_posts_two_box_picks_once_a_day_for_three_days_and_none_under_the_sanction()
    {
        await using var l = Social();
        var inbox = Inbox(l);
        // A static flag, so it outlives this lobby unless it is set back, as it is below.
        ManagerPage.out_lisk = true;
        inbox.send_day_event();
        Assert.Empty(inbox.eventData.my_event_List);
        ManagerPage.out_lisk = false;
        // Taken with no frame between it and the posting, so the deadlines can be compared exactly
        // with this moment plus three days.
        var posted = Now(l);
        inbox.send_day_event();
        // A second call on the same day must add nothing: the list below holds two picks, not
        // four.
        inbox.send_day_event();
        l.Still(() => Settled(l));
        Assert.Equal([EventManager.AttendanceMessage, EventManager.AttendanceBonusMessage], inbox.eventData.my_event_List.Select(e => e.event_message));
        Assert.All(inbox.eventData.my_event_List, e => Assert.Equal((SERVER_EVENT.OPEN_BOX, 1, posted.AddDays(3)), (e.server_event, e.event_result, e.event_deadline)));
        // Saved at once: a new inbox of the run reads both.
        Assert.Equal(2, new EventStore(l.Engine.App.PersistentDataPath).Read().my_event_List.Count);
        // A frame has passed since the posting.
        l.Host.Step();
        inbox.OnMyEventPage();
        // The text says that it expires in 2 days. Slightly less than three days are left after
        // the frame, and only whole days are shown.
        Assert.Equal("2일 후 만료", inbox.rows[0].timeCountText.Value);
        Assert.True(posted.AddDays(3) - Now(l) > TimeSpan.FromDays(3) - TimeSpan.FromMinutes(1));
        l.Host.RunFor(60);
        inbox.OnMyEventPage();
        Assert.Equal("2일 후 만료", inbox.rows[0].timeCountText.Value);
    }

    [Fact]
    public async Task A_run_whose_day_turns_at_the_services_midnight_before_the_devices_has_the_new_days_attendance()
    {
        // The run's day was decided on a service's clock a minute ahead of the device's, late on 5 March (Seoul).
        await using var l = Social();
        var zone = WallClock.Of(l.Engine).Zone;
        var p = l.Player;
        var inbox = Inbox(l);
        // The device reads 14:58 UTC, which is 23:58 in Seoul, and the service time given next is
        // 14:59. The difference of one minute is what the run has to carry forward.
        WallClock.Install(l.Engine, new DateTime(2026, 3, 5, 14, 58, 0, DateTimeKind.Utc), zone);
        p.DecideDayOn(new DateTime(2026, 3, 5, 14, 59, 0, DateTimeKind.Utc));
        inbox.send_day_event();
        Settled(l);
        // The service's midnight passes while the device's clock still reads 23:59:30: the record's day is the 6th.
        WallClock.Install(l.Engine, new DateTime(2026, 3, 5, 14, 59, 30, DateTimeKind.Utc), zone);
        // Device time 14:59:30 plus the minute is 15:00:30 UTC, or 00:00:30 on 6 March in Seoul.
        // CheckT has to run before the next posting, because it moves day_time on.
        p.CheckT();
        Assert.Equal("2026-03-06", p.day_time);
        inbox.send_day_event();
        Settled(l);
        var marks = l.Wait(l.Cloud.UserStore.Collection("Users/dev1o/" + EventManager.ClaimedCollection).GetSnapshotAsync()).Documents.Select(d => d.Id);
        // A day leaves two marks, one for each pick, with the second ending in -2. The day in the
        // name is the service's, so the marks of the 6th do not collide with those of the 5th.
        Assert.Equal(["day-20260305", "day-20260305-2", "day-20260306", "day-20260306-2"], marks.Order(StringComparer.Ordinal));
        Assert.Equal(4, inbox.eventData.my_event_List.Count(e => e.server_event == SERVER_EVENT.OPEN_BOX));
    }

    [Fact]
    public async Task A_device_that_lost_its_inbox_file_is_not_paid_an_announced_reward_or_a_day_again()
    {
        await using var l = Social(p => p.heart = 100);
        var inbox = Inbox(l);
        l.Wait(l.Cloud.UserStore.Document("GameManager/ServerEvent/TesmorEvent/plus50").SetAsync(Lobby.Fields(("EventState", "on"), ("EventType", "GET_HEART"),
            ("EventReward", 50), ("EventMessage", "+50"), ("EventDeadline", Now(l).AddDays(2)))));
        Read(l);
        inbox.send_day_event();
        Settled(l);
        // One announced reward and the two picks of the day.
        Assert.Equal(3, inbox.eventData.my_event_List.Count);
        Assert.True(l.Wait(l.Cloud.UserStore.Document(EventManager.ClaimPath("dev1o", "event-plus50")).GetSnapshotAsync()).Exists);

        // The same device with its inbox file gone (deleted, or a fresh copy of the data directory).
        await using var again = new Lobby(s => s.heart = 100, appVersion: "1.00", cloudFile: Path.Combine(l.DataDir, "cloud.db"));
        LobbyPorts.Social = new SocialLayer();
        var forgot = Inbox(again);
        Assert.Empty(forgot.eventData.my_event_List);
        Read(again);
        forgot.send_day_event();
        Settled(again);
        Assert.Empty(forgot.eventData.my_event_List);
        // The claims must be dropped as well. One left behind would be sent again although the
        // cloud has already said that it was received.
        Assert.Empty(forgot.eventData.claims);
    }

    [Fact]
    public async Task The_box_deals_card_backs_in_full_white_and_turns_them_to_the_drawn_prize_faces()
    {
        await using var l = Social();
        var inbox = Inbox(l);
        inbox.send_day_event();
        Settled(l);
        inbox.OnMyEventPage();
        var box = inbox.randomHeartBox;
        // By the odds table these draws give 0, 7 and 333 hearts. The queue holds exactly three,
        // so a further draw would throw.
        var draws = new Queue<int>([0, 2000, 2999]);
        box.draw = () => draws.Dequeue();
        inbox.GetEventBonus(inbox.rows[0].key);
        // Touching only marks the card grey. The faces stay hidden until the choice is confirmed,
        // otherwise a player could look before choosing.
        box.TouchThisCard(1);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(RandomHeartBox.BackSprite, box.Shown(i)));
        Assert.Equal([RandomHeartBox.White, RandomHeartBox.Grey, RandomHeartBox.White], box.slot_image_list.Select(c => c.Color));
        box.SelectThisCard();
        // The confirmed card turns at once, and the two others follow within the time run below.
        Assert.Equal(["images/back", Icons.HeartBoxFace(7), "images/back"], Enumerable.Range(0, 3).Select(box.Shown));
        l.Host.RunFor(1.6);
        Assert.Equal([Icons.HeartBoxFace(0), Icons.HeartBoxFace(7), Icons.HeartBoxFace(333)], Enumerable.Range(0, 3).Select(box.Shown));
        // Face files are numbered by the prize's place in the table counted from 0, not by its
        // hearts: 0, 7, 33, 77, 333 puts 333 at 4.
        Assert.Equal("heartbox_4", Icons.HeartBoxFace(333));
    }

    [Fact]
    public async Task A_box_pick_is_spent_only_when_its_card_is_confirmed()
    {
        await using var l = Social(p => p.heart = 9500);
        var inbox = Inbox(l);
        inbox.send_day_event();
        Settled(l);
        inbox.OnMyEventPage();
        var box = inbox.randomHeartBox;
        // 3000 is the top draw, so whichever card is chosen holds 777.
        box.draw = () => 3000;
        var first = inbox.rows[0].key;
        inbox.GetEventBonus(first);
        Assert.True(box.open);
        // A second row while the box is open does not re-deal it; leaving it unconfirmed keeps the pick.
        inbox.GetEventBonus(inbox.rows[1].key);
        box.CloseUnconfirmed();
        Assert.Equal(2, inbox.eventData.my_event_List.Count);
        inbox.GetEventBonus(first);
        box.TouchThisCard(2);
        box.SelectThisCard();
        box.SelectThisCard();
        // After the first confirmation, a repeated confirmation and a touch on another card must
        // change neither the choice nor the hearts.
        box.TouchThisCard(0);
        // 9500 + 777 passes the limit, so the player ends at MaxHeart while get_heart keeps the
        // full 777 that the result text shows.
        Assert.Equal((2, 777, save.MaxHeart), (box.my_select_slot_index, box.get_heart, l.Player.heart));
        Assert.Single(inbox.eventData.my_event_List);
        l.Host.RunFor(1.6);
        Assert.Equal("하트 777개를\n획득하였습니다.", box.ResultText.Value);
        Assert.True(box.ResultShown);
    }

    // The inbox is the run's, its page is the lobby's: a scene left with the page and a box open (a match accepted
    // over them) finds both shut in the next, the unconfirmed pick still pending.
    [Fact]
    public async Task A_scene_left_with_the_inbox_and_a_box_open_leaves_them_shut_and_the_pick_pending()
    {
        await using var l = Social();
        var inbox = Inbox(l);
        inbox.send_day_event();
        Settled(l);
        inbox.OnMyEventPage();
        inbox.GetEventBonus(inbox.rows[0].key);
        Assert.True(inbox.randomHeartBox.GameObject.ActiveSelf);
        // Registered with an empty builder, because only leaving the lobby scene matters here.
        l.Engine.Scenes.Register(Tesmor.Game.OnlineTable.MultiRoomScene.Name, _ => { });
        l.Engine.Scenes.LoadSceneNow(Tesmor.Game.OnlineTable.MultiRoomScene.Name);
        l.Host.Step();
        // The same object must survive the change of scene. A rebuilt inbox would be shut as well
        // and would prove nothing about closing.
        Assert.Same(inbox, Inbox(l));
        Assert.Equal((false, false, false), (inbox.page.ActiveSelf, inbox.randomHeartBox.open, inbox.randomHeartBox.GameObject.ActiveSelf));
        Assert.Equal(2, inbox.eventData.my_event_List.Count);
    }

    /// <summary>
    /// Both expected sums count one payment over the two runs: 100 + 30 = 130, and 100 + 777 = 877
    /// for a box whose draws are at the maximum.
    /// </summary>
    [Theory]
    [InlineData("hearts", 130)]
    [InlineData("box pick", 877)]
    public async Task A_reward_whose_spending_is_not_written_is_not_paid_until_it_is(string kind, int after)
    {
        await using var l = Social(p => p.heart = 100);
        var inbox = Inbox(l);
        if (kind == "hearts") l.Wait(Reward(l, "r1", "GET_HEART", 30, Now(l).AddDays(2)));
        else inbox.send_day_event();
        Read(l);
        void Take(EventManager at)
        {
            at.OnMyEventPage();
            // Opening the page starts a read, so the rows are used only once it has settled.
            Settled(l);
            at.randomHeartBox.draw = () => RandomHeartBox.MaxDraw;
            at.GetEventBonus(at.rows[0].key);
            if (kind == "box pick") { at.randomHeartBox.SelectThisCard(); l.Host.RunFor(1.6); at.randomHeartBox.CloseResultPage(); }
        }
        // The inbox file cannot be replaced (as when the app stops before it is): the reward stays in it.
        var blocked = Path.Combine(l.Engine.App.PersistentDataPath, EventData.FileName + ".tmp");
        // A directory holding the temporary file's name makes writing that file fail, so the inbox
        // file keeps its earlier content.
        Directory.CreateDirectory(blocked);
        // The failed write is expected to report an error, which would otherwise fail the test.
        l.Host.FailOnError = false;
        Take(inbox);
        l.Host.Step();
        Directory.Delete(blocked);
        l.Host.FailOnError = true;
        // The next run finds the reward in its file and takes it.
        l.Engine.DestroyImmediate(inbox.GameObject);
        Take(EventManager.Ensure(l.Engine));
        Assert.Equal(after, l.Player.heart);
    }

    // The app stops as one of the two files is being replaced: the next run starts from a copy of the files as they
    // were then, and the reward is paid exactly once whichever of them was written.
    [Theory]
    [InlineData("hearts", SaveFile.FileName, 130)]
    [InlineData("hearts", EventData.FileName, 130)]
    [InlineData("box pick", SaveFile.FileName, 1654)]
    [InlineData("box pick", EventData.FileName, 1654)]
    public async Task A_reward_taken_as_the_app_stops_between_its_two_files_is_paid_once_in_the_next_run(string kind, string unwritten, int after)
    {
        // The 100 hearts have to be in the save file before it can be blocked, since the next run
        // takes its starting hearts from the copy of that file.
        await using var l = Social(p => p.StoreHeart(100));
        var inbox = Inbox(l);
        if (kind == "hearts") l.Wait(Reward(l, "r1", "GET_HEART", 30, Now(l).AddDays(2)));
        else inbox.send_day_event();
        Read(l);
        var dir = TestTemp.NewPath("lobby");
        Directory.CreateDirectory(dir);
        // Takes the rows shown (the day's attendance brings two picks); a run that stops leaves its files in dir.
        void Take(Lobby at, int count, bool stop)
        {
            // Two lobbies are alive by the second call, and EventManager.instance has to be the
            // one belonging to this engine.
            at.Engine.MakeCurrent();
            var box = EventManager.instance!;
            box.OnMyEventPage();
            Settled(at);
            box.randomHeartBox.draw = () => RandomHeartBox.MaxDraw;
            // The keys are copied out first, because taking a reward removes its row from the list
            // being walked.
            foreach (var key in box.rows.Take(count).Select(r => r.key).ToList())
            {
                box.GetEventBonus(key);
                if (box.randomHeartBox.open) box.randomHeartBox.SelectThisCard();
                // Copied straight after the take and before more frames run, so dir holds what a
                // stopped app would leave. File.Copy does not overwrite, so a stopping run can
                // take only one row.
                if (stop)
                    foreach (var f in new[] { SaveFile.FileName, EventData.FileName }.Select(n => Path.Combine(at.DataDir, n)).Where(File.Exists))
                        File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
                // A second box cannot be dealt while one is open or showing its result, so it is
                // finished before the next key.
                if (box.randomHeartBox.ResultPage.ActiveSelf || box.randomHeartBox.open) { at.Host.RunFor(1.6); box.randomHeartBox.CloseResultPage(); }
            }
        }
        var blocked = Path.Combine(l.DataDir, unwritten + ".tmp");
        Directory.CreateDirectory(blocked);
        l.Host.FailOnError = false;
        Take(l, 1, stop: true);
        Directory.Delete(blocked);
        l.Host.FailOnError = true;
        // The next run: the player and the inbox as their files hold them.
        var hearts = new SaveStore(dir).Read()!.heart;
        // The same cloud with the copied files. The hearts are passed in as read, so a payment
        // that reached the save file is already counted in them.
        await using var next = new Lobby(p => p.heart = hearts, appVersion: "1.00", cloudFile: Path.Combine(l.DataDir, "cloud.db"), dataDir: dir);
        LobbyPorts.Social = new SocialLayer();
        Take(next, int.MaxValue, stop: false);
        // Hearts give 100 + 30 = 130. The day's two picks give 100 + 777 + 777 = 1654, one taken
        // as the app stopped and one in the next run.
        Assert.Equal(after, next.Player.heart);
        Assert.Empty(new SaveStore(dir).Read()!.booked);
    }

    [Fact]
    public void The_heart_box_odds_follow_the_table_at_its_edges_and_over_many_draws()
    {
        // The first and last draw of each prize, so a limit that is off by one shows up here even
        // where the share test below could not see it.
        var edges = new (int r, int hearts)[] { (0, 0), (1500, 0), (1501, 7), (2750, 7), (2751, 33), (2900, 33), (2901, 77), (2975, 77), (2976, 333), (2999, 333), (3000, 777) };
        foreach (var (r, hearts) in edges) Assert.Equal(hearts, (int)RandomHeartBox.Card(r));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomHeartBox.Card(3001));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomHeartBox.Card(-1));

        // Each value's share over many seeded draws lies within 5 standard deviations of its chance.
        const int n = 3_001_000;
        // A fixed seed gives the same draws in each run, so the test cannot fail by chance now and
        // then.
        var rnd = new Random(20260305);
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < n; i++)
        {
            // The upper bound of Next is exclusive. Without the + 1 the draw 3000, the only one
            // worth 777, would not come up.
            var c = (int)RandomHeartBox.Card(rnd.Next(0, RandomHeartBox.MaxDraw + 1));
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        // The ways are the widths of the ranges above, such as 1501 to 2750 for 1250 draws, and
        // they add up to 3001.
        foreach (var (hearts, ways) in new[] { (0, 1501), (7, 1250), (33, 150), (77, 75), (333, 24), (777, 1) })
        {
            var p = ways / 3001.0;
            var sd = Math.Sqrt(n * p * (1 - p));
            Assert.True(Math.Abs(counts.GetValueOrDefault(hearts) - n * p) < 5 * sd, $"{hearts}: {counts.GetValueOrDefault(hearts)} of {n}, expected {n * p:F0}");
        }
    }

    [Fact]
    public void The_inbox_file_keeps_order_and_kind_and_an_unreadable_one_is_kept_aside()
    {
        var dir = Directory.CreateTempSubdirectory("tesmor-inbox-").FullName;
        try
        {
            var store = new EventStore(dir);
            var d = new EventData { last_attendance = "20260305" };
            d.server_event_List.Add("s1");
            foreach (var k in new[] { "z", "a", "m" }) d.my_event_List.Add(new MyEvent(k, SERVER_EVENT.GET_HEART, "보상 " + k, 3, new DateTime(2026, 3, 8, 1, 2, 3, DateTimeKind.Utc)));
            d.claims.Add(new Claim("c", "Users/x/Event/c", new MyEvent("c", SERVER_EVENT.OPEN_BOX, "", 1, DateTime.UnixEpoch), 2));
            d.Taken("t");
            Assert.True(store.Write(d));
            var back = store.Read();
            Assert.Equal(["z", "a", "m"], back.my_event_List.Select(e => e.key));
            // The lists hold different objects after the round trip, so this passes only because
            // rewards compare by value.
            Assert.Equal(d.my_event_List, back.my_event_List);
            // Checked apart, because DateTime equality ignores the kind and a deadline read back
            // as local time would pass above.
            Assert.Equal(DateTimeKind.Utc, back.my_event_List[0].event_deadline.Kind);
            Assert.Equal((d.claims[0], "t", "s1", "20260305"), (back.claims[0], back.taken[0], back.server_event_List[0], back.last_attendance));

            var bytes = File.ReadAllBytes(store.Path);
            // Cut short, one byte too long, a wrong first four bytes, and empty. Each must read as
            // an empty inbox and not throw.
            foreach (var bad in new[] { bytes[..^3], [.. bytes, 0], [.. "XXXX"u8.ToArray(), .. bytes[4..]], Array.Empty<byte>() })
            {
                File.WriteAllBytes(store.Path, bad);
                Assert.Empty(store.Read().my_event_List);
            }
            Assert.Equal(3, Directory.GetFiles(dir, EventData.FileName + ".bad-*").Length);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public sealed class InboxRowTests
{
    /// <summary>
    /// A tick moves the text 5 to the left. Once it has run far enough out, it comes back at its
    /// width less 40: 500 gives 460 and 381 gives 341.
    /// </summary>
    [Theory]
    // width, x before, x after one tick
    [InlineData(500f, 65f, 60f)]
    [InlineData(500f, -445f, -450f)]
    [InlineData(500f, -450f, 460f)]
    [InlineData(381f, -330f, 341f)]
    public void A_wide_message_steps_left_and_comes_back_in_from_the_right(float width, float x, float next) =>
        Assert.Equal(next, Marquee.Step(x, width));

    [Fact]
    public async Task A_message_wider_than_the_area_runs_and_a_narrow_one_stands_still()
    {
        await using var l = new Lobby(appVersion: "1.00");
        LobbyPorts.Social = new SocialLayer();
        var inbox = EventManager.instance!;
        var deadline = WallClock.Of(l.Engine).UtcNow.AddDays(1);
        var wide = string.Concat(Enumerable.Repeat("운영자 보상 안내 ", 8));
        // Put straight into the list with no cloud document behind it, since only the drawing of
        // the rows is under test.
        inbox.eventData.my_event_List.Add(new MyEvent("w", SERVER_EVENT.GET_HEART, wide, 5, deadline));
        inbox.eventData.my_event_List.Add(new MyEvent("n", SERVER_EVENT.GET_HEART, "짧은 보상", 5, deadline));
        inbox.OnMyEventPage();
        l.Until(() => !inbox.reading && inbox.sending == 0, "the inbox read");
        // Draws the rows again after the read, so that the positions below are measured from fresh
        // rows.
        inbox.ShowRows();
        l.Host.RunFor(0.12);
        var (w, n) = (inbox.rows[0], inbox.rows[1]);
        var width = w.testText.PreferredSize.X;
        Assert.True(Marquee.Runs(width) && !Marquee.Runs(n.testText.PreferredSize.X));
        // A row has two text objects and shows one of them: the still one for a message that fits,
        // the moving one for a message that does not.
        Assert.Equal((false, true, "짧은 보상"), (n.movingMainText.GameObject.ActiveSelf, n.mainText.GameObject.ActiveSelf, n.mainText.Value));
        Assert.Equal((true, false, wide), (w.movingMainText.GameObject.ActiveSelf, w.mainText.GameObject.ActiveSelf, w.movingMainText.Value));
        Assert.Equal(width, w.movingMainText.RectTransform.Size.X);
        var start = w.movingMainText.GameObject.LocalPosition.X;
        Assert.Equal(Marquee.Start(width), start);
        // Ten ticks in half a second.
        l.Host.RunFor(0.5);
        // A tick comes every 0.05 seconds, so half a second moves the text by exactly ten strides.
        Assert.Equal(start - 10 * Marquee.Stride, w.movingMainText.GameObject.LocalPosition.X);
        Assert.Equal(0f, n.mainText.GameObject.LocalPosition.X);
    }
}
