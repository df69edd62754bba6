/*
 * Runs the game's cloud service against an embedded cloud and checks what it writes, in which
 * order, and when the player is shown as online. Most tests go through InPlay, which stores a
 * player whose last day was yesterday, opens a StartWorld and waits for the "play" scene; there
 * the service works through its start chain and ends by setting chain_done. Writes finish in the
 * background, so a test polls with Until before it reads a document. SaveOutboxTests covers the
 * queue that holds saves while the service cannot be reached, using a fake service and a retry
 * pause that the test releases itself.
 */
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;

namespace Tesmor.App.Tests;

public class CloudTests
{
    /// <summary>
    /// The tests share this record, so each one stores a clone of it. The stored day, 2026-05-19,
    /// is one before the day the worlds run on, which makes the new-day steps due at start.
    /// </summary>
    private static readonly save.Data Player = new()
    {
        kakao = "42o", name = "꽃님", gender = "여", old = "30대", tier = 4, map_code = 1111053, map_name = "사직동",
        gu_map_code = "0101", gu_map_name = "종로구", do_map_code = "01", do_map_name = "서울",
        time = "2026-05-19", month_day = "2026-05", event_day = "2026-05-19", heart = 70, out_count = 0,
    };

    /// <summary>A world already in "play" with a stored player whose last day was yesterday.</summary>
    private static StartWorld InPlay(Action<StartWorld>? before = null)
    {
        var w = new StartWorld();
        w.Run.Stored(Player.Clone());
        // The hook runs after the record is stored and before the world opens, so cloud documents
        // seeded in it are there for the first reads of the start chain.
        before?.Invoke(w);
        w.Open();
        w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");
        return w;
    }

    private static DocumentSnapshot Doc(StartWorld w, string path)
    {
        return w.Get(w.Cloud.UserStore.Document(path).GetSnapshotAsync());
    }

    [Fact]
    public void A_new_day_reads_the_walk_out_counter_first_then_resets_it_and_asks_for_attendance_once_in_play()
    {
        var w = InPlay(w => w.Wait(w.Cloud.UserStore.Collection("Users").Document(w.Player.userId).SetAsync(
            new Dictionary<string, object?> { ["OutMultiGame"] = 3 })));
        var inbox = w.Neighbours;
        // The first scene's connection object asked for nothing of the inbox; "play"'s did, once.
        w.Until(() => inbox.calls.Contains("EventManager.send_day_event"), "the attendance step");
        // Comparing the whole filtered list checks the order and also that neither call was made
        // twice.
        Assert.Equal(["EventManager.StartGetMyEvent", "EventManager.send_day_event"], inbox.calls.Where(c => c.StartsWith("EventManager", StringComparison.Ordinal)));
        // The player holds 3 although the document is set to 0 afterwards. Had the reset come
        // first, the counter would have been lost and this would be 0.
        Assert.Equal(3, w.Player.out_count);
        w.Until(() => Doc(w, "Users/" + w.Player.userId).GetValue<long>("OutMultiGame") == 0, "the reset");
        Assert.False(w.Player.other_day);
        Assert.Equal("2026-05-20", w.Run.File.event_day);

        // A scene change makes a new connection object: the profile again, no second attendance.
        w.Engine.Scenes.LoadScene("play");
        w.Run.Host.Step(2);
        w.Until(() => CloudService.instance.chain_done && CloudService.instance.lisk_check_end, "the second chain");
        // A few more frames give a wrongly repeated attendance call time to appear before the
        // count is checked.
        w.Run.Host.Step(5);
        Assert.Single(inbox.calls, c => c == "EventManager.send_day_event");
    }

