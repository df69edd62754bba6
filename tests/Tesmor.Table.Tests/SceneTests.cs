/*
 * Drives the play scene on a headless host through its boards and popups: settings, sound, result,
 * tier-up, missing hearts and restart. A test builds a TableHarness, which loads the scene and
 * logs the table's messages, requests and settlements, then presses buttons or keys, steps frames
 * and checks time scale, visible objects and the log. Score.instance, CUIManager.instance and
 * h.table stand for the current table, so they must be read again after a reload. Waiting runs on
 * the host's game time, not on real time.
 */
using Tesmor.Core.Net;
using Tesmor.Core.Ports;
using Tesmor.Desktop.Autoplay;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests;

public class SceneTests
{
    /// <summary>
    /// A record keeper that only logs. The messages of all records go into one list that is never
    /// cleared, so a record is found by the index at which it began.
    /// </summary>
    private sealed class Records : IRecordKeeper
    {
        public int started, closed;
        public List<List<string>> messages = new();
        /// <summary>
        /// The number of messages already logged at each StartRecode. A record started after 12
        /// messages stores 12, and messages[12] is then its first message.
        /// </summary>
        public List<int> starts = new();
        public void StartRecode() { started++; starts.Add(messages.Count); }
        /// <summary>
        /// The list is copied, so a caller that goes on using its own list can't change what was
        /// logged.
        /// </summary>
        public void SaveAIRecode(List<string> msg) => messages.Add(new List<string>(msg));
        public void AddAIRecodeList(int winner, int score, int straight) => closed++;
    }

    [Fact]
    public void The_settings_board_pauses_the_table_and_one_back_resumes_it()
    {
        var h = new TableHarness(3);
        h.until(() => h.table.touch_open, 10);
        var score = Score.instance!;
        // Two Setting calls are answered by one Back below: the pause must not add up, or the
        // table would stay at time scale 0 with the board closed.
        score.Setting();
        score.Setting();
        Assert.Equal(0f, h.engine.Clock.TimeScale);
        double t = h.engine.Clock.GameTime;
        // Thirty frames pass on the host, yet the game time has to stay exactly where it was while
        // the time scale is 0.
        h.host.Step(30);
        Assert.Equal(t, h.engine.Clock.GameTime);
        score.Back();
        Assert.Equal(1f, h.engine.Clock.TimeScale);
        Assert.False(score.SettingBoard!.ActiveSelf);
    }

    [Fact]
    public void A_page_shown_with_a_lobby_hold_pauses_the_table_and_Escape_closes_it_before_the_settings_board()
    {
        var h = new TableHarness(3);
        h.until(() => h.table.touch_open, 10);
        h.engine.CreateObject("Lobby").AddComponent<LobbyEscape>();
        // Declared before it is built because the page's own close action captures the variable.
        // The action runs only later, when page is already set.
        GameObject page = null!;
        page = Kit.Page(Kit.Canvas(h.engine, "pages", order: 10), "page", "쪽", () => Kit.Hide(page));
        var hold = LobbyPages.Page(page.GetComponent<Popup>()!, () => Kit.Hide(page));
        void Escape()
        {
            // The key is only handed to the headless input here; the step after it lets the scene
            // react.
            h.host.HeadlessInput.Key(Key.Escape);
            h.host.Step();
        }

        // Shown with its hold the page stops the table's time; Escape closes it and the table runs again.
        Kit.Show(page, hold);
        double t = h.engine.Clock.GameTime;
        h.host.Step(10);
        Assert.Equal((0f, t), (h.engine.Clock.TimeScale, h.engine.Clock.GameTime));
        Escape();
        // The count of 0 shows that closing the page also gave up its hold; a hold left behind
        // would keep a page counted that nobody sees.
        Assert.Equal((false, 1f, 0), (page.ActiveSelf, h.engine.Clock.TimeScale, LobbyPages.Count(h.engine)));

        // Over the settings board, which the kit shows in its place, Escape closes the page first and the board keeps
        // the table paused; the next Escape closes the board.
        var score = Score.instance!;
        // The board pauses the table before the page does, so closing the page must leave the time
        // scale at 0 until the board goes too.
        score.Setting();
        Kit.Show(page, hold);
        Escape();
        Assert.Equal((false, true, 0f), (page.ActiveSelf, score.SettingBoard!.ActiveSelf, h.engine.Clock.TimeScale));
        Escape();
        Assert.Equal((false, 1f), (score.SettingBoard.ActiveSelf, h.engine.Clock.TimeScale));
    }

