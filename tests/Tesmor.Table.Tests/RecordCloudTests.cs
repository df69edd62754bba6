/*
 * Tests RecodeCloud, which stores game records in a player's box, publishes them to a feed and
 * handles comments and views, against an embedded cloud database in a temporary directory. Call
 * turns its callbacks into tasks, and Open makes a further RecodeCloud over the same connection,
 * which plays the part of a new run or another device. Doc writes feed documents straight to the
 * store, so a test can plant content of its own choosing. Some tests replace the connection with
 * one whose answers are held back by a ManualDispatcher or cut by a FlakyBackend; they dispose the
 * old one first and then call Open again.
 */
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Records;
using Tesmor.Game.Social;
using Xunit;

namespace Tesmor.Table.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so the fields below are not shared between cases.
/// </summary>
public sealed class RecordCloudTests : IAsyncLifetime
{
    private readonly string _dir = TestTemp.NewPath("records");
    private CloudConnection _conn = null!;
    private RecodeCloud _cloud = null!;
    private save _player = null!;
    /// <summary>
    /// Lines from the clouds made by Open; tests search it for the reason something was skipped or
    /// failed.
    /// </summary>
    private readonly List<string> _log = new();

    private HeadlessHost _host = null!;

    /// <summary>
    /// The directory must exist before the database file is opened in it. The id 7o set here
    /// appears again in the tests' store paths and user queries, so changing it means changing
    /// those too.
    /// </summary>
    public ValueTask InitializeAsync()
    {
        var host = _host = new HeadlessHost(new EngineOptions { DataDirectory = _dir, RandomSeed = 1 });
        host.Engine.MakeCurrent();
        _player = save.instance;
        (_player.kakao_Id, _player.id, _player.my_do_name, _player.my_map_name, _player.my_map_code) = ("7o", "봇", "서울", "강남구", 11);
        Directory.CreateDirectory(_dir);
        _conn = CloudConnection.OpenEmbedded(Path.Combine(_dir, "cloud.db"), CloudDispatcher.Inline);
        _cloud = Open();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The stores are taken from _conn at this moment, so a cloud made earlier keeps the old ones
    /// after a test swaps the connection. The player is read through a lambda, so a later change to
    /// _player is seen. The log takes a lock because lines may come from another thread.
    /// </summary>
    private RecodeCloud Open(Action<Action>? post = null) => new(_conn.UserStore, _conn.Tree, () => _player, l => { lock (_log) _log.Add(l); },
        () => _conn.SignInAsync(new CloudCredentials("device", "", "")), post);

    /// <summary>
    /// Closes only the connection held now, which is why a test that replaces it disposes the
    /// earlier one itself.
    /// </summary>
    public async ValueTask DisposeAsync() => await _conn.DisposeAsync();

    /// <summary>
    /// SetResult throws if the callback answers twice, and a callback that never comes leaves the
    /// task unfinished. Continuations run asynchronously so that the rest of the test does not run
    /// inside the cloud's callback.
    /// </summary>
    private static Task<T> Call<T>(Action<Action<T>> start)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(tcs.SetResult);
        return tcs.Task;
    }

    /// <summary>
    /// A one-game, one-message record whose result line agrees with its score: score 7 gives 승리 획득
    /// 점수 7. Passing line breaks that agreement on purpose.
    /// </summary>
    private static GameRecode Record(string key, int score = 7, string? line = null) => new()
    {
        key = key, mode = "ai", win_lose = line ?? "승리 획득 점수 " + score, my_data = "봇", my_map_data = "서울 강남구", other_data = "AI",
        ai_recode = [new AIGameRecode { winner = true, final_score = score, game_mode = "AI대전", ai_recode = [new AIRecode { packet = ["11", "0", "8", "x"] }] }],
    };

    /// <summary>
    /// Goes past RecodeCloud, so none of its checks on upload apply to what is written.
    /// </summary>
    private Task Doc(string id, Dictionary<string, object?> fields) => _conn.UserStore.Collection("Vistrel").Document(id).SetAsync(fields);

    /// <summary>
    /// A larger view means more hearts but an older time, so the two orders are opposite: Good(2)
    /// comes before Good(1) by hearts and after it by time. The view also names the record, k2 for
    /// 2, which keeps the keys distinct.
    /// </summary>
    private static Dictionary<string, object?> Good(int view) => new()
    {
        ["recode"] = RecodeJson.Write(Record("k" + view)), ["user"] = "8o", ["user_name"] = "남", ["title"] = "t" + view,
        ["view"] = (long)view, ["time"] = DateTime.UtcNow.AddMinutes(-view), ["map_code"] = 11L,
    };

