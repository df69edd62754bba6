/*
 * Checks the hub page of the lobby: operator corrections of a player's record, version and notice
 * checks, the download button, the walk-out threshold file, the offline menu and nickname lookups.
 * Each test starts a Lobby with play set to false, except the pure version comparison, which calls
 * a static method. Data is put into the cloud tree, the user store or the data folder, the hub is
 * driven, and Until runs frames until the answer shows. Corrections must be in place before the
 * start, because the hub's step routine reads them then.
 */
using Tesmor.Cloud;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;

namespace Tesmor.Lobby.Tests;

public sealed class HubTests
{
    /// <summary>
    /// A complete correction with its values as text. The refused rows below are made from it by
    /// dropping or changing one field.
    /// </summary>
    private static readonly (string k, object? v)[] FullPush =
        [("tier", "5"), ("win", "10"), ("lose", "4"), ("score", "7000"), ("count", "14"), ("m_win", "3"), ("m_lose", "2"), ("m_score", "900"), ("m_count", "5")];

    /// <summary>
    /// Starts a lobby with the given record, or with none for null, and returns once the hub's
    /// start steps have ended. The caller owns the lobby and must dispose it.
    /// </summary>
    private static async Task<(Lobby l, ManagerPage hub)> CorrectionRun((string k, object? v)[]? push)
    {
        // The record is in place before the hub's first frame, as an operator leaves it between two starts.
        var l = new Lobby(play: false, beforeStart: l =>
        {
            if (push is not null) l.Drain(l.Cloud.Tree.Reference("ServerPush/dev1o").SetValueAsync(Lobby.Fields(push)));
        });
        var hub = l.Hub;
        l.Until(() => hub.steps!.IsDone, "the step routine's end");
        await Task.CompletedTask;
        return (l, hub);
    }

    [Fact]
    public async Task A_complete_correction_is_applied_mirrored_and_removed()
    {
        var (l, _) = await CorrectionRun(FullPush);
        await using var _l = l;
        var p = l.Player;
        Assert.Equal((5, "고수", 7000, 10, 4, 14), (p.my_tier, p.my_tier_level, p.full_score, p.full_win_count, p.full_lose_count, p.full_play_count));
        Assert.Equal((900, 3, 2, 5), (p.multi_score, p.multi_win_count, p.multi_lose_count, p.multi_play_count));
        // Read back from disk, since a correction held only in memory would be gone at the next
        // start.
        var file = p.Store.Read()!;
        Assert.Equal((5, 7000, 14, 5), (file.tier, file.score, file.f_count, file.multi_play_count));
        // The removal may come after the step routine's end, so it is waited for rather than
        // checked at once.
        l.Until(() => !l.Wait(l.Cloud.Tree.Reference("ServerPush/dev1o").GetValueAsync()).Exists, "the record's removal");
        var mirror = l.Wait(l.Cloud.Tree.Reference("users/dev1o").GetValueAsync());
        // The mirror uses other names than the record: count becomes play_count and m_lose becomes
        // multi_Lose. Ordinal order puts the capitals first.
        Assert.Equal(["Lose", "Win", "multi_Lose", "multi_Win", "multi_play_count", "multi_score", "play_count", "score", "tier"],
            mirror.Children.Select(c => c.Key!).Order(StringComparer.Ordinal));
        Assert.Equal("14", mirror.Child("play_count").ValueText);
        Assert.Equal("2", mirror.Child("multi_Lose").ValueText);
    }

    /// <summary>
    /// Each row but the first spoils one thing in an otherwise good record, so a failure points to
    /// a single check. Tiers 1 and 12 lie outside the range of 2 to 9.
    /// </summary>
    public static TheoryData<string, (string k, object? v)[]?> Refused => new()
    {
        { "no record", null },
        { "a missing child", FullPush.Where(f => f.k != "m_score").ToArray() },
        { "a child that is not a number", FullPush.Select(f => f.k == "win" ? ("win", (object?)"abc") : f).ToArray() },
        { "tier above 9", FullPush.Select(f => f.k == "tier" ? ("tier", (object?)"12") : f).ToArray() },
        { "tier below 2", FullPush.Select(f => f.k == "tier" ? ("tier", (object?)"1") : f).ToArray() },
        { "a negative counter", FullPush.Select(f => f.k == "lose" ? ("lose", (object?)"-3") : f).ToArray() },
    };

    /// <summary>
    /// A correction is taken whole or not at all: with win set to "abc", the valid tier of 5 must
    /// not be applied either. The player keeps tier 2 and score 0, and no mirror is written.
    /// </summary>
    [Theory, MemberData(nameof(Refused))]
    public async Task A_correction_that_is_missing_or_invalid_changes_nothing_and_stays(string what, (string k, object? v)[]? push)
    {
        var (l, hub) = await CorrectionRun(push);
        await using var _l = l;
        Assert.Null(hub.pushData);
        Assert.Equal((2, 0), (l.Player.my_tier, l.Player.full_score));
        Assert.False(l.Wait(l.Cloud.Tree.Reference("users/dev1o").GetValueAsync()).Exists, what);
        // The record still exists exactly when one was put there, so a bad one is not silently
        // deleted.
        Assert.Equal(push is not null, l.Wait(l.Cloud.Tree.Reference("ServerPush/dev1o").GetValueAsync()).Exists);
    }