    [Fact]
    public void The_sound_panel_opens_from_the_settings_board_and_each_switch_shows_what_a_press_does()
    {
        // Look returns a switch's face colour, picture, label and second label, the last shortened
        // to "same" when both labels agree. That lets one comparison cover the whole switch.
        var h = new TableHarness(3);
        var score = Score.instance!;
        var sound = SoundPlayer.instance!;
        var s = score.sound_switches!;
        score.Setting();
        h.host.PressUi(score.SettingBoard!.Find("content/sound")!);
        Assert.True(s.Sound_image!.ActiveSelf);
        (Tesmor.Engine.Color, string, string, string) Look(Tesmor.Engine.Image face, Tesmor.Engine.Image picture, Tesmor.Engine.UIText text, Tesmor.Engine.UIText text2) =>
            (face.Color, picture.Sprite!.Name, text.Value, text2.Value == text.Value ? "same" : text2.Value);
        var orange = Tesmor.Engine.Color.FromBytes(255, 145, 0, 255);
        var grey = Tesmor.Engine.Color.FromBytes(210, 210, 210, 255);
        // While the sound plays the face is orange, but picture and label name the action a press
        // takes, which is turning it off.
        Assert.Equal((orange, "sound_off", "배경음악 끄기", "same"), Look(s.backmusic!, s.back_picture!, s.backtext!, s.backtext2!));
        Assert.Equal((orange, "sound_off", "효과음 끄기", "same"), Look(s.effectmusic!, s.effect_picture!, s.effecttext!, s.effecttext2!));
        h.host.PressUi(s.backmusic!.GameObject);
        // The two flags have opposite senses: the book stores whether the sound is on, the player
        // whether it is muted. One press must change both.
        Assert.Equal((false, true), (h.book.background_sound, sound.backgroundMusic1.Mute));
        Assert.Equal((grey, "sound_on", "배경음악 켜기", "same"), Look(s.backmusic, s.back_picture!, s.backtext!, s.backtext2!));
        h.host.PressUi(s.effectmusic!.GameObject);
        Assert.Equal((false, true), (h.book.effect_sound, sound.Source.Mute));
        Assert.Equal((grey, "sound_on", "효과음 켜기", "same"), Look(s.effectmusic, s.effect_picture!, s.effecttext!, s.effecttext2!));
        // Closing the panel goes back one level only, so the settings board under it stays open.
        h.host.PressUi(s.Sound_image.Find("content/close")!);
        Assert.False(s.Sound_image.ActiveSelf);
        Assert.True(score.SettingBoard.ActiveSelf);
    }

    [Fact]
    public void Escape_over_the_sound_panel_closes_the_panel_and_the_settings_board_keeps_the_table_paused()
    {
        var h = new TableHarness(3);
        h.until(() => h.table.touch_open, 10);
        h.engine.CreateObject("Lobby").AddComponent<LobbyEscape>();
        var score = Score.instance!;
        var panel = score.sound_switches!.Sound_image!;
        void Escape()
        {
            h.host.HeadlessInput.Key(Key.Escape);
            h.host.Step();
        }

        // Two layers are open after this: the settings board and the sound panel over it. Each
        // Escape may take away only the top one, and time runs again after the second.
        score.Setting();
        h.host.PressUi(score.SettingBoard!.Find("content/sound")!);
        Escape();
        Assert.Equal((false, true, 0f), (panel.ActiveSelf, score.SettingBoard.ActiveSelf, h.engine.Clock.TimeScale));
        Escape();
        Assert.Equal((false, 1f), (score.SettingBoard.ActiveSelf, h.engine.Clock.TimeScale));
    }