    /// <summary>
    /// Each row is a label, the field of a good document to spoil, and its new value; null removes
    /// the field.
    /// </summary>
    public static TheoryData<string, string, object?> Broken => new()
    {
        { "no record", "recode", null },
        { "record not json", "recode", "{not json" },
        { "record with no games", "recode", """{"mode":"ai","ai_recode":[]}""" },
        { "unknown mode", "recode", """{"mode":"chess","ai_recode":[{"ai_recode":[{"packet":["11","0","8","x"]}]}]}""" },
        { "a result line the game does not give", "recode", RecodeJson.Write(Record("k9", line: "승리 획득 점수 99999")) },
        { "record with half a surrogate pair", "recode", """{"mode":"ai","key":"\ud800"}""" },
        { "a game with a second, shorter message list", "recode", """{"mode":"ai","ai_recode":[{"ai_recode":[{"packet":["11"]},{"packet":["98"]}],"ai_recode":[{"packet":["11"]}]}]}""" },
        { "huge message", "recode", "{\"mode\":\"ai\",\"ai_recode\":[{\"ai_recode\":[{\"packet\":[" + string.Join(",", Enumerable.Repeat("\"1\"", 600)) + "]}]}]}" },
        { "views as text", "view", "12" },
        { "negative views", "view", -3L },
        { "time as text", "time", "yesterday" },
        { "title as number", "title", 5L },
        { "long name", "user_name", new string('가', 300) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public async Task A_broken_feed_document_is_skipped_and_logged_while_the_rest_shows(string why, string field, object? value)
    {
        await Doc("good1", Good(1));
        await Doc("good2", Good(2));
        // Starts from a good document with the most views, so where view itself is not the spoiled
        // field, a wrongly accepted document would head the list.
        var bad = Good(3);
        if (value is null) bad.Remove(field);
        else bad[field] = value;
        await Doc("bad", bad);
        var entries = await Call<List<VistrelRecodeData>?>(done => _cloud.Query(FeedTab.Heart, done));
        Assert.NotNull(entries);
        // Ordered by views, highest first, with no gap or failure where the bad document stood.
        Assert.Equal(["good2", "good1"], entries!.Select(e => e.key));
        Assert.Equal(2, entries[0].heart);
        // The log line carries the document id, so a skipped entry can be found in the store.
        Assert.Contains(_log, l => l.StartsWith("feed document bad skipped", StringComparison.Ordinal));
        _ = why;
    }

    [Theory]
    [InlineData("honest texts", "꽃놀이 한판", "남", "서울 강남구", "꽃놀이 한판", "남", "서울 강남구")]
    [InlineData("line breaks", "꽃\n놀이\r\n한판", "남\n\n", "서울\r강남구", "꽃 놀이 한판", "남  ", "서울 강남구")]
    [InlineData("the longest texts the feed reads", "256", "256", "256", "100", "40", "40")]
    public async Task A_feed_entry_shows_its_title_names_and_regions_on_one_line_cut_to_a_bound(string label,
        string title, string name, string map, string shownTitle, string shownName, string shownMap)
    {
        // A text that is a number stands for that many characters: 256 becomes 256 copies of 가,
        // and an expected 100 means exactly the first 100 with no ellipsis.
        string T(string s) => int.TryParse(s, out var n) ? new string('가', n) : s;
        var d = Good(1);
        (d["title"], d["user_name"], d["user_map"], d["other_name"], d["other_map"]) = (T(title), T(name), T(map), T(name), T(map));
        await Doc("d", d);
        var entries = await Call<List<VistrelRecodeData>?>(done => _cloud.Query(FeedTab.Heart, done));
        var e = Assert.Single(entries!);
        // A line break becomes one space, with \r\n counted as one break, and trailing breaks are
        // kept as spaces: a name ending in two breaks ends in two spaces.
        Assert.Equal((T(shownTitle), T(shownName), T(shownMap), T(shownName), T(shownMap)),
            (e.title, e.user_data, e.user_map_data, e.other_data, e.other_map_data));
        _ = label;
    }

    [Fact]
    public async Task The_friend_tab_runs_batches_of_ten_and_stops_past_thirty()
    {
        // Twenty-five friends with two entries each give 50 entries. Friends 1 to 10 have the
        // smallest views, 2 to 21, and so also the newest times.
        _player.my_friends_id_list = Enumerable.Range(1, 25).Select(i => i + "o").ToList();
        for (int i = 1; i <= 25; i++)
            for (int j = 0; j < 2; j++)
            {
                var d = Good(i * 2 + j);
                d["user"] = i + "o";
                await Doc($"f{i}-{j}", d);
            }
        // An id with a slash in the list must not make the whole query fail.
        _player.my_friends_id_list.Add("bad/id");
        var entries = await Call<List<VistrelRecodeData>?>(done => _cloud.Query(FeedTab.Friend, done));
        // The log is the failure message, since a query that went wrong leaves its reason there.
        Assert.True(entries!.Count == RecodeCloud.Rows, string.Join("; ", _log));
        // The first batch (friends 1-10, 20 entries) whole, then the second batch's newest.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i + "o").ToHashSet(), entries.Take(20).Select(e => e.kakao).ToHashSet());
        // No friends is an empty feed, not a failure, which would answer null.
        _player.my_friends_id_list.Clear();
        Assert.Empty((await Call<List<VistrelRecodeData>?>(done => _cloud.Query(FeedTab.Friend, done)))!);
    }

    [Fact]
    public async Task A_late_answer_of_a_query_given_up_is_dropped()
    {
        await Doc("good1", Good(1));
        // The document is written while answers still come inline; the same database file is then
        // reopened with answers that wait for RunPending.
        await _conn.DisposeAsync();
        var manual = new ManualDispatcher();
        _conn = CloudConnection.OpenEmbedded(Path.Combine(_dir, "cloud.db"), manual.Dispatcher);
        // The cloud's own posts go through the same dispatcher, so both hops of an answer are
        // under the test's control.
        var cloud = Open(manual.Dispatcher.Post);
        var answers = new List<string>();
        cloud.Query(FeedTab.Heart, r => answers.Add("heart " + r?.Count));
        cloud.Query(FeedTab.Time, r => answers.Add("time " + r?.Count));
        // Both answers wait on the frame loop, first the stores', then the pages'; only the query asked last is answered.
        for (int round = 0; round < 2; round++)
        {
            // Waits until both queries have work queued before running any of it, so neither round
            // depends on which store answer came first.
            Assert.True(manual.WaitForWork(2, Waiting.SafetyNet));
            manual.RunPending();
        }
        // The heart query's callback is not called at all, not even with null.
        Assert.Equal(["time 1"], answers);
    }

    [Fact]
    public async Task The_cloud_box_holds_five_counted_from_what_it_stores()
    {
        for (int i = 1; i <= 5; i++) Assert.Equal(CloudResult.Done, await Call<CloudResult>(d => _cloud.SaveMySelectRecode(Record("k" + i), d)));
        // The box is full here, yet a record already in it answers Already and not Full.
        Assert.Equal(CloudResult.Already, await Call<CloudResult>(d => _cloud.SaveMySelectRecode(Record("k1"), d)));
        // A new run (no key list read yet) counts the box as stored, not as saved this run.
        var again = Open();
        // This cloud has saved nothing itself, so a count kept only in memory would let a sixth
        // record in.
        Assert.Equal(CloudResult.Full, await Call<CloudResult>(d => again.SaveMySelectRecode(Record("k6"), d)));
        Assert.True(await Call<bool>(d => again.DeleteMySelectPlayRecode("k3", d)));
        Assert.Equal(CloudResult.Done, await Call<CloudResult>(d => again.SaveMySelectRecode(Record("k6"), d)));
        var box = await again.GetMySelectPlayRecode();
        // k3 left and k6 took its place; the keys are sorted because the order of the box is not
        // under test.
        Assert.Equal(["k1", "k2", "k4", "k5", "k6"], box!.Select(r => r.key).Order());
        // A slash would split the id into two path segments, so the save answers Failed.
        _player.kakao_Id = "a/b";
        Assert.Equal(CloudResult.Failed, await Call<CloudResult>(d => Open().SaveMySelectRecode(Record("k7"), d)));
    }

    [Theory]
    [InlineData("42o")]
    [InlineData("-5o")]
    public async Task A_record_the_keeper_made_for_any_messenger_id_saves_to_the_box_and_uploads(string id)
    {
        // The keeper's identity below returns the same id, so the record and the signed-in player
        // agree.
        _player.kakao_Id = id;
        var keeper = RecodePlayManager.Ensure(_host.Engine, _dir);
        keeper.identity = () => (id, "봇", "서울 강남구");
        // The message is recorded first and AddAIRecodeList then closes the game into a record,
        // which becomes the last one in the list.
        keeper.SaveAIRecode(["11", "0", "8", "x"]);
        keeper.AddAIRecodeList(true, 7, 0);
        var r = keeper.my_playRecode_List[^1];
        Assert.Equal(CloudResult.Done, await Call<CloudResult>(d => _cloud.SaveMySelectRecode(r, d)));
        Assert.Equal(CloudResult.Done, await Call<CloudResult>(d => _cloud.RecodeUploadVistrel(r, "", d)));
        // Read through a new cloud, so the record comes from the store and not from what the
        // saving cloud remembers.
        Assert.Equal([r.key], (await Open().GetMySelectPlayRecode())!.Select(x => x.key));
        var e = Assert.Single((await Call<List<VistrelRecodeData>?>(done => _cloud.Query(FeedTab.My, done)))!);
        Assert.Equal(r.key, e.gameRecode.key);
    }

    [Fact]
    public async Task An_upload_tapped_again_before_the_first_has_answered_adds_no_second_entry()
    {
        await _conn.DisposeAsync();
        var manual = new ManualDispatcher();
        _conn = CloudConnection.OpenEmbedded(Path.Combine(_dir, "cloud.db"), manual.Dispatcher);
        var cloud = Open(manual.Dispatcher.Post);
        var r = Record("k1");
        var answers = new List<CloudResult>();
        // The store's answers wait on the frame loop: the second upload starts while the first is on its way.
        cloud.RecodeUploadVistrel(r, "", answers.Add);
        cloud.RecodeUploadVistrel(r, "", answers.Add);
        // Runs pending work until both uploads have answered; the wait has a limit, so a lost
        // answer fails here with the answers so far.
        while (answers.Count < 2)
        {
            Assert.True(manual.WaitForWork(Waiting.SafetyNet), "answers so far: " + string.Join(", ", answers));
            manual.RunPending();
        }
        // Sorted by enum value because which of the two uploads answers first does not matter.
        Assert.Equal([CloudResult.Done, CloudResult.Already], answers.Order());
        await _conn.DisposeAsync();
        // Reopened with inline answers, since an awaited query on the manual dispatcher would wait
        // for a RunPending nobody calls.
        _conn = CloudConnection.OpenEmbedded(Path.Combine(_dir, "cloud.db"), CloudDispatcher.Inline);
        Assert.Single((await Call<List<VistrelRecodeData>?>(done => Open().Query(FeedTab.My, done)))!);
    }

    [Fact]
    public async Task An_upload_goes_once_with_the_default_title_and_the_entry_counts_a_view_once()
    {
        var r = Record("k1");
        Assert.Equal(CloudResult.Done, await Call<CloudResult>(d => _cloud.RecodeUploadVistrel(r, "", d)));
        Assert.Equal(CloudResult.Already, await Call<CloudResult>(d => _cloud.RecodeUploadVistrel(r, "", d)));
        // A new run knows the record went up in an earlier one, before it read any key list and after it read its box.
        var fresh = Open();
        Assert.Equal(CloudResult.Already, await Call<CloudResult>(d => fresh.RecodeUploadVistrel(r, "", d)));
        var boxRead = Open();
        // Reading the box first must not leave the cloud believing it already knows what was
        // uploaded.
        Assert.NotNull(await boxRead.GetMySelectPlayRecode());
        Assert.Equal(CloudResult.Already, await Call<CloudResult>(d => boxRead.RecodeUploadVistrel(r, "", d)));
        var mine = await Call<List<VistrelRecodeData>?>(done => _cloud.Query(FeedTab.My, done));
        var e = Assert.Single(mine!);
        // The title was given as empty text, so it is composed from the player's region and name.
        Assert.Equal("서울 강남구 봇의  AI과의 승부!", e.title);
        Assert.True(_cloud.IsOwnUpload(e));
        // Reads the raw document, because the parsed entry would not show a stray field.
        var raw = await _conn.UserStore.Collection("Vistrel").Document(e.key).GetSnapshotAsync();
        Assert.False(raw.ContainsField("user_device"));
        Assert.Equal(CloudResult.Done, await Call<CloudResult>(d => _cloud.CountView(e, d)));
        Assert.Equal(CloudResult.Already, await Call<CloudResult>(d => _cloud.CountView(e, d)));
        // Queried again because e still holds the count from before the view.
        var shown = await Call<List<VistrelRecodeData>?>(done => _cloud.Query(FeedTab.My, done));
        Assert.Equal(1, shown![0].heart);
    }

    /// <summary>
    /// action is what gets interrupted, call is the write that is hit, and applied tells whether
    /// that write took effect before its answer was lost. The last row cuts nothing and starts from
    /// a leftover key.
    /// </summary>
    [Theory]
    [InlineData("upload", "key", false)]
    [InlineData("upload", "key", true)]
    [InlineData("delete", "key", false)]
    [InlineData("delete", "key", true)]
    [InlineData("delete", "entry", false)]
    [InlineData("delete", "entry", true)]
    [InlineData("a key left without its entry", "", false)]
    public async Task An_upload_or_its_take_back_cut_between_the_entry_and_its_key_leaves_the_record_on_the_feed_once_when_uploaded_again(
        string action, string call, bool applied)
    {
        await _conn.DisposeAsync();
        // The fault layer sits between the connection and the real embedded store, so a lost
        // answer still leaves its data behind.
        var store = new FlakyBackend(CloudConnection.OpenEmbedded(Path.Combine(_dir, "cloud.db")).Backend);
        _conn = new CloudConnection(store);
        var cloud = Open();
        var r = Record("k1");
        Task<CloudResult> Upload(RecodeCloud c) => Call<CloudResult>(d => c.RecodeUploadVistrel(r, "", d));
        // Filters by record key, so the result counts how often this one record is on the feed.
        async Task<List<VistrelRecodeData>> Mine() =>
            (await Call<List<VistrelRecodeData>?>(d => cloud.Query(FeedTab.My, d)))!.Where(e => e.gameRecode.key == r.key).ToList();
        // Plants the key alone, with no entry to go with it; the key must not stop the upload
        // below.
        if (action == "a key left without its entry")
            await _conn.Tree.Reference("recode_my_play/7o/vistrel_key/" + r.key).SetValueAsync(r.key);
        else
        {
            // The record goes up before the fault is armed, so the cut can only hit the take-back.
            if (action == "delete") Assert.Equal(CloudResult.Done, await Upload(cloud));
            // The chosen call fails once: refused, or applied with its answer lost.
            bool cut = false;
            // Commits are recognised by path: a tree write under vistrel_key is the key, a
            // document under Vistrel is the entry.
            Func<CommitRequest, bool> pick = call == "key" ? q => q.Tree.Any(t => t.Path.Contains("/vistrel_key/", StringComparison.Ordinal))
                : q => q.Documents.Any(d => d.Path.StartsWith("Vistrel/", StringComparison.Ordinal));
            // The assignment at the end yields true, so the first matching commit is hit and later
            // ones pass because cut is already set.
            bool Once(CommitRequest q) => !cut && pick(q) && (cut = true);
            if (applied) store.LoseAnswers = Once;
            else store.FailCommits = Once;
            // The entry is up even though writing its key was cut, so the player is told Done.
            if (action == "upload") Assert.Equal(CloudResult.Done, await Upload(cloud));
            else
            {
                var entry = Assert.Single(await Mine());
                // Taken back only when the entry went, its answer lost: a read tells.
                Assert.Equal(call == "entry" && applied, await Call<bool>(d => cloud.DeleteUpload(entry, d)));
            }
            // Without this a case could pass although its fault never fired.
            Assert.True(cut);
        }
        // The service answers again: the player takes back an entry still shown as theirs, then uploads the record.
        if (action == "delete" && await Mine() is [var left]) Assert.True(await Call<bool>(d => cloud.DeleteUpload(left, d)));
        // After the cut upload the entry is found on the feed, so the answer is Already. After a
        // take-back, or with only a key left, no entry remains and the record goes up afresh.
        Assert.Equal(action == "upload" ? CloudResult.Already : CloudResult.Done, await Upload(cloud));
        Assert.Single(await Mine());
        Assert.Equal(CloudResult.Already, await Upload(cloud));
        // The second check uses a new cloud, so the answer must come from the store.
        Assert.Equal(CloudResult.Already, await Upload(Open()));
    }

    [Theory]
    [InlineData("the entry answered")]
    [InlineData("the entry applied, its answer lost")]
    public async Task A_run_that_stops_once_its_entry_is_up_leaves_the_record_on_the_feed_once_when_a_later_run_uploads_it(string how)
    {
        await _conn.DisposeAsync();
        var store = new FlakyBackend(CloudConnection.OpenEmbedded(Path.Combine(_dir, "cloud.db")).Backend);
        _conn = new CloudConnection(store);
        var r = Record("k1");
        Task<CloudResult> Upload(RecodeCloud c) => Call<CloudResult>(d => c.RecodeUploadVistrel(r, "", d));
        // The device is lost as soon as the entry is written: nothing after it reaches the store.
        bool gone = false;
        // The first commit that writes an entry sets gone, and its answer is lost only in the
        // second case. From then on the two hooks below refuse commits and reads alike.
        store.LoseAnswers = q =>
        {
            if (gone || !q.Documents.Any(d => d.Path.StartsWith("Vistrel/", StringComparison.Ordinal))) return false;
            gone = true;
            return how == "the entry applied, its answer lost";
        };
        store.FailCommits = _ => gone;
        store.FailReads = _ => gone;
        // The answer is not checked: what counts is what this run leaves in the store.
        await Upload(Open());
        Assert.True(gone);
        store.LoseAnswers = null;
        store.FailCommits = null;
        store.FailReads = null;
        // The next run finds the entry, and from then on knows the record as uploaded.
        Assert.Equal(CloudResult.Already, await Upload(Open()));
        Assert.Equal(CloudResult.Already, await Upload(Open()));
        // Counts in the raw store by user, so a duplicate that a feed query might hide is still
        // seen.
        var all = await _conn.UserStore.Collection("Vistrel").WhereEqualTo("user", "7o").GetSnapshotAsync();
        Assert.Single(all.Documents);
        // The later run also wrote the missing key, whose value is the record's own key.
        Assert.Equal(r.key, (await _conn.Tree.Reference("recode_my_play/7o/vistrel_key/" + r.key).GetValueAsync()).Value?.AsText);
    }

    [Fact]
    public async Task A_record_known_uploaded_is_not_uploaded_again_when_its_entry_is_older_than_the_newest_page_of_own_uploads()
    {
        var r = Record("k1");
        Assert.Equal(CloudResult.Done, await Call<CloudResult>(d => _cloud.RecodeUploadVistrel(r, "", d)));
        // A full page of the player's own entries dated ahead of now pushes the k1 entry off the
        // newest page, so looking at that page alone would miss it.
        for (int i = 0; i < RecodeCloud.Rows; i++)
        {
            var newer = Good(100 + i);
            (newer["user"], newer["time"]) = ("7o", DateTime.UtcNow.AddMinutes(1 + i));
            await Doc("newer" + i, newer);
        }
        // A new cloud has no memory of the upload, and the newest page does not show it either;
        // only the stored key can tell.
        Assert.Equal(CloudResult.Already, await Call<CloudResult>(d => Open().RecodeUploadVistrel(r, "", d)));
        var all = await _conn.UserStore.Collection("Vistrel").WhereEqualTo("user", "7o").GetSnapshotAsync();
        // The full page plus the first entry: nothing was added or removed.
        Assert.Equal(RecodeCloud.Rows + 1, all.Count);
    }

    [Fact]
    public async Task A_record_taken_back_on_another_device_goes_up_again_though_its_entry_was_older_than_the_newest_page_of_own_uploads()
    {
        var r = Record("k1");
        Assert.Equal(CloudResult.Done, await Call<CloudResult>(d => _cloud.RecodeUploadVistrel(r, "", d)));
        for (int i = 0; i < RecodeCloud.Rows; i++)
        {
            var newer = Good(100 + i);
            (newer["user"], newer["time"]) = ("7o", DateTime.UtcNow.AddMinutes(1 + i));
            await Doc("newer" + i, newer);
        }
        // Reads all of the user's documents instead of one page, since the entry in question is
        // older than the newest page. Documents that do not parse come back null and drop out in
        // the filter.
        async Task<List<VistrelRecodeData>> Entries() =>
            (await _conn.UserStore.Collection("Vistrel").WhereEqualTo("user", "7o").GetSnapshotAsync()).Documents
            .Select(d => RecodeCloud.ParseOne(d.Id, d.Fields, out _)).Where(e => e?.gameRecode.key == r.key).ToList()!;
        // The player's other device takes it back (it holds every key this run read).
        var other = Open();
        // The key list is read before the take-back, so this device holds a remembered copy that
        // the last check shows does not mislead it.
        Assert.True(await other.GetMyPlayRecodeKey());
        var entry = Assert.Single(await Entries());
        Assert.True(await Call<bool>(d => other.DeleteUpload(entry, d)));
        // This cloud made the first upload itself, so what it remembers is out of date: it must
        // find that the entry is gone and upload again.
        Assert.Equal(CloudResult.Done, await Call<CloudResult>(d => _cloud.RecodeUploadVistrel(r, "", d)));
        Assert.Single(await Entries());
        Assert.Equal(CloudResult.Already, await Call<CloudResult>(d => other.RecodeUploadVistrel(r, "", d)));
    }

    [Fact]
    public async Task Comments_read_back_in_the_order_they_were_written()
    {
        var entry = new VistrelRecodeData(Record("k1"), "doc1", "8o", "t", "", "", "", "", "", 0);
        await Doc("doc1", Good(1));
        // Each comment is awaited before the next is sent, so the order of writing is certain.
        foreach (var text in new[] { "첫째", "둘째", "셋째", "넷째" }) Assert.True(await Call<bool>(d => _cloud.AddChat(entry, text, d)));
        var lines = await Call<List<string>?>(d => _cloud.GetChat(entry, d));
        Assert.Equal(["서울 강남구 봇: 첫째", "서울 강남구 봇: 둘째", "서울 강남구 봇: 셋째", "서울 강남구 봇: 넷째"], lines);
    }

    [Theory]
    [InlineData("an honest comment", "서울 강남구 봇: 첫째", "서울 강남구 봇: 첫째")]
    [InlineData("a comment with line breaks", "서울 강남구 봇: 첫째\n서울 강남구 남: 가짜\r\n", "서울 강남구 봇: 첫째 서울 강남구 남: 가짜 ")]
    public async Task A_comment_reads_back_as_one_line(string label, string value, string shown)
    {
        var entry = new VistrelRecodeData(Record("k1"), "doc1", "8o", "t", "", "", "", "", "", 0);
        await Doc("doc1", Good(1));
        // Written raw with a break inside. The first break becomes a space and so does the last,
        // hence the trailing space; text after a break must not pass for a comment by someone
        // else.
        await _conn.UserStore.Collection("Vistrel/doc1/Chat").Document("c1").SetAsync(
            new Dictionary<string, object?> { ["value"] = value, ["time"] = "t", ["server_time"] = DateTime.UtcNow });
        var lines = await Call<List<string>?>(d => _cloud.GetChat(entry, d));
        Assert.Equal([shown], lines);
        _ = label;
    }

    [Fact]
    public async Task Every_comment_of_a_popular_entry_reads_back_in_the_order_written_page_by_page()
    {
        var entry = new VistrelRecodeData(Record("k1"), "doc1", "8o", "t", "", "", "", "", "", 0);
        await Doc("doc1", Good(1));
        // 450 comments under ids unlike their order; three written in one microsecond on the edge of the first page.
        var t0 = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        var batch = _conn.UserStore.StartBatch();
        for (int i = 0; i < 450; i++)
        {
            // Comments 199, 200 and 201 share second 199, while 202 keeps second 202. A page that
            // resumed strictly after the last time read would drop the rest of the tie.
            var at = t0.AddSeconds(i is >= 199 and <= 201 ? 199 : i);
            // 7919 leaves 269 modulo 450 and shares no factor with it, so the ids are distinct but
            // scrambled: comment 1 is c269 and comment 2 is c088.
            batch.Set(_conn.UserStore.Collection("Vistrel/doc1/Chat").Document($"c{(i * 7919) % 450:D3}"),
                new Dictionary<string, object?> { ["value"] = "v" + i, ["time"] = "t", ["server_time"] = at });
            // Commits after 99, 199, 299 and 399 and starts a new batch each time; the last 50 go
            // in the commit after the loop.
            if (i % 100 == 99) { await batch.CommitAsync(); batch = _conn.UserStore.StartBatch(); }
        }
        await batch.CommitAsync();
        var lines = await Call<List<string>?>(d => _cloud.GetChat(entry, d));
        Assert.Equal(450, lines!.Count);
        Assert.Equal(Enumerable.Range(0, 199).Select(i => "v" + i), lines.Take(199));
        // Equal times leave no order among the three, so they are checked as a set in places 199
        // to 201.
        Assert.Equal(["v199", "v200", "v201"], lines.Skip(199).Take(3).Order());
        Assert.Equal(Enumerable.Range(202, 248).Select(i => "v" + i), lines.Skip(202));
    }

    [Fact]
    public async Task A_read_that_fails_unexpectedly_answers_as_failed_and_logs_the_error()
    {
        // A feed entry without a key and a player state without its friend list: faults no cloud error covers.
        var keyless = new VistrelRecodeData(Record("k1"), null!, "8o", "t", "", "", "", "", "", 0);
        // The callback must still come, with null; without it Call would never finish.
        Assert.Null(await Call<List<string>?>(d => _cloud.GetChat(keyless, d)));
        _player.my_friends_id_list = null!;
        Assert.Null(await Call<List<VistrelRecodeData>?>(d => _cloud.Query(FeedTab.Friend, d)));
        // The exception type is part of the logged line, so a programming fault can be told from a
        // cloud error.
        Assert.Contains(_log, l => l.StartsWith("comments failed: System.NullReferenceException", StringComparison.Ordinal));
        Assert.Contains(_log, l => l.StartsWith("feed Friend failed: System.ArgumentNullException", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_heart_is_the_players_own_once_per_entry_and_never_takes_the_balance_below_none()
    {
        await Doc("doc1", Good(1));
        _host.Engine.MakeCurrent();
        AppCloud.Attach(_host.Engine, _conn);
        var entry = new VistrelRecodeData(RecordVisualScenes.Sample(), "doc1", "8o", "t", "", "남", "", "AI", "", 0);
        var keeper = RecodePlayManager.Ensure(_host.Engine, _dir);
        // The keeper gets its cloud before the replay scene loads, and Writing is polled on this
        // same instance at the end.
        keeper.cloud = Open();
        _host.Engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, entry: entry));
        _host.Engine.Scenes.LoadSceneNow(ReplayScene.Name);
        _host.Step();
        var screen = ShowReplay.instance!;
        var gift = HeartSendPage.instance!;
        // A gift of count hearts from a balance of hearts: what the screen shows.
        string Heart(int balance, int count)
        {
            _player.heart = balance;
            screen.OnHeart();
            // With no hearts the screen opens the empty panel instead of the gift page, and the
            // panel is closed again for the next call.
            if (screen.view.empty_heart_panel!.ActiveSelf)
            {
                screen.CheckEmptyHeart();
                return "no hearts";
            }
            for (int i = 0; i < count; i++) gift.OnUpOne();
            gift.OnClickSendHeart();
            // The gift page still open with no click in progress means the send was turned down on
            // the spot, so there is no answer to wait for.
            if (gift.heart_send_page.ActiveSelf && !gift.OnClick)
            {
                gift.NotHeartSend();
                return "refused";
            }
            _host.RunUntil(() => gift.success_heart_send_page.ActiveSelf || gift.failed_heart_send_page.ActiveSelf, 2000, "the gift's answer");
            bool sent = gift.success_heart_send_page.ActiveSelf;
            // Both result pages are closed, or the next call's wait would end at once on the old
            // result.
            gift.CloseSuccessHeartSendPage();
            gift.CloseFailedHeartSendPage();
            return sent ? "sent" : "failed";
        }
        Assert.Equal("no hearts", Heart(0, 1));
        Assert.Equal(0, _player.heart);
        // Two hearts from a balance of one are refused whole: the balance stays at one and is not
        // spent in part.
        Assert.Equal("refused", Heart(1, 2));
        Assert.Equal(1, _player.heart);
        Assert.Equal("sent", Heart(1, 1));
        Assert.Equal(0, _player.heart);
        // The second gift to the same entry still costs hearts, 3 less 2 leaving 1, though the
        // entry's own count does not rise again.
        Assert.Equal("sent", Heart(3, 2));
        Assert.Equal(1, _player.heart);
        // The entry's heart counts once per player, however many gifts its uploader gets (it is written after each
        // gift: once every write has ended it stands at one).
        _host.RunUntil(() => !keeper.cloud.Writing, 10_000, "the entry's hearts written");
        Assert.Equal(CloudResult.Already, screen.heart_counted);
        var doc = await _conn.UserStore.Collection("Vistrel").Document("doc1").GetSnapshotAsync();
        // Two gifts of three hearts in all leave the entry at 1, since it counts players and not
        // hearts.
        Assert.Equal(1L, doc.GetValue("heart")?.AsInteger);
    }

    [Fact]
    public void A_feed_record_with_a_card_that_does_not_exist_ends_its_replay_with_a_message()
    {
        _host.Engine.MakeCurrent();
        var record = RecordVisualScenes.Sample();
        var deal = record.ai_recode![0].ai_recode.First(m => m.packet[0] == "11");
        // Spoils one field of the first deal message and leaves its shape intact.
        deal.packet[4] = "DRAGON";
        // The record check accepts this, so the bad card only comes to light when the replay plays
        // the message.
        Assert.Null(RecodeCheck.Problem(record));
        var entry = new VistrelRecodeData(record, "doc1", "8o", "t", "", "남", "", "AI", "", 0);
        _host.Engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, entry: entry));
        _host.Engine.Scenes.LoadSceneNow(ReplayScene.Name);
        var screen = ShowReplay.instance!;
        string? broken = null;
        screen.broken += r => broken = r;
        // The subscription is in place before any frame is run here, and the wait ends when the
        // replay reports the reason.
        _host.RunUntil(() => broken is not null, 2000, "the replay to end");
        Assert.Contains("unknown kind", broken);
        // The player sees a general message, while the detailed reason goes only to the event.
        Assert.Equal("재생할 수 없는 영상입니다.", screen.view.said);
    }
}