    /// <summary>
    /// Versions compare part by part: 1.10 is above 1.9 because 10 is above 9, and 1.2 is below
    /// 1.05 because 2 is below 5. A version that cannot be read gives an error and no page, but the
    /// notice is still compared; an unreadable notice likewise leaves the version result standing.
    /// A missing version is no error. The notice flag needs a published number above the checked
    /// one, so 5 against 5 stays off.
    /// </summary>
    public static TheoryData<object?, object?, string, int, bool, bool, bool> Versions => new()
    {
        // published, notice, app, checked notice → version-up page, notice flag, error logged
        { "1.10", null, "1.9", 0, true, false, false },
        { "1.9", null, "1.10", 0, false, false, false },
        { 1.2, 5, "1.1", 4, true, true, false },
        { "1.2", 5, "1.2", 5, false, false, false },
        { "1.2", "5", "1.05", 6, false, false, false },
        { 1.05, null, "1.05", 0, false, false, false },
        { "1.2", 5, "1.2.x", 0, false, true, true },
        { "abc", 3, "1.0", 2, false, true, true },
        { null, 5, "1.0", 4, false, true, false },
        { "2", "x", "1.5", 0, true, false, true },
    };

    [Theory, MemberData(nameof(Versions))]
    public void Versions_compare_as_version_numbers(object? published, object? notice, string app, int checkedNotice, bool up, bool low, bool error)
    {
        var r = ManagerPage.CheckVersions(published is null ? null : CloudValue.From(published), notice is null ? null : CloudValue.From(notice), app, checkedNotice);
        Assert.Equal((up, low, error), (r.versionUp, r.lowNotice, r.error is not null));
    }

    [Fact]
    public async Task The_version_check_opens_the_version_page_and_the_notice_board_marks_the_notice_seen()
    {
        // The player has seen notice 4 and 5 is published below, so the flag must come on; 99.0 is
        // meant to be above the app's own version.
        await using var l = new Lobby(p => p.checked_notice_ver = 4, play: false);
        l.Wait(l.Cloud.UserStore.Collection("game_manager").Document("Tesmor").SetAsync(Lobby.Fields(("version", "99.0"), ("notice_version", 5))));
        l.Hub.VersionCheck();
        l.Until(() => l.Hub.canvas.versionUp_Page.ActiveSelf, "the version-up page");
        Assert.True(l.Hub.Low_notice_ver);
        l.Hub.OnNoticeBoard();
        Assert.Equal(5, l.Player.checked_notice_ver);
        // Also checked in the save file, or the same notice would show as new after a restart.
        Assert.Equal(5, l.Player.Store.Read()!.checked_notice_ver);
        Assert.False(l.Hub.Low_notice_ver);
    }

    // The address published after the page said none is known arrives through the button's own read again, or
    // through a version check that reads it (the one at start, answered late on a busy machine).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_version_pages_button_opens_the_published_download_page_and_says_when_none_is_published_yet(bool readAtPress)
    {
        await using var l = new Lobby(play: false);
        var settings = l.Cloud.UserStore.Collection("game_manager").Document("Tesmor");
        l.Wait(settings.SetAsync(Lobby.Fields(("version", "99.0"))));
        l.Hub.VersionCheck();
        l.Until(() => l.Hub.canvas.versionUp_Page.ActiveSelf, "the version-up page");
        var store = l.Hub.canvas.versionUp_Page.Find("card/store")!.GetComponent<Tesmor.Engine.Button>()!;
        // With no address known, the press changes the page's text and opens no confirmation.
        store.Click();
        Assert.Equal(ManagerPage.NoStoreUrl, Kit.PopupText(l.Hub.canvas.versionUp_Page).Value);
        Assert.False(l.Hub.canvas.external_page.ActiveSelf);

        // Published meanwhile, an http or https address only: read again at the press.
        static int Publish(string dir, string url) =>
            Tesmor.Desktop.Commands.OperatorCommand.Run(["publish"], dir, null, null, null, new StringWriter(), storeUrl: url);
        // An address of another kind is turned down before anything is published, so the next call
        // starts from an unchanged state.
        Assert.Throws<Tesmor.Desktop.Commands.UsageException>(() => Publish(l.DataDir, "market://details?id=com.tesmor"));
        Assert.Equal(0, Publish(l.DataDir, "https://get.tesmor.example/0.2"));
        if (readAtPress) store.Click();
        else l.Hub.VersionCheck();
        // Both ways read the store in the background, so the address has to be waited for before
        // the next press.
        l.Until(() => l.Hub.store_url.Length > 0, "the published address");
        Assert.Equal(ManagerPage.VersionUpText, Kit.PopupText(l.Hub.canvas.versionUp_Page).Value);
        // This press only asks for confirmation; the address is opened by OnExternalYes, and
        // exactly once.
        store.Click();
        Assert.True(l.Hub.canvas.external_page.ActiveSelf);
        Assert.Contains("https://get.tesmor.example/0.2", Kit.PopupText(l.Hub.canvas.external_page).Value);
        l.Hub.OnExternalYes();
        Assert.Equal(["https://get.tesmor.example/0.2"], l.Host.HeadlessPlatform.OpenedUrls);
        Assert.True(l.Hub.canvas.versionUp_Page.ActiveSelf);
    }

