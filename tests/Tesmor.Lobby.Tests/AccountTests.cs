/*
 * Drives the lobby's account page, friend list, score panel, messenger link and restore button,
 * checking what the views show, what the player and its local store hold, and what reaches the
 * cloud. A test typically builds a `Lobby`, sets up the player in its lambda, then calls the
 * page's handlers or clicks its buttons. Cloud answers arrive while frames run, so `l.Until` comes
 * before reading a result that depends on one. The rename tests share `RenameBoard`, which puts a
 * `FlakyBackend` under the connection so that reads, commits and answers can be failed, held or
 * lost.
 */
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Hub;
using Tesmor.Game.Lobby.Messenger;
using Tesmor.Game.Lobby.Profile;

namespace Tesmor.Lobby.Tests;

public sealed class AccountTests
{
    [Fact]
    public async Task The_page_opens_once_shows_the_profile_and_closes_the_statistics_first()
    {
        await using var l = new Lobby(p =>
        {
            (p.my_do_name, p.my_gu_name, p.my_map_name, p.my_gender, p.my_old, p.my_tier, p.my_tier_level) = ("서울", "강남구", "역삼동", "여", "30대", 8, "신선");
        });
        var a = l.Account;
        a.AcountOn();
        Assert.Equal(("나", "서울 강남구 역삼동", "여", "30대", "신선", "20"),
            (a.view.nameText.Value, a.view.MapText.Value, a.view.GenderText.Value, a.view.OldText.Value, a.view.TierText.Value, a.view.HeartText.Value));
        // Opening a page that is already open must not fill it again, so the text stays at 20
        // although the player now has 5 hearts.
        l.Player.heart = 5;
        a.AcountOn();
        Assert.Equal("20", a.view.HeartText.Value);
        a.OnScorePage();
        // Closing works in layers: the first call takes away only the statistics and leaves
        // `on_page` true, and the second closes the page itself.
        a.AcountClose();
        Assert.True(a.on_page);
        Assert.False(a.view.score_Page.ActiveSelf);
        Assert.Contains("CloseScorePage", l.Log);
        a.AcountClose();
        Assert.False(a.view.AcountImage.ActiveSelf);
        Assert.Contains("AcountClose False", l.Log);
    }