    [Fact]
    public void The_result_popup_closes_itself_after_ten_seconds_and_the_next_game_is_dealt()
    {
        // A frame of 0.05 s instead of 1/60 s plays a whole game in a third of the steps.
        var h = new TableHarness(4, frame: 0.05);
        var bot = new TableBot(h.host, 4);
        while (h.settlements.Count == 0)
        {
            // The popup ends the loop before the bot acts again, so the bot can't press anything
            // on the popup and disturb the countdown measured below.
            if (CUIManager.instance.is_shown(UI_PAGE.POPUP_GAME_RESULT)) break;
            bot.step();
        }
        Assert.True(CUIManager.instance.is_shown(UI_PAGE.POPUP_GAME_RESULT));
        var popup = CUIManager.instance.get(UI_PAGE.POPUP_GAME_RESULT)!.GetComponent<CPopupGameResult>()!;
        // Messages that start with "11" are counted as deals. The count taken here lets the end of
        // the test tell a new deal from the earlier ones.
        int deals = h.messages.Count(m => m[0] == "11");
        // After 9.5 of the 10 seconds half a second is left, and the text shows it rounded up to
        // 1.
        h.host.RunFor(9.5);
        Assert.True(CUIManager.instance.is_shown(UI_PAGE.POPUP_GAME_RESULT));
        Assert.Equal("1초 뒤 자동으로\n재시작합니다.", popup.r2r!.Value);
        var book = h.book;
        // The counters have reached the booked values well within the countdown.
        Assert.Equal("총 누적 점수 " + N(book.full_score), popup.FullscoreText!.Value);
        // This brings the total to 10.5 s, just past the countdown.
        h.host.RunFor(1.0);
        Assert.False(CUIManager.instance.is_shown(UI_PAGE.POPUP_GAME_RESULT));
        Assert.Equal(AI_PROTOCOL.READY_TO_START, h.requests.Last(r => r.id == AI_PROTOCOL.READY_TO_START).id);
        h.until(() => h.messages.Count(m => m[0] == "11") > deals, 5, "the next deal");
        Assert.Equal((byte)3, Score.instance!.last_go);
    }

    // A book whose every game reaches a new tier; the tier popup stays up until the test closes it.
    private sealed class PromotingBook(MemoryTableBook inner) : ITableBook
    {
        /// <summary>
        /// Holds the callback given to ShowTierUp without running it, so the table stays in the
        /// tier-up state until the test invokes it.
        /// </summary>
        public Action? close_tier_popup;
        public int popups;
        public int day_score => inner.day_score;
        public int full_score => inner.full_score;
        public int full_play => inner.full_play;
        public int full_win => inner.full_win;
        public int full_lose => inner.full_lose;
        public bool background_sound { get => inner.background_sound; set => inner.background_sound = value; }
        public bool effect_sound { get => inner.effect_sound; set => inner.effect_sound = value; }
        public void Win(int points) => inner.Win(points);
        public void Lose(int points) => inner.Lose(points);
        public void SaveSound() { }
        public void CheckT() { }
        public bool TierUp() => true;
        public void ShowTierUp(Action closed) { popups++; close_tier_popup = closed; }
        public void SaveWinLoseCount() { }
    }

    [Fact]
    public void A_tier_up_waits_for_the_result_popup_and_the_next_deal_waits_for_the_tier_up()
    {
        var memory = new MemoryTableBook();
        var promoting = new PromotingBook(memory);
        // The environment from the callback replaces the harness's own, so player and random are
        // carried over; only the book is swapped. The promoting book passes its scores on to the
        // same memory book.
        var h = new TableHarness(4, memory, frame: 0.05, env: e => new TableEnvironment { player = e.player, book = promoting, random = e.random });
        var bot = new TableBot(h.host, 4);
        // The bot takes one step per check of the condition. The limit counts frames: 20,000 of
        // 0.05 s are 1,000 game seconds.
        h.host.RunUntil(() => { bot.step(); return CUIManager.instance.is_shown(UI_PAGE.POPUP_GAME_RESULT); }, 20_000, "the result popup");
        Assert.Equal(0, promoting.popups);
        int deals = h.messages.Count(m => m[0] == "11");
        int readies = h.requests.Count(r => r.id == AI_PROTOCOL.READY_TO_START);

        // Eleven seconds outlast the ten-second countdown, so the result popup has closed itself
        // and the tier popup has taken its place.
        h.host.RunFor(11);
        Assert.False(CUIManager.instance.is_shown(UI_PAGE.POPUP_GAME_RESULT));
        Assert.Equal(1, promoting.popups);
        // Five more seconds bring neither a deal nor a ready request, which shows that the next
        // game hangs on the tier popup's callback and not on a timer.
        h.host.RunFor(5);
        Assert.Equal(deals, h.messages.Count(m => m[0] == "11"));
        Assert.Equal(readies, h.requests.Count(r => r.id == AI_PROTOCOL.READY_TO_START));

        promoting.close_tier_popup!();
        h.until(() => h.messages.Count(m => m[0] == "11") > deals, 5, "the next deal");
    }

