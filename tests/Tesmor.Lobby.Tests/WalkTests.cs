/*
 * Presses lobby buttons by their visible text with a ScreenBot, sends Escape through the headless
 * input, and checks which page or popup closes. The clock's time scale is the shared sign of an
 * open page: it is 0 while one holds the table and 1 once the last is gone. Each test builds its
 * own Lobby through Walk and disposes it at the end.
 */
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Lobby;
using Tesmor.Game.Records;

namespace Tesmor.Lobby.Tests;

/// <summary>The lobby's pages and popups walked as a player walks them: pressed through what the screen shows.</summary>
public sealed class WalkTests
{
    private static Lobby Walk() => new(p => (p.my_do_code, p.my_do_name, p.my_map_code, p.my_map_name) = ("11", "서울", 1234, "역삼동"));

    /// <summary>
    /// Steps the host once after the key, so a caller can assert on what Escape did straight away.
    /// </summary>
    private static void Escape(Lobby l)
    {
        l.Host.HeadlessInput.Key(Key.Escape);
        l.Host.Step();
    }

    [Fact]
    public async Task A_popup_that_Escape_leaves_open_keeps_the_page_under_it_open()
    {
        await using var l = Walk();
        using var bot = new ScreenBot(l.Host);
        bot.Press("내 정보");
        Assert.True(l.Account.on_page);
        // The version check's answer comes while the page is open.
        l.Wait(l.Cloud.UserStore.Collection("game_manager").Document("Tesmor").SetAsync(Lobby.Fields(("version", "99.0"), ("notice_version", 0))));
        // The stored version is 99.0, so this check brings up the version-up page on top of the
        // account page already open.
        l.Hub.VersionCheck();
        l.Until(() => l.Hub.canvas.versionUp_Page.ActiveSelf, "the version-up page");
        Escape(l);
        Assert.True(l.Hub.canvas.versionUp_Page.ActiveSelf);
        // Escape must not fall through the popup to the page below it, so the account page stays
        // open and the clock stays at 0.
        Assert.True(l.Account.on_page && l.Account.view.AcountImage.ActiveSelf);
        Assert.Equal(0f, l.Engine.Clock.TimeScale);
    }
    /// <summary>
    /// An empty choice stops at the picker; any other choice goes on to the board, which replaces
    /// the picker. Both stages are left by the close button or by Escape, and either way the page
    /// count returns to 0 and time to 1.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("", true)]
    [InlineData("점수", false)]
    [InlineData("점수", true)]
    [InlineData("대전", true)]
    public async Task The_ranking_picker_and_board_hold_the_table_until_closed_by_button_or_Escape(string choice, bool escape)
    {
        await using var l = Walk();
        var rank = Tesmor.Game.Social.RankingManager.instance!;
        using var bot = new ScreenBot(l.Host);
        bot.Press("랭킹");
        Assert.True(rank.selecting!.ActiveSelf);
        Assert.Equal(0f, l.Engine.Clock.TimeScale);
        if (choice.Length > 0)
        {
            bot.Press(choice);
            Assert.True(rank.RankingBoard!.ActiveSelf && !rank.selecting.ActiveSelf);
            Assert.Equal(0f, l.Engine.Clock.TimeScale);
        }
        if (escape) Escape(l);
        else bot.Press("닫기");
        Assert.False(rank.selecting.ActiveSelf || rank.RankingBoard!.ActiveSelf);
        Assert.Equal(0, LobbyPages.Count(l.Engine));
        Assert.Equal(1f, l.Engine.Clock.TimeScale);
    }
    [Theory]
    [InlineData("기록 복원", "dataPannel")]
    [InlineData("등급 안내", "TierObj")]
    [InlineData("전적 보기", "score_Page")]
    [InlineData("메신저 연결", "messenger_page")]
    public async Task Escape_over_the_account_page_closes_the_board_its_button_opened_and_keeps_the_page(string button, string board)
    {
        await using var l = Walk();
        LobbyPorts.Messenger = new PluginMessenger();
        using var bot = new ScreenBot(l.Host);
        bot.Press("내 정보");
        bot.Press(button);
        var all = new List<RectTransform>();
        foreach (var root in l.Engine.Scenes.Active.RootObjects) root.GetComponentsInChildren(all, true);
        // The search includes inactive objects, since a board may be hidden until its button is
        // pressed. Single also demands that exactly one object in the scene bears the name.
        var shown = all.Select(r => r.GameObject).Single(o => o.Name == board);
        bot.WaitUntil(() => shown.ActiveInHierarchy, board);
        Escape(l);
        Assert.False(shown.ActiveSelf);
        Assert.True(l.Account.on_page && l.Account.view.AcountImage.ActiveSelf);
        Assert.Equal(0f, l.Engine.Clock.TimeScale);
    }
    [Fact]
    public async Task Over_the_inbox_the_heart_box_keeps_Escape_until_later_then_Escape_goes_back_a_page_at_a_time()
    {
        await using var l = Walk();
        LobbyPorts.Social = new Tesmor.Game.Social.SocialLayer();
        var inbox = Tesmor.Game.Social.EventManager.instance!;
        inbox.send_day_event();
        // Waits until nothing is being read or sent, so that the reward is in the inbox before the
        // bot looks for its button.
        l.Until(() => !inbox.reading && inbox.sending == 0, "the day's reward");
        var box = inbox.randomHeartBox;
        using var bot = new ScreenBot(l.Host);
        bot.Press("내 정보");
        bot.Press("보상함");
        bot.Press("받기");
        Assert.True(box.open);
        // Three layers are open here: the account page, the inbox over it and the heart box on
        // top. This Escape changes none of them, as the box closes only through its own button
        // below.
        Escape(l);
        Assert.True(box.open && inbox.page.ActiveSelf && l.Account.on_page);
        bot.Press("나중에");
        Assert.False(box.open);
        // With the box gone, each Escape takes off one layer: first the inbox, with the clock
        // still at 0, then the account page, which sets it back to 1.
        Escape(l);
        Assert.False(inbox.page.ActiveSelf);
        Assert.True(l.Account.on_page);
        Assert.Equal(0f, l.Engine.Clock.TimeScale);
        Escape(l);
        Assert.False(l.Account.on_page);
        Assert.Equal(1f, l.Engine.Clock.TimeScale);
    }
}