    /// <summary>
    /// The badge number is no fixed offset from the tier: 3 shows Tier1, while 6 shows Tier5. The
    /// text states what the following tier asks for: score alone at tier 3, score and online wins
    /// at 6 and 8. Tier 9 has nothing above it, so the next badge is hidden, and tier 2 has neither
    /// badge nor requirement.
    /// </summary>
    [Theory]
    [InlineData(2, null, "")]
    [InlineData(3, "Tier1", "전체 획득 점수 450점")]
    [InlineData(6, "Tier5", "전체 획득 점수 1000000점\n사용자 대전 100승")]
    [InlineData(8, "Tier7", "전체 획득 점수 100000000점\n사용자 대전 1000승")]
    [InlineData(9, "Tier8", "현재 최고 등급입니다.")]
    public async Task The_tier_badge_and_next_tier_text_follow_the_tier(int tier, string? badge, string next)
    {
        await using var l = new Lobby(p => p.my_tier = tier);
        l.Account.AcountOn();
        Assert.Equal(badge is null ? [] : [badge], l.Account.view.badges.Where(b => b.Value.ActiveSelf).Select(b => b.Key));
        Assert.Equal(next, l.Account.view.Next_tier.Value);
        // A new player, with no badge and no requirement of the table, sees the first tier as the goal instead.
        Assert.Equal(badge is null, l.Account.view.goal.ActiveSelf);
        Assert.Equal(badge is null ? Acount.FirstTierText : "", l.Account.view.next_goal.Value);
        Assert.Equal(tier < 9, l.Account.view.next_badge.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The width is the full bar times the smaller of the two shares. Tier 3 asks for 450 points
    /// and no wins, so 225 points give 0.5 even with 0 wins. At tier 6, 2,000,000 points against
    /// 1,000,000 still count as 1, so the share is capped. The ends are fixed: tier 2 is empty and
    /// tier 9 is full.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0, 0f)]
    [InlineData(3, 225, 0, 0.5f)]
    [InlineData(5, 75_000, 5, 0.25f)]     // the score is there, the online wins are a quarter of the way
    [InlineData(6, 2_000_000, 100, 1f)]
    [InlineData(9, 0, 0, 1f)]
    public async Task The_bar_to_the_next_tier_shows_the_lesser_share_of_score_and_online_wins(int tier, int score, int wins, float share)
    {
        await using var l = new Lobby(p => (p.my_tier, p.full_score, p.multi_win_count) = (tier, score, wins));
        l.Account.AcountOn();
        Assert.Equal(AcountView.NextTierBar * share, l.Account.view.next_tier_bar.RectTransform.Size.X, 3);
    }

    [Fact]
    public async Task The_statistics_tabs_fill_the_twelve_texts_from_the_counters()
    {
        // The counters within each tab all differ, so a text bound to the wrong counter changes
        // the joined string. The order is plays, score, wins, losses, for the whole time, then the
        // month, then the day.
        await using var l = new Lobby(p =>
        {
            (p.full_play_count, p.full_score, p.full_win_count, p.full_lose_count) = (7, 2, 3, 4);
            (p.month_play_count, p.month_score, p.month_win_count, p.month_lose_count) = (5, 6, 7, 8);
            (p.day_play_count, p.day_score, p.day_win_count, p.day_lose_count) = (9, 10, 11, 12);
            (p.multi_play_count, p.multi_score, p.multi_win_count, p.multi_lose_count) = (47, 22, 23, 24);
            (p.month_multi_play_count, p.month_multi_score, p.month_multi_win_count, p.month_multi_lose_count) = (25, 26, 27, 28);
            (p.day_multi_play_count, p.day_multi_score, p.day_multi_win_count, p.day_multi_lose_count) = (29, 30, 31, 32);
        });
        var a = l.Account;
        // Reads the texts in the order of `StatNames`, which therefore has to match the order in
        // which the counters are listed above.
        string Texts() => string.Join(" ", AcountView.StatNames.Select(n => a.view.score_Page.Find(n)!.GetComponent<UIText>()!.Value));
        a.OnScorePage();
        Assert.Equal("7 2 3 4 5 6 7 8 9 10 11 12", Texts());
        a.OnMultiScore();
        Assert.Equal("47 22 23 24 25 26 27 28 29 30 31 32", Texts());
        Assert.Equal(AcountView.OnClickImage, a.view.multiButton.GetComponent<Image>()!.Color);
    }

    [Fact]
    public async Task Renaming_needs_the_internet_and_todays_permission_and_saves_a_free_name()
    {
        await using var l = new Lobby(p => p.change_available = false);
        var a = l.Account;
        // Both obstacles exist at this point, no network and no permission. The no-internet popup
        // is what gets called, so the connection is looked at before the permission.
        l.Host.HeadlessPlatform.Reachability = InternetReachability.NotReachable;
        a.ChangeName();
        Assert.Equal(["Netboard"], l.Table.Calls);
        l.Host.HeadlessPlatform.Reachability = InternetReachability.ReachableViaLocalAreaNetwork;
        a.ChangeName();
        Assert.True(a.view.invaild_change_name.ActiveSelf);
        l.Player.change_available = true;
        a.AcountOn();
        a.ChangeName();
        Assert.Equal("변경 전 이름\n나", a.view.now_name_text.Value);
        a.view.name_field.Value = "새이름";
        a.view.change_name_board.Find("card/save")!.GetComponent<Button>()!.Click();
        var page = l.Engine.FindObjectOfType<InputName>()!;
        Assert.True(page.change_check_panel!.ActiveSelf);
        page.OnChecked();
        // The save waits for the cloud to say that the name is free; the page closing is the sign
        // that it went through.
        l.Until(() => !a.on_page, "the saved name");
        Assert.False(a.view.change_name_board.ActiveSelf);
        // A successful rename uses up the permission, and the new name must be both in the player
        // object and in the local store read below.
        Assert.Equal(("새이름", false), (l.Player.id, l.Player.change_available));
        Assert.Equal("새이름", l.Player.Store.Read()!.name);
    }

    // The rename board open on a lobby whose store can fail or record its calls, with its change and confirm buttons.
    // With a cloud file and ids, another device on the same store.
    private static (Lobby l, FlakyBackend store, InputName page, Button change, Button yes) RenameBoard(string? cloudFile = null,
        (string user, string kakao, string name)? who = null)
    {
        // Assigned inside the `connect` lambda, so it has a value only once the `Lobby`
        // constructor has made its connection; the return below relies on that.
        FlakyBackend? store = null;
        var dir = TestTemp.NewPath("lobby");
        var l = new Lobby(p =>
        {
            p.change_available = true;
            if (who is { } w) (p.userId, p.kakao_Id, p.id) = w;
        }, dataDir: dir, connect: d =>
            new CloudConnection(store = new FlakyBackend(CloudConnection.OpenEmbedded(cloudFile ?? Path.Combine(dir, "cloud.db"), d).Backend), d));
        var a = l.Account;
        a.AcountOn();
        a.ChangeName();
        var page = l.Engine.FindObjectOfType<InputName>()!;
        var change = a.view.change_name_board.Find("card/save")!.GetComponent<Button>()!;
        var yes = page.change_check_panel!.Find("Card/yes")!.GetComponent<Button>()!;
        return (l, store!, page, change, yes);
    }

    /// <summary>
    /// Forces the race in a fixed order: the first player's commit is held, the second player's
    /// rename runs to its end, and only then is the first commit let go. The first player must lose
    /// although they asked earlier, because the name goes to whoever's commit is applied first.
    /// </summary>
    [Fact]
    public async Task Two_players_renaming_to_one_free_name_at_once_give_it_to_one_and_tell_the_other_it_is_taken()
    {
        const string name = "같은이름";
        var (a, storeA, pageA, changeA, yesA) = RenameBoard();
        await using var _ = a;
        var (b, _, pageB, changeB, yesB) = RenameBoard(Path.Combine(a.DataDir, "cloud.db"), ("dev2o", "222o", "비"));
        await using var __ = b;
        // The first player's write of the name waits until the second has asked about the same name.
        var held = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        // `TrySetResult` succeeds only once, so just the first commit carrying this name is held;
        // a later one gets null and passes through. The same call tells the test, through `held`,
        // that the write has been reached.
        storeA.HoldCommits = r => r.Documents.Any(d => d.Fields?.Fields.GetValueOrDefault("Name") is { Kind: CloudValueKind.Text } n && n.AsText == name)
            && held.TrySetResult() ? release.Task : null;
        // Two lobbies mean two engines in one test, so the right one is made current before its
        // buttons are clicked or its frames run.
        a.Engine.MakeCurrent();
        a.Account.view.name_field.Value = name;
        changeA.Click();
        yesA.Click();
        // The second condition ends the wait if the page closes without the write having been
        // held, instead of running into the time limit.
        a.Until(() => held.Task.IsCompleted || !a.Account.on_page, "the first player's write or answer");
        b.Engine.MakeCurrent();
        b.Account.view.name_field.Value = name;
        changeB.Click();
        yesB.Click();
        b.Until(() => !b.Account.on_page || pageB.not_inable!.ActiveSelf, "the second player's answer");
        release.SetResult();
        a.Engine.MakeCurrent();
        a.Until(() => !a.Account.on_page || pageA.not_inable!.ActiveSelf, "the first player's answer");
        var first = (a.Player.id, pageA.not_inable!.ActiveSelf);
        b.Engine.MakeCurrent();
        // The first player keeps the old name and sees the refusal; the second has the new name
        // and sees none.
        Assert.Equal((("나", true), (name, false)), (first, (b.Player.id, pageB.not_inable!.ActiveSelf)));
        // The store holds the name on the second player's record only.
        var holders = b.Wait(b.Cloud.UserStore.Collection("Users").WhereEqualTo("Name", name).GetSnapshotAsync()).Documents.Select(d => d.Id);
        Assert.Equal(["dev2o"], holders);
    }

    /// <summary>
    /// A commit can be applied while its answer is lost, so the player sees a failure but already
    /// owns the name. Asking again must then give `Free` to the same player and `Taken` to anyone
    /// else. An empty `current` is a first name; otherwise that name is claimed beforehand, so that
    /// the lost commit is a rename.
    /// </summary>
    [Theory]
    [InlineData("a first name", "")]
    [InlineData("a rename", "나")]
    public async Task A_name_taken_in_a_commit_whose_answer_was_lost_is_the_players_when_asked_again(string label, string current)
    {
        var store = new FlakyBackend(CloudConnection.OpenEmbedded(TestTemp.NewPath("claim") + ".db", CloudDispatcher.Inline).Backend);
        await using var cloud = new CloudConnection(store, CloudDispatcher.Inline);
        if (current.Length > 0) Assert.Equal(HubQueries.Free, await HubQueries.Claim(cloud, "111o", "dev1o", "", current));
        // The claim and the record's name are applied; the device hears nothing back.
        store.LoseAnswers = r => r.Documents.Any(d => d.Path.StartsWith(NameClaims.Collection + "/", StringComparison.Ordinal)
            && d.Kind == Tesmor.Cloud.Backend.WriteKind.Set);
        // The exception reaches the caller even though the store has taken the write.
        await Assert.ThrowsAsync<CloudException>(() => HubQueries.Claim(cloud, "111o", "dev1o", current, "새이름"));
        store.LoseAnswers = null;
        var again = await HubQueries.Claim(cloud, "111o", "dev1o", current, "새이름");
        var other = await HubQueries.Claim(cloud, "222o", "dev2o", "", "새이름");
        Assert.Equal((label, HubQueries.Free, HubQueries.Taken), (label, again, other));
    }

    /// <summary>
    /// Each row gives the renames in order, whether their writes fail, the name the player ends
    /// with, and the answer another player gets for `asked`. With 첫이름 and then 둘이름, the second
    /// rename gives the first name back, so 첫이름 is available and 둘이름 is not. If the write fails,
    /// the player stays 나 and 새이름 remains available. Names are compared exactly, so abcd does not
    /// block ABCD or its full-width form.
    /// </summary>
    [Theory]
    [InlineData("renamed twice frees the first name", "첫이름,둘이름", false, "둘이름", "첫이름", "AvailableName")]
    [InlineData("renamed twice keeps the second name", "첫이름,둘이름", false, "둘이름", "둘이름", "InableName")]
    [InlineData("a failed write claims nothing", "새이름", true, "나", "새이름", "AvailableName")]
    [InlineData("the present name is taken", "나", false, "나", "나", "InableName")]
    [InlineData("a name differing only in case is another name", "abcd", false, "abcd", "ABCD", "AvailableName")]
    [InlineData("a full-width name is another name", "abcd", false, "abcd", "ａｂｃｄ", "AvailableName")]
    public async Task What_a_rename_leaves_for_another_player(string label, string renames, bool writesFail, string kept, string asked, string answer)
    {
        // The label only tells the cases apart in the test results; the discard marks it as used.
        _ = label;
        var (l, store, page, change, yes) = RenameBoard();
        await using var _l = l;
        // The present name stands in the player's record, which holds no claim (a record of an earlier version).
        l.Wait(l.Cloud.UserStore.Document("Users/dev1o").SetAsync(Lobby.Fields(("Name", "나")), merge: true));
        if (writesFail) store.FailCommits = r => r.Documents.Any(d => d.Fields?.Fields.ContainsKey("Name") == true);
        foreach (var name in renames.Split(','))
        {
            // A rename spends the permission, so it is given back before each round; without this
            // the second name could not be asked for.
            l.Player.change_available = true;
            l.Account.AcountOn();
            l.Account.ChangeName();
            l.Account.view.name_field.Value = name;
            change.Click();
            yes.Click();
            // Either outcome ends the wait, the page closing after a save or the refusal showing,
            // because the rows include both.
            l.Until(() => !l.Account.on_page || page.not_inable!.ActiveSelf, "the answer");
            page.InablePopUpClose();
        }
        Assert.Equal(kept, l.Player.id);
        // A second lobby on the same cloud file stands for the other player, so the answer comes
        // from what was stored and not from the first lobby's memory.
        await using var other = new Lobby(play: false, cloudFile: Path.Combine(l.DataDir, "cloud.db"));
        Assert.Equal(answer, other.Wait(HubQueries.Claim(other.Cloud, "222o", "dev2o", "비", asked)));
    }

    [Fact]
    public async Task A_rename_asked_again_while_the_first_answer_is_pending_is_no_second_change()
    {
        var (l, store, page, change, yes) = RenameBoard();
        await using var _ = l;
        var a = l.Account;
        // Answers come with frames: the first name's question is still open when the player asks about a second.
        foreach (var name in new[] { "첫이름", "둘이름" })
        {
            // No frame runs between the two rounds, so the second set of clicks comes while the
            // first question is still unanswered.
            a.view.name_field.Value = name;
            change.Click();
            yes.Click();
        }
        // Only the first name was ever looked up, which shows that the second request was dropped
        // and not queued.
        Assert.Equal(["첫이름"], store.Queries.SelectMany(q => q.Filters).Where(f => f.Field == "Name").Select(f => f.Value.ToText()));
        l.Until(() => !a.on_page, "the saved name");
        Assert.Equal(("첫이름", false), (l.Player.id, l.Player.change_available));
        Assert.Equal("첫이름", l.Player.Store.Read()!.name);
        // The dropped request must not leave a spare permission behind: opening the rename board
        // again shows the refusal.
        a.AcountOn();
        a.ChangeName();
        Assert.True(a.view.invaild_change_name.ActiveSelf);
    }

    [Fact]
    public async Task A_rename_whose_question_fails_says_the_service_is_out_of_reach_and_may_be_asked_again()
    {
        var (l, store, page, change, yes) = RenameBoard();
        await using var _ = l;
        var a = l.Account;
        // Fails reads of the collection searched for the name, so the question itself breaks
        // before anything is written.
        store.FailReads = path => path == "Users";
        a.view.name_field.Value = "새이름";
        change.Click();
        yes.Click();
        l.Until(() => page.not_inable!.ActiveSelf, "the answer");
        // A failed question costs nothing: the name and the day's permission are unchanged and the
        // page stays open, which is what makes the retry below possible.
        Assert.Equal(("서버에 연결할 수 없습니다.", "나", true), (page.not_inable_text!.Value, l.Player.id, l.Player.change_available));
        Assert.True(a.on_page);

        // The service is back: the same name is asked again and saved.
        page.InablePopUpClose();
        store.FailReads = null;
        a.view.name_field.Value = "새이름";
        change.Click();
        yes.Click();
        l.Until(() => !a.on_page, "the saved name");
        Assert.Equal(("새이름", "새이름"), (l.Player.id, l.Player.Store.Read()!.name));
    }

    [Fact]
    public async Task Gender_and_age_boards_save_the_choice_and_close_the_page()
    {
        await using var l = new Lobby(p => p.my_gender = "남");
        var a = l.Account;
        a.AcountOn();
        a.ChangeGender();
        // Confirming without having chosen a gender does nothing, so the board stays open; after
        // `onClickFemale` the same call saves.
        a.view.gender.SelectGender();
        Assert.True(a.view.change_gender_board.ActiveSelf);
        a.view.gender.onClickFemale();
        a.view.gender.SelectGender();
        // Saving the gender closed the page, so it is opened again before the age board.
        a.AcountOn();
        a.ChangeOld();
        a.view.old.OnClickOldList(40);
        a.view.old.OnClick();
        Assert.Equal(("여", "40대"), (l.Player.my_gender, l.Player.my_old));
        Assert.Equal(("여", "40대"), (l.Player.Store.Read()!.gender, l.Player.Store.Read()!.old));
        Assert.False(a.on_page);
    }

    /// <summary>
    /// `GameSet` tells how the last match was made. Friend leads to a probe and Random to the offer
    /// of another match, each after one call of `Setting`; an empty value does nothing.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Friend", "Setting,probe")]
    [InlineData("Random", "Setting,offer")]
    public async Task After_a_match_the_page_offers_the_next_one_once(string gameSet, string expected)
    {
        await using var l = new Lobby();
        l.Matching.GameSet = gameSet;
        var a = l.Account;
        l.Host.Step();
        a.StartCoroutine(a.Check());
        l.Host.Step(3);
        // Copied into a new list, so calls made by the second `Check` do not slip into the
        // expected count.
        var seen = l.Table.Calls.ToList();
        if (l.Probe.Addresses.Count > 0) seen.Add("probe");
        if (a.view.SelectMultiImage.ActiveSelf) seen.Add("offer");
        Assert.Equal(expected, string.Join(",", seen));
        // The second run must add no further `Setting` call, since the offer is made once per
        // match.
        a.StartCoroutine(a.Check());
        Assert.Equal(seen.Count(s => s == "Setting"), l.Table.Calls.Count(c => c == "Setting"));
        if (gameSet != "Random") return;
        a.SelectMultiPageOff();
        Assert.Equal(1f, l.Engine.Clock.TimeScale);
        Assert.False(a.view.SelectMultiImage.ActiveSelf);
    }

    [Fact]
    public async Task The_not_online_notice_ends_after_real_seconds_while_the_table_is_paused()
    {
        await using var l = new Lobby();
        var a = l.Account;
        l.Engine.Clock.TimeScale = 0f;
        var row = a.my_friends_list[0];
        row.Add("K", "친구", "부산", "4", "off");
        row.OnMulti();
        Assert.True(a.onClick && a.view.not_online_obj.ActiveSelf);
        // The first press raised the `onClick` guard, so this one is ignored and no address is
        // probed.
        row.OnProfile();
        Assert.Empty(l.Probe.Addresses);
        // The two runs bracket the notice: still up after 1.4 seconds and gone by 1.6. The time
        // scale is 0 throughout, so a wait on scaled time would never end.
        l.Host.RunFor(1.4);
        Assert.True(a.onClick);
        l.Host.RunFor(0.2);
        Assert.False(a.onClick || a.view.not_online_obj.ActiveSelf);
    }

    [Fact]
    public async Task The_match_button_of_an_online_friend_leaves_no_guard_behind()
    {
        await using var l = new Lobby();
        var a = l.Account;
        var row = a.my_friends_list[0];
        row.Add("K", "친구", "부산", "4", "on");
        row.OnMulti();
        // Had `onClick` stayed set after the match button, the rows would go on ignoring presses.
        Assert.False(a.onClick);
    }

    /// <summary>
    /// Makes entry i with key, name and place numbered alike; even numbers are online and odd ones
    /// offline.
    /// </summary>
    private static Acount.MyFriendsClass F(int i) => new("k" + i, "친구" + i, "동네" + i, "3", i % 2 == 0 ? "on" : "off");

    /// <summary>
    /// Six entries fill one page exactly, so there is no next page and `NextPage` changes nothing.
    /// A seventh adds a page that shows a single row.
    /// </summary>
    [Theory]
    [InlineData(6, false, 6)]
    [InlineData(7, true, 6)]
    public async Task The_friend_list_pages_by_six(int entries, bool next, int firstPage)
    {
        await using var l = new Lobby();
        var a = l.Account;
        a.SetFriends(Enumerable.Range(1, entries).Select(F));
        Assert.Equal((next, false, firstPage), (a.view.next.ActiveSelf, a.view.prev.ActiveSelf, a.my_friends_list.Count(r => r.GameObject.ActiveSelf)));
        a.NextPage();
        l.Host.Step();
        // `page` holds the index of the first entry shown and not a page number, so the second
        // page is 6. Row 0 then shows the seventh friend.
        Assert.Equal(next ? 6 : 0, a.page);
        if (!next) return;
        Assert.Equal((false, true, 1), (a.view.next.ActiveSelf, a.view.prev.ActiveSelf, a.my_friends_list.Count(r => r.GameObject.ActiveSelf)));
        Assert.Equal("친구7", a.my_friends_list[0].name_t.Value);
        a.PrevPage();
        l.Host.Step();
        Assert.Equal(0, a.page);
    }

    /// <summary>
    /// A removal has to reach four places: the player's id list, the page's entries, the visible
    /// rows and the cloud record. The first three are checked straight after the call, while the
    /// cloud is waited for.
    /// </summary>
    [Fact]
    public async Task Delete_mode_removes_the_friend_from_the_list_the_panel_and_the_cloud()
    {
        await using var l = new Lobby(p => p.my_friends_id_list.AddRange(["k1", "k2"]));
        var friends = l.Cloud.UserStore.Collection("users_friend/123o/my_friend");
        l.Wait(friends.Document("k1").SetAsync(Lobby.Fields(("my_friend_id", "k1"), ("my_friend_name", "하나"), ("my_friend_map", "서울"))));
        l.Wait(friends.Document("k2").SetAsync(Lobby.Fields(("my_friend_id", "k2"), ("my_friend_name", "둘"), ("my_friend_map", "부산"), ("my_friend_OnGame", "on"))));
        var a = l.Account;
        a.OpenFriendList();
        l.Until(() => a.my_friends_class_list.Count == 2, "the friend entries");
        a.OnClickModeChange();
        Assert.Equal(("삭제 완료", "삭제", false), (a.view.delete_mode_text.Value, a.my_friends_list[0].Btn_Text.Value, a.my_friends_list[0].img.GameObject.ActiveSelf));
        // In delete mode the row's button asks whether to delete this friend instead of opening
        // the profile.
        a.my_friends_list[0].OnProfile();
        Assert.Equal("하나\n서울", a.view.delete_text.Value);
        a.DeleteFriend();
        Assert.Equal(["k2"], l.Player.my_friends_id_list);
        Assert.Equal(["k2"], a.my_friends_class_list.Select(f => f.user_id));
        Assert.Equal(1, a.my_friends_list.Count(r => r.GameObject.ActiveSelf));
        l.Until(() => l.Wait(friends.GetSnapshotAsync()).Count == 1, "the cloud record's removal");
        a.OnClickModeChange();
        Assert.Equal(("친구 삭제", "대전"), (a.view.delete_mode_text.Value, a.my_friends_list[0].Btn_Text.Value));
    }

    [Theory]
    [InlineData("huge texts", "huge")]
    [InlineData("texts with line breaks", "하나\n둘\r\n셋\r")]
    public async Task A_friend_row_and_profile_show_another_players_texts_as_one_short_line_each(string label, string text)
    {
        _ = label;
        // The word huge stands for 100,000 characters, built here to keep the test data short.
        var v = text == "huge" ? new string('가', 100_000) : text;
        await using var l = new Lobby(p => p.my_friends_id_list.Add("K"));
        l.Wait(l.Cloud.UserStore.Collection("users_friend/123o/my_friend").Document("K").SetAsync(Lobby.Fields(
            ("my_friend_id", "K"), ("my_friend_name", v), ("my_friend_map", v), ("my_friend_OnGame", "on"))));
        l.Wait(l.Cloud.UserStore.Collection("Users").Document("kdev").SetAsync(Lobby.Fields(
            ("Kakao", "K"), ("Name", v), ("Tier", 5), ("Top_Map_name", v), ("Middle_Map_name", v), ("Map_name", v), ("Old", v), ("Gender", v))));
        var a = l.Account;
        a.OpenFriendList();
        l.Until(() => a.my_friends_class_list.Count == 1, "the friend entry");
        var row = a.my_friends_list[0];
        row.OnProfile();
        l.Until(() => a.view.profilePage.ActiveSelf, "the profile");
        var p = a.view.profile;
        // The limit of 140 also covers the address, which joins three place names that are each
        // oversized. The failure message is cut to 60 characters so that a huge text does not
        // flood the output.
        foreach (var t in new[] { row.name_t, row.map, p.profile_name, p.profile_map, p.profile_old, p.profile_gender })
            Assert.True(t.Value.Length <= 140 && !t.Value.Contains('\n') && !t.Value.Contains('\r'), t.Value[..Math.Min(60, t.Value.Length)]);
    }

    [Fact]
    public async Task A_friend_profile_loads_shows_its_texts_or_the_no_data_view()
    {
        await using var l = new Lobby();
        l.Wait(l.Cloud.UserStore.Collection("Users").Document("kdev").SetAsync(Lobby.Fields(
            ("Kakao", "K"), ("Name", "친구"), ("Tier", 5), ("Top_Map_name", "서울"), ("Middle_Map_name", "강남구"), ("Map_name", "역삼동"), ("Old", "20대"), ("Gender", "여"))));
        var a = l.Account;
        var row = a.my_friends_list[0];
        row.Add("K", "친구", "역삼동", "5", "on");
        row.OnProfile();
        Assert.True(a.view.LoadingPage.ActiveSelf);
        l.Until(() => a.view.profilePage.ActiveSelf, "the profile");
        var p = a.view.profile;
        Assert.False(a.onClick);
        Assert.Equal(("이름: 친구", "주소: 서울 강남구 역삼동", "등급: 고수", "나이: 20대", "성별: 여", "접속중", "On"),
            (p.profile_name.Value, p.profile_map.Value, p.profile_tier.Value, p.profile_old.Value, p.profile_gender.Value, p.profile_oline_text.Value, p.sprite));
        Assert.Equal(Color.FromBytes(225, 255, 160, 255), p.profile_oline.Color);
        l.Player.my_friends_id_list.Add("K");
        l.Player.heart = 3;
        p.OnSendHeart();
        // The gift cannot exceed the hearts the player owns: a step of 10 with 3 hearts ends at 3,
        // and that amount is what gets sent.
        a.StepHeartGift(10);
        Assert.Equal(3, a.gift_count);
        a.SendHeartGift();
        Assert.Equal(["SendFriendHeart(K, 3)"], l.Social.Calls);
        Assert.False(a.view.heart_gift.ActiveSelf);
        p.CloseFriendProfile();
        Assert.False(a.view.profilePage.ActiveSelf);

        // No user record has the key Q, so the read ends in the no-data view, with the profile
        // texts and the heart button hidden.
        row.Add("Q", "없음", "", "", "");
        row.OnProfile();
        l.Until(() => a.view.profilePage.ActiveSelf, "the no-data view");
        Assert.True(p.not_data.ActiveSelf);
        Assert.False(p.profile_data.ActiveSelf || p.send_heart.ActiveSelf);
        // Fills the view directly, without a read, to check the offline look.
        p.Set(new ProfileData("K", "n", "2", "", "", "", "", "", "off"));
        Assert.Equal(("미접속", "Off", Color.FromBytes(90, 90, 90, 255)), (p.profile_oline_text.Value, p.sprite, p.profile_oline.Color));
    }

    [Fact]
    public async Task A_profile_read_that_keeps_failing_stops_with_the_no_internet_popup()
    {
        await using var l = new Lobby();
        var a = l.Account;
        // With the backend disposed every later read fails, so the page has to give up after its
        // attempts. The engine is made current again because the test may resume on another thread
        // after the await.
        await l.Cloud.Backend.DisposeAsync();
        l.Engine.MakeCurrent();
        var row = a.my_friends_list[0];
        row.Add("K", "친구", "", "5", "on");
        row.OnProfile();
        l.Until(() => l.Table.Calls.Contains("Netboard"), "the no-internet popup");
        // Giving up must also clear the guard and the loading page, or the friend rows would stay
        // blocked.
        Assert.False(a.onClick || a.view.LoadingPage.ActiveSelf || a.view.profilePage.ActiveSelf);
    }

    [Fact]
    public async Task No_two_controls_of_the_lobby_bar_overlap()
    {
        await using var l = new Lobby();
        var bar = l.Engine.Find("Lobby/lobby_bar")!;
        var buttons = new List<Button>();
        bar.GetComponentsInChildren(buttons);
        // Without a lower bound, a search that found no buttons would pass the test.
        Assert.True(buttons.Count >= 6);
        var rects = buttons.Select(b => (b.GameObject.Name, b.GetComponent<RectTransform>()!.CanvasRect)).ToList();
        foreach (var (a, ra) in rects)
            foreach (var (b, rb) in rects)
            {
                if (a == b) continue;
                // Two rectangles are apart if one ends at or before the start of the other on
                // either axis, so touching edges are allowed.
                bool apart = ra.X + ra.Width <= rb.X || rb.X + rb.Width <= ra.X || ra.Y + ra.Height <= rb.Y || rb.Y + rb.Height <= ra.Y;
                Assert.True(apart, $"{a} {ra} overlaps {b} {rb}");
            }
    }

    [Fact]
    public async Task The_lobby_panel_cycles_the_scores_and_colours_the_tier()
    {
        await using var l = new Lobby(p => (p.full_score, p.month_score, p.day_score, p.my_tier, p.heart) = (100, 50, 7, 8, 0));
        var panel = l.Engine.CreateObject("ShowMyData");
        var texts = new[] { "score/menuText", "score/valueText", "heart/heartText", "tier/tierText" }.ToDictionary(p => p, p =>
        {
            var parts = p.Split('/');
            // Two of the paths share the holder score, so an existing holder is reused and not
            // created twice.
            var holder = panel.Find(parts[0]) ?? new GameObject(parts[0], panel);
            var t = new GameObject(parts[1], holder).AddComponent<UIText>();
            t.Value = "design";
            return t;
        });
        var badges = new GameObject("tier_obj", panel.Find("tier")!);
        for (var i = 1; i <= 7; i++) new GameObject("Tier" + i, badges);
        panel.AddComponent<ShowMyData>();
        l.Host.Step();
        // With 0 hearts the panel leaves the text as it was designed; 3 hearts further down do
        // change it.
        Assert.Equal("design", texts["heart/heartText"].Value);
        // `now` is static and outlives a panel, so the starting point is set explicitly. One step
        // left from the full score wraps round to today's, and one step right comes back.
        ShowMyData.now = ShowMyData.ShowData.Full_Score;
        ShowMyData.OnLeft();
        Assert.Equal(("오늘의 점수", "7"), (texts["score/menuText"].Value, texts["score/valueText"].Value));
        ShowMyData.OnRight();
        Assert.Equal(("전체 점수", "100"), (texts["score/menuText"].Value, texts["score/valueText"].Value));
        // This panel has seven badges and counts them two below the tier: 8 lights Tier6, and 9
        // below lights Tier7.
        Assert.Equal(["Tier6"], badges.Children.Where(b => b.ActiveSelf).Select(b => b.Name));
        Assert.Equal(Color.FromBytes(40, 245, 255), texts["tier/tierText"].Color);
        l.Player.heart = 3;
        l.Host.Step();
        Assert.Equal("3", texts["heart/heartText"].Value);

        // A game's settlement raises the score and the tier while the panel stays up: it follows without a click.
        (l.Player.full_score, l.Player.my_tier) = (116, 9);
        l.Host.Step();
        Assert.Equal(("전체 점수", "116"), (texts["score/menuText"].Value, texts["score/valueText"].Value));
        Assert.Equal(["Tier7"], badges.Children.Where(b => b.ActiveSelf).Select(b => b.Name));
    }
}

public sealed class MessengerLinkTests
{
    /// <summary>
    /// Answers inside `Call` itself, before it returns, and records the method names so that the
    /// order of the requests can be checked.
    /// </summary>
    private sealed class FakePlugin(bool ok) : IMessengerPlugin
    {
        public List<string> Calls { get; } = new();
        public void Call(string method, Kakao_Callback? callback = null)
        {
            Calls.Add(method);
            if (method == "Login") callback?.Kakao_Login(ok);
            if (method == "UserID") callback?.GetUserID(77);
        }
    }

    /// <summary>
    /// A successful login is followed by a request for the user id, and 77 is stored as 77o. A
    /// refused login stops there: no id is asked for, the stored one stays empty and the link is
    /// offered again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_link_stores_the_messenger_identity_or_offers_the_link_again(bool ok)
    {
        var plugin = new FakePlugin(ok);
        await using var l = new Lobby(p => p.kakao_Id = "");
        MessengerPlugin.Factory = _ => plugin;
        LobbyPorts.Messenger = new PluginMessenger();
        l.Account.KakaoSet();
        l.Host.Step(3);
        Assert.Equal(ok ? "77o" : "", l.Player.kakao_Id);
        Assert.Equal(ok, l.Account.view.SuccessKakao.ActiveSelf);
        Assert.Equal(!ok, l.Account.view.NotSetKakao.ActiveSelf);
        Assert.Equal(ok ? ["Login", "UserID"] : ["Login"], plugin.Calls);
    }
}

public sealed class RestoreTests
{
    /// <summary>
    /// The same button has two outcomes, decided by `kakao_Id`: with an empty id the page asks for
    /// the link, and with one it opens the restore panel, which appears only after some frames.
    /// </summary>
    [Fact]
    public async Task The_restore_button_opens_the_hosted_panel_or_asks_for_the_messenger_link()
    {
        await using var l = new Lobby(p => p.kakao_Id = "");
        var a = l.Account;
        a.AcountOn();
        a.OnRestore();
        Assert.True(a.view.NotSetKakao.ActiveSelf);
        l.Player.kakao_Id = "123o";
        a.OnRestore();
        l.Until(() => a.view.restore.dataPannel!.ActiveSelf, "the restore panel");
        Assert.True(a.view.restore.page);
    }
}