    [Theory]
    [InlineData(10, 40)]      // a loss floored at 0 counts down from what the player really had
    [InlineData(9000, 8500)]  // a large loss still finishes well within the countdown
    public void The_result_counters_run_from_the_score_before_the_booking_to_the_booked_one(int before, int loss)
    {
        // No server is started, so no game runs and the popup shows just what the test passes to
        // refresh.
        var h = new TableHarness(1, env: e => new TableEnvironment { player = e.player, start_server = false });
        // The booked score stops at 0: 10 − 40 gives 0, while 9000 − 8500 gives 500.
        int after = Math.Max(0, before - loss);
        var ui = CUIManager.instance;
        ui.show(UI_PAGE.POPUP_GAME_RESULT);
        var popup = ui.get(UI_PAGE.POPUP_GAME_RESULT)!.GetComponent<CPopupGameResult>()!;
        // The first two values of the change are the scores before the booking, the next two those
        // after it. The counters run between them.
        popup.refresh(0, loss, 0, loss, false, false, false, false, 0, 0, 0, 0, new ScoreChange(before, before, after, after, 5));
        Assert.Equal("오늘의 점수 " + N(before), popup.moneyText2!.Value);
        // The loss is shown in full, 40 in the first case, even though only 10 could be taken from
        // the score.
        Assert.Equal("이번판 잃은 점수 " + N(loss) + "점", popup.moneyText!.Value);
        // Five seconds are half of the popup's countdown, so the player still has time to read the
        // final values.
        h.host.RunFor(5);
        Assert.Equal("오늘의 점수 " + N(after), popup.moneyText2.Value);
        Assert.Equal("총 누적 점수 " + N(after), popup.FullscoreText!.Value);
    }

    /// <summary>
    /// Plain digits without group separators, whatever culture the test machine uses.
    /// </summary>
    private static string N(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Without_hearts_no_deal_comes_and_the_heart_lack_board_reloads_the_table()
    {
        var book = new MemoryTableBook { heart = 0 };
        var h = new TableHarness(5, book);
        h.host.Step(30);
        Assert.DoesNotContain(h.messages, m => m[0] == "11");
        var score = Score.instance!;
        Assert.True(score.NonHeart);
        Assert.True(score.HeartBoard!.ActiveSelf);
        // Kept to prove the reload: pressing ok must lead to another table object, not to the old
        // one reset.
        var before = h.table;
        h.host.PressUi(score.HeartBoard.Find("content/ok")!);
        h.host.Step(3);
        Assert.NotSame(before, h.table);
        Assert.True(Score.instance!.NonHeart); // still no hearts: refused again
        // The harness hands the same environment to every load, so hearts added to this book are
        // what the next table finds.
        book.heart = 3;
        h.host.PressUi(Score.instance.HeartBoard!.Find("content/ok")!);
        h.until(() => h.messages.Any(m => m[0] == "11"), 5, "a deal");
        Assert.False(Score.instance!.NonHeart);
    }

    [Fact]
    public void The_restart_after_a_drawn_game_drops_its_record_and_starts_a_fresh_table()
    {
        var records = new Records();
        var h = new TableHarness(6, env: e => new TableEnvironment { player = e.player, random = e.random, records = records });
        h.until(() => h.table.touch_open, 10);
        // The first game has already started a record, so the restart is measured against this
        // count.
        int started = records.started;
        Assert.NotEmpty(records.messages);
        var before = h.table;
        // Restart only brings up the question; the button pressed next carries it out.
        Score.instance!.Restart();
        h.host.PressUi(Score.instance.Re!.Find("content/restart")!);
        Assert.Equal(started + 1, records.started);
        int from = records.starts[^1];
        // An open touch alone would also be true of the old table, so the condition asks for a
        // different table as well.
        h.until(() => h.table != before && h.table.touch_open, 10, "the fresh table's first turn");
        // The record started at the restart holds the fresh table's messages, from its server's start.
        Assert.Equal("1", records.messages[from][0]);
    }
}