    [Fact]
    public void Each_writer_of_the_user_and_ranking_records_merges_exactly_its_members_with_their_kinds()
    {
        var w = InPlay();
        var p = w.Player;
        // The new day's own writes land first, so each case below sees only its writer's merge.
        w.Until(() => Doc(w, "Users/" + p.userId).ContainsField("OutMultiGame"), "the day's reset");
        (string path, Action write, string members)[] cases =
        [
            ("Users/" + p.userId, CloudService.instance.SetUserData,
                "Gender:Text Kakao:Text Language:Integer Map_code:Integer Map_name:Text Middle_Map_code:Text Middle_Map_name:Text Name:Text New_Version:Text Old:Text Tier:Integer Top_Map_code:Text Top_Map_name:Text Version:Text time:Timestamp"),
            ("Users/" + p.userId, CloudService.instance.SaveMap,
                "Map_code:Integer Map_name:Text Middle_Map_code:Text Middle_Map_name:Text Top_Map_code:Text Top_Map_name:Text"),
            ("Users/" + p.userId, DataBaseSave.instance.SetUserData,
                "Game:Text Gender:Text Heart:Integer Kakao:Text Lose:Integer Map_code:Integer Map_name:Text Middle_Map_code:Text Middle_Map_name:Text Multi_lose:Integer Multi_score:Integer Multi_win:Integer Name:Text Old:Text Score:Integer Tier:Integer Top_Map_code:Text Top_Map_name:Text Win:Integer device:Text time:Timestamp"),
            ("UserRanking/" + p.userId, CloudService.instance.SaveWinLoseCount,
                "Day_lose:Integer Day_score:Integer Day_win:Integer Kakao:Text LastDay:Text LastMonth:Text Lose:Integer Map_code:Integer Map_name:Text Middle_Map_code:Text Middle_Map_name:Text Month_lose:Integer Month_score:Integer Month_win:Integer Multi_Day_lose:Integer Multi_Day_score:Integer Multi_Day_win:Integer Multi_Month_lose:Integer Multi_Month_score:Integer Multi_Month_win:Integer Multi_lose:Integer Multi_score:Integer Multi_win:Integer Name:Text Score:Integer Tier:Integer Top_Map_code:Text Top_Map_name:Text Win:Integer time:Timestamp"),
        ];
        foreach (var (path, write, members) in cases)
        {
            // The writers merge into the document, so fields left by an earlier writer would stay.
            // Deleting it first means the fields found afterwards come from this writer alone.
            w.Wait(w.Cloud.UserStore.Document(path).DeleteAsync());
            write();
            w.Until(() => Doc(w, path).Exists, path);
            // Ordinal order puts capitals before small letters, so "device" and "time" come last.
            // The expected strings have to be kept in that same order.
            var stored = Doc(w, path).Fields.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => f.Key + ":" + f.Value.Kind);
            Assert.Equal(members, string.Join(' ', stored));
        }
    }

    [Fact]
    public void The_user_record_holds_the_profile_with_its_types_and_the_backup_its_own()
    {
        var w = InPlay();
        var p = w.Player;
        w.Until(() => Doc(w, "Users/" + p.userId).Exists, "the user record");
        var user = Doc(w, "Users/" + p.userId);
        Assert.Equal(1111053L, user.GetValue<long>("Map_code"));
        // New_Version is stored as the text "True" and not as a boolean, while Language and the
        // map code are integers.
        Assert.Equal(("42o", "꽃님", "True", 0L, "종로구", "서울"), (user.GetText("Kakao"), user.GetText("Name"), user.GetText("New_Version"), user.GetValue<long>("Language"), user.GetText("Middle_Map_name"), user.GetText("Top_Map_name")));
        Assert.Equal(CloudValueKind.Timestamp, user.GetValue("time")!.Kind);
        Assert.Equal(4L, user.GetValue<long>("Tier"));

        p.Win(30);
        p.Lose(10);
        var path = "user_Data/42o/data_History/2026-05-20";
        // The win and the loss may arrive in separate writes, so the wait is for both counts.
        // TryGetValue goes first because the document or its field may not exist yet.
        w.Until(() => Doc(w, path).TryGetValue<long>("win", out var n) && n == 1 && Doc(w, path).GetValue<long>("lose") == 1, "the backup");
        var backup = Doc(w, path);
        // The score is the day's net, 30 - 10 = 20. The map code is text here, although the user
        // record holds the same code as an integer.
        Assert.Equal(("1111053", "2026-05-20", 20L), (backup.GetText("map_code"), backup.GetText("day"), backup.GetValue<long>("score")));
        Assert.Equal(CloudValueKind.Text, backup.GetValue("map_code")!.Kind);

        CloudService.instance.SaveWinLoseCount();
        w.Until(() => Doc(w, "UserRanking/" + p.userId).Exists, "the ranking record");
        var rank = Doc(w, "UserRanking/" + p.userId);
        // The ranking record writes its day and month without dashes, unlike the backup's
        // "2026-05-20".
        Assert.Equal(("20260520", "202605", "사직동", 1L), (rank.GetText("LastDay"), rank.GetText("LastMonth"), rank.GetText("Map_name"), rank.GetValue<long>("Day_win")));
    }

    // The user record is what others see of the player (the feed shows an upload's tier from it): a promotion goes
    // there when it happens, not at the next start.
    [Fact]
    public void A_promotion_reaches_the_user_record_at_once()
    {
        var w = InPlay();
        var p = w.Player;
        // Waiting for the finished chain and the stored tier 4 rules out that a late write from
        // the start is what brings the new tier.
        w.Until(() => CloudService.instance.chain_done && Doc(w, "Users/" + p.userId).TryGetValue<long>("Tier", out var t) && t == 4,
            "the start's tier");
        p.full_score = 5_000;
        // With 5,000 points tier 4 rises to 5, and the return value reports that a tier was
        // gained.
        Assert.True(Tesmor.Game.Foundation.Tiers.Tier.instance.TierUp(popup: false));
        w.Until(() => Doc(w, "Users/" + p.userId).GetValue<long>("Tier") == 5, "the new tier");
    }

    [Fact]
    public void A_failed_counter_read_is_retried_and_the_reset_waits_for_it()
    {
        var fail = true;
        var w = new StartWorld();
        w.Run.Stored(Player.Clone());
        // Reads under "Users/" whose path ends in "o" fail, except "Users/42o". The function looks
        // at fail on each read, so clearing the flag later is enough to let a retry through.
        w.Backend.FailReads = path => fail && path.StartsWith("Users/", StringComparison.Ordinal) && path.EndsWith("o", StringComparison.Ordinal) && path != "Users/42o";
        w.Open();
        w.Until(() => w.Engine.Scenes.ActiveSceneName == "play", "play");
        // Ten seconds leave room for failed attempts, so the checks below show that the chain is
        // held up and not merely slow.
        w.Run.Host.RunFor(10);
        var inbox = w.Neighbours;
        Assert.False(CloudService.instance.lisk_check_end);
        Assert.DoesNotContain("EventManager.send_day_event", inbox.calls);
        Assert.Contains("LiskCheckFailed", w.Run.Log);
        // Nothing is requested again after this point, so the attendance step can only come from
        // the service's own retry.
        fail = false;
        w.Until(() => inbox.calls.Contains("EventManager.send_day_event"), "the attendance step after the retry");
    }

    [Fact]
    public void A_new_account_uploads_its_first_login_date_once_and_presence_is_only_for_a_complete_unlimited_player_in_play()
    {
        var w = InPlay();
        var p = w.Player;
        Assert.Equal("play", w.Engine.Scenes.ActiveSceneName);
        Assert.True(CloudService.instance.presence_allowed);
        // The flag is set after the first chain has been started, so the scene is loaded again to
        // have a new connection object act on it.
        p.first_login = true;
        w.Engine.Scenes.LoadScene("play");
        w.Run.Host.Step(2);
        w.Until(() => CloudService.instance.chain_done, "the chain");
        Assert.False(p.first_login);
        // The date goes to two places: the realtime tree under "users/" in small letters, and the
        // document store under "Users/".
        string? First() => w.Get(w.Cloud.Tree.Reference("users/" + p.userId + "/First_login").GetValueAsync()).ValueText;
        w.Until(() => First() is not null, "the realtime first login");
        Assert.Equal("2026-05-20", First());
        w.Until(() => Doc(w, "Users/" + p.userId).ContainsField("First_login"), "the record's first login");

        w.Until(() => w.Get(w.Cloud.MatchStore.Document("OnlineUser/" + p.userId).GetSnapshotAsync()).Exists, "the presence");
        var presence = w.Get(w.Cloud.MatchStore.Document("OnlineUser/" + p.userId).GetSnapshotAsync());
        Assert.Equal(("0", "pelmar_game", 1150L), (presence.GetText("status"), presence.GetText("game"), presence.GetValue<long>("score")));

        p.limit_play = true;
        Assert.False(CloudService.instance.presence_allowed);
        // The limit is lifted again first, so the next check depends on the missing id alone.
        p.limit_play = false;
        p.id = "";
        Assert.False(CloudService.instance.presence_allowed);
    }

    [Fact]
    public void The_heartbeat_stamps_at_1_11_21_seconds_of_game_time_and_stands_still_at_time_scale_0()
    {
        var run = new StartWorld();
        run.Run.Stored(Player.Clone());
        run.Open();
        var c = run.Engine.FindObjectOfType<Check>()!;
        var t0 = run.Engine.Clock.GameTime;
        // Opening the world has already used up t0 seconds of game time, so running 0.9 - t0 ends
        // at 0.9, just before the first stamp at 1.
        run.Run.Host.RunFor(0.9 - t0);
        Assert.Equal(0, c.stamps);
        // The steps end at 1.1, 11.1 and, after the halt, 21.1 seconds of game time, each just
        // past a stamp.
        run.Run.Host.RunFor(0.2);
        Assert.Equal(1, c.stamps);
        run.Run.Host.RunFor(10);
        Assert.Equal(2, c.stamps);
        run.Engine.Clock.TimeScale = 0;
        // Thirty seconds pass on the host with game time halted. A heartbeat driven by real time
        // would add three stamps here.
        run.Run.Host.RunFor(30);
        Assert.Equal(2, c.stamps);
        run.Engine.Clock.TimeScale = 1;
        run.Run.Host.RunFor(10);
        Assert.Equal(3, c.stamps);
        // The stamps are written in the background: read until the first has landed.
        TreeSnapshot stamp;
        var limit = Waiting.Start("the first stamp");
        while ((stamp = run.Get(run.Cloud.Tree.Reference("OnlineUser/" + run.Player.userId + "/play_time").GetValueAsync())).ValueText is null)
            limit.Check();
        // Whole local seconds at UTC+9 (true Unix time + 32,400), written before the read came back.
        var trueNow = (WallClock.Of(run.Engine).UtcNow - DateTime.UnixEpoch).TotalSeconds;
        var value = double.Parse(stamp.ValueText!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Math.Floor(value), value);
        // The stamp was written before trueNow was taken, so it cannot be later. The lower bound
        // lets it be up to 600 seconds older.
        Assert.InRange(value, trueNow + 32_400 - 600, trueNow + 32_400);
    }

    [Fact]
    public void Back_from_a_replay_the_reopened_feed_keeps_the_presence_off_until_it_closes()
    {
        var w = InPlay();
        var p = w.Player;
        bool Present() => w.Get(w.Cloud.MatchStore.Document("OnlineUser/" + p.userId).GetSnapshotAsync()).Exists;
        w.Until(Present, "the presence");
        // The way back from a replay chosen on the feed: the lobby loads again, its page reopens the feed, and the
        // scene's own service starts anew after it.
        Tesmor.Game.Records.ReplayScene.Register(w.Engine, Tesmor.Game.Start.StartScript.SceneName);
        Tesmor.Game.Records.RecodePlayManager.instance!.on_play_vistrel = true;
        w.Engine.Scenes.LoadScene("play");
        w.Run.Host.Step(2);
        var page = Tesmor.Game.Records.VistrelManager.instance!;
        Assert.True(page.feed_view!.ActiveSelf);
        // The service is looked up in the scene instead of through the instance kept from before,
        // so the wait is for the new one's chain.
        w.Until(() => w.Engine.FindObjectOfType<CloudService>() is { chain_done: true }, "the new scene's chain");
        var service = w.Engine.FindObjectOfType<CloudService>()!;
        Assert.False(service.presence_allowed);
        // Going to the background and back normally restores the presence; with the feed open it
        // must not.
        w.Engine.App.NotifyPause(true);
        w.Engine.App.NotifyPause(false);
        Assert.False(service.presence_allowed);
        page.CloseVistrel();
        Assert.True(service.presence_allowed);
        w.Until(Present, "the presence back");
    }

    [Fact]
    public void Presence_goes_with_the_background_comes_back_with_the_foreground_and_goes_at_quit()
    {
        var w = InPlay();
        var p = w.Player;
        bool Present() => w.Get(w.Cloud.MatchStore.Document("OnlineUser/" + p.userId).GetSnapshotAsync()).Exists;
        w.Until(Present, "the presence");
        w.Engine.App.NotifyPause(true);
        // The record is deleted in the background, so its absence is polled for like its presence.
        w.Until(() => !Present(), "the presence to go");
        Assert.True(CloudService.instance.pause);
        w.Engine.App.NotifyPause(false);
        w.Until(Present, "the presence back");
        // The app is in the foreground with its presence back, so the removal that follows is the
        // work of the quit and not of an earlier pause.
        w.Engine.App.NotifyQuit();
        w.Until(() => !Present(), "the presence to go at quit");
    }
}