    /// <summary>
    /// Negative values choose a kind of broken file instead of a count: -1 writes an empty one and
    /// -2 a few raw bytes. For null neither comparison holds, so no file is written.
    /// </summary>
    [Theory]
    [InlineData(null, 10)]
    [InlineData(3, 3)]
    [InlineData(-1, 10)]
    [InlineData(-2, 10)]
    public async Task The_walk_out_threshold_comes_from_the_file(int? stored, int expected)
    {
        await using var l = new Lobby(play: false);
        var path = Path.Combine(l.DataDir, LiskFile.FileName);
        if (stored >= 0) LiskFile.Write(l.DataDir, new ManagerPage.LiskData { multi_out_lisk_triger_count = stored.Value });
        else if (stored == -1) File.WriteAllBytes(path, []);
        else if (stored == -2) File.WriteAllBytes(path, [0x00, 0x01, 0x00, 0x00, 0x00, 0x0C, 0x02]);
        // Set before loading so the fallback can be seen: with a missing or unreadable file the
        // field must keep this 10.
        l.Hub.multi_out_lisk_triger_count = 10;
        l.Hub.LoadEventData();
        Assert.Equal(expected, l.Hub.multi_out_lisk_triger_count);
    }

    [Fact]
    public async Task The_version_text_is_the_version_and_v_and_offline_reads_nothing()
    {
        await using var l = new Lobby(play: false);
        Assert.Equal(l.Engine.App.Version + "v", l.Hub.version_text.Value);
        l.Host.HeadlessPlatform.Reachability = Tesmor.Engine.InternetReachability.NotReachable;
        l.Hub.OnMainPage();
        // The hub opens the page even without a network. The check sits in ManageButton, whose
        // click below leaves the page closed until a connection is back.
        Assert.True(l.Hub.select_page.ActiveSelf);
        l.Hub.CloseMainPage();
        var button = l.Engine.CreateObject("menu").AddComponent<ManageButton>();
        button.OnClick();
        Assert.False(l.Hub.select_page.ActiveSelf);
        Assert.Equal(["Netboard"], l.Table.Calls);
        l.Host.HeadlessPlatform.Reachability = Tesmor.Engine.InternetReachability.ReachableViaLocalAreaNetwork;
        button.OnClick();
        Assert.True(l.Hub.select_page.ActiveSelf);
    }

    /// <summary>
    /// Receives the outcome of a name check: the name of a method to run goes into the queue, and
    /// nickname is replaced only when the name is free.
    /// </summary>
    private sealed class Asker : INameCheckCaller
    {
        public string nickname { get; set; } = "old";
        public Queue<string> method_queue { get; } = new();
    }

    [Fact]
    public async Task A_nickname_is_free_only_when_no_user_has_it_and_unanswered_when_the_query_fails()
    {
        FlakyBackend? store = null;
        var dir = TestTemp.NewPath("lobby");
        // The backend is made inside the connect callback and kept in a local, so the test can
        // make its reads fail later.
        await using var l = new Lobby(play: false, dataDir: dir, connect: d =>
            new CloudConnection(store = new FlakyBackend(CloudConnection.OpenEmbedded(Path.Combine(dir, "cloud.db"), d).Backend), d));
        l.Wait(l.Cloud.UserStore.Collection("Users").Document("other").SetAsync(Lobby.Fields(("Name", "타짜"))));
        var taken = new Asker();
        l.Hub.CheckUserID(taken, "타짜");
        l.Until(() => taken.method_queue.Count > 0, "the answer");
        Assert.Equal(("InableName", "old"), (taken.method_queue.Dequeue(), taken.nickname));
        var free = new Asker();
        // Passed with spaces around it; the name handed back is trimmed.
        l.Hub.CheckUserChangeID(free, " 고수 ");
        l.Until(() => free.method_queue.Count > 0, "the answer");
        Assert.Equal(("AvailableName", "고수"), (free.method_queue.Dequeue(), free.nickname));
        // Set only now, because the two lookups before it need a working query.
        store!.FailReads = path => path == "Users";
        var away = new Asker();
        l.Hub.CheckUserID(away, "새이름");
        l.Until(() => away.method_queue.Count > 0, "the answer");
        // A failed query must not pass for an empty result, which would offer a name that may be
        // taken. The asker keeps its old name.
        Assert.Equal(("UnreachableName", "old"), (away.method_queue.Dequeue(), away.nickname));
    }
}