/// <summary>
/// Tests the outbox that keeps saves in order while the cloud is down, and the on-screen mark that
/// shows it.
/// </summary>
public class SaveOutboxTests
{
    // A service that is down until told otherwise; each attempt is recorded.
    private sealed class Service
    {
        /// <summary>
        /// The flag is volatile and the lists are locked because the outbox may run the writes on
        /// another thread than the test's.
        /// </summary>
        public volatile bool down = true;
        public readonly List<string> taken = new(), tried = new();
        /// <summary>
        /// Returns a function and not a running task, so the outbox can start the same write again.
        /// An attempt is noted in tried before its outcome is decided, and only a success reaches
        /// taken.
        /// </summary>
        public Func<Task> Write(string name) => () =>
        {
            lock (tried) tried.Add(name);
            if (down) return Task.FromException(new CloudException(CloudErrorCode.Unavailable, "the cloud service cannot be reached"));
            if (name == "bad") return Task.FromException(new CloudException(CloudErrorCode.InvalidArgument, "refused"));
            lock (taken) taken.Add(name);
            return Task.CompletedTask;
        };
    }

    [Fact]
    public void Saves_made_while_the_service_is_unreachable_wait_in_order_and_go_out_when_it_is_back()
    {
        var service = new Service();
        var retry = new TaskCompletionSource();
        var pauses = new List<TimeSpan>();
        // The pause is replaced by a task the test completes itself, so no real time passes; the
        // requested lengths are recorded for the last check.
        var outbox = new SaveOutbox(null, d => { lock (pauses) pauses.Add(d); return retry.Task; });
        outbox.Add(service.Write("a"), "a");
        outbox.Add(service.Write("bad"), "bad");
        outbox.Add(service.Write("b"), "b");
        Assert.True(outbox.Waiting);
        Assert.Equal(3, outbox.Pending);
        Assert.Equal(["a"], service.tried);   // nothing overtakes the first save

        service.down = false;
        // Ends the pause, after which the outbox tries "a" again and works through the rest. The
        // service has to be up before this, or the retry would fail too.
        retry.SetResult();
        SpinWait.SpinUntil(() => outbox.Pending == 0, Waiting.SafetyNet);
        Assert.Equal(["a", "b"], service.taken);   // a refused save is logged and skipped, not retried
        // "a" appears twice, once while the service was down and once after the pause. "bad"
        // appears once, since a refusal is final.
        Assert.Equal(["a", "a", "bad", "b"], service.tried);
        Assert.False(outbox.Waiting);
        // One pause for the one unreachable attempt; the refused save adds none.
        Assert.Equal([SaveOutbox.FirstRetryDelay], pauses);
    }

    [Fact]
    public void The_offline_mark_shows_while_saves_wait()
    {
        var run = new AppRun(AppRun.NewDataDir(), new DateTime(2026, 5, 20, 12, 0, 0));
        var mark = run.Engine.CreateObject("marks").AddComponent<OfflineMark>();
        // The component needs a frame to create its mark, which is null until then.
        run.Host.Step();
        Assert.False(mark.Mark!.ActiveSelf);
        var service = new Service();
        // This service is never switched on, so the save stays in the queue and the mark has a
        // reason to show on the next frame.
        SaveOutbox.Of(run.Engine).Add(service.Write("a"), "a");
        run.Host.Step();
        Assert.True(mark.Mark.ActiveSelf);
        Assert.Contains(OfflineMark.Text, run.Host.DrawnTexts());
    }
}
