/*
 * Registers named sample scenes that fill the replay feed page and the replay screen with fixed
 * data. Register hands each scene to the AddScene callback as a name, a description and a builder
 * taking the engine. Feed builders create the page through Page and write its rows, lists and
 * modes directly, while replay builders go through Replay, which builds the screen from the
 * embedded sample game and alters it only after its Start has run. The records shown come from
 * Sample or from relabelled copies made by Variant, and the feed's times are measured against one
 * constant moment, so the rows' ages do not depend on when a scene is opened.
 */
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Online;
using Tesmor.Game.Table;

namespace Tesmor.Game.Records;

/// <summary>Sample scenes of the replay pages and the replay screen, filled from a fixed recorded game and fixed feed
/// entries: each feed tab, the my-play view, the cloud box and its delete check, the replay at each speed, paused,
/// counting down, the result popup in its three forms, the comment panel and the upload dialog.</summary>
public static class RecordVisualScenes
{
    /// <summary>
    /// The sample present: Entries counts its upload times back from it and Page gives it to the
    /// page as its clock, so both must use this same value for the rows' ages to come out as
    /// intended.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 18, 21, 0, 0);

    /// <summary>The fixed recorded game (a single-player win).</summary>
    public static GameRecode Sample()
    {
        // GetManifestResourceStream returns null when no resource has exactly this name, so a
        // renamed or unembedded sample fails here with a clear message instead of inside the
        // reader.
        using var s = typeof(RecordVisualScenes).Assembly.GetManifestResourceStream("Tesmor.Game.sample-record.json")
            ?? throw new InvalidOperationException("the sample record is not in the assembly");
        using var r = new StreamReader(s);
        return RecodeJson.Read(r.ReadToEnd());
    }

    /// <summary>
    /// Relabels a copy of the sample game without touching its table messages. An "ai" record keeps
    /// the sample's playable game, while any other mode gets one online game carrying just a time
    /// and a mode text, whatever number of games the result text claims.
    /// </summary>
    private static GameRecode Variant(string key, string mode, string result, string time, string game_mode)
    {
        // CloneList copies down to the message lists, so the edits below stay within this one
        // record.
        var g = RecodePlayManager.CloneList([Sample()])[0];
        g.key = key;
        g.win_lose = result;
        g.mode = mode;
        // Needs the sample to hold at least one single-player game, and has to come before the
        // branch below, which sets ai_recode to null for online modes.
        g.ai_recode![0].play_time = time;
        g.ai_recode[0].game_mode = game_mode;
        if (mode != "ai")
        {
            g.multi_recode = [new MultiGameRecode { play_time = time, game_mode = game_mode }];
            g.ai_recode = null;
        }
        return g;
    }

    /// <summary>
    /// Builds twelve entries by cycling through the names, places and modes. The tab changes two
    /// things only: "my" puts a different word in the titles, and "heart" gives heart counts that
    /// fall from row to row; other tabs get the same rows.
    /// </summary>
    private static List<VistrelRecodeData> Entries(string tab)
    {
        string[] names = ["철수", "영희", "민수", "지영", "현우", "수진", "동훈", "하나"];
        string[] places = ["서울 강남구", "부산 해운대구", "대구 수성구", "인천 남동구"];
        string[] modes = ["ai", "friend", "multi"];
        var list = new List<VistrelRecodeData>();
        for (int i = 0; i < 12; i++)
        {
            string mode = modes[i % 3];
            // The online results add up for every i, since (2 + i % 2) + (1 + i % 3 - i % 2)
            // equals 3 + i % 3. For i = 5 that is 5 games, 3 won and 2 lost. The play times stay
            // valid too: days 10 to 17, hours 20 to 23, minutes 00 to 05.
            var r = Variant("k" + i, mode, mode == "ai" ? "승리 획득 점수 " + (12 + i * 7) : $"{3 + i % 3}전 {2 + i % 2}승 {1 + i % 3 - i % 2}패", "2026-12-1" + i % 8 + " 2" + i % 4 + ":0" + i % 6, "AI대전");
            // The age grows with the square of i, so the rows cover very different spans: 5
            // minutes for i = 0, 102 minutes for i = 1 and 11742 minutes, a little over eight
            // days, for i = 11.
            var ago = Now.AddMinutes(-(i * i * 97 + 5)).ToUniversalTime();
            // The opponent is taken three names and one place further on, so nobody plays against
            // themselves. Hearts run from 9000 down to 750 on the heart tab; elsewhere i * 13 % 40
            // gives an unsorted mix starting 0, 13, 26, 39, 12.
            list.Add(new VistrelRecodeData(r, "doc" + i, i + "o", $"{places[i % 4]} {names[i % 8]}의 {(tab == "my" ? "내" : "재밌는")} 플레이 {i + 1}",
                ago.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), names[i % 8], places[i % 4],
                mode == "ai" ? "AI" : names[(i + 3) % 8], mode == "ai" ? "" : places[(i + 1) % 4], tab == "heart" ? 9000 / (i + 1) : i * 13 % 40));
        }
        return list;
    }

    /// <summary>Adds the sample scenes to the registry.</summary>
    public static void Register(AddScene add)
    {
        foreach (var (name, tab) in new[] { ("heart", FeedTab.Heart), ("map", FeedTab.Map), ("time", FeedTab.Time), ("friend", FeedTab.Friend), ("my", FeedTab.My) })
        {
            var t = tab;
            var n = name;
            add("feed-" + name, $"the replay feed's {name} tab with its rows", e =>
            {
                var page = Page(e);
                page.feed_view!.SetActive(true);
                page.vistrel_playRecode_List = Entries(n);
                page.MarkTab(t);
                var offset = TimeSpan.FromHours(9);
                // Fills the rows directly from the list, so the page must have at least as many
                // feed rows as Entries returns. The nine-hour offset matches the one in the page's
                // clock.
                for (int i = 0; i < page.vistrel_playRecode_List.Count; i++) page.feed_rows[i].Show(page.vistrel_playRecode_List[i], Now, offset);
            });
        }
        add("feed-long-texts", "the feed's rows with the longest titles and results another device may store: the widest syllables, blanks round the words, emoji", e =>
        {
            var page = Page(e);
            page.feed_view!.SetActive(true);
            var entries = Entries("time");
            // One title for each kind of trouble: the widest glyphs at the full length, leading
            // blanks before a long text, emoji that take two UTF-16 units each, and nothing but
            // blanks. They replace the titles of the first four entries; the remaining rows stay
            // ordinary for comparison.
            string[] titles = [Wide(Shown.MaxTitle), "      " + string.Concat(Enumerable.Repeat("재밌는 플레이 ", 14)), string.Concat(Enumerable.Repeat("\U0001F600 ", 40)), new string(' ', Shown.MaxTitle)];
            for (int i = 0; i < titles.Length; i++) entries[i].title = titles[i];
            entries[0].gameRecode.win_lose = Wide(Shown.MaxTitle);
            page.vistrel_playRecode_List = entries;
            page.MarkTab(FeedTab.Time);
            for (int i = 0; i < entries.Count; i++) page.feed_rows[i].Show(entries[i], Now, TimeSpan.FromHours(9));
        });
        add("feed-myplay", "the my-play view: the newest five of twelve local records, with Next", e =>
        {
            var page = Page(e);
            // The temporary directory keeps a newly made keeper from reading or writing the
            // player's own record file. Ensure ignores the directory when this engine already has
            // a keeper, and then it is that keeper's in-memory list which is cleared and refilled
            // below.
            var keeper = RecodePlayManager.Ensure(e, Path.Combine(Path.GetTempPath(), "tesmor-sample-records"));
            keeper.my_playRecode_List.Clear();
            // Added oldest first, the order the keeper's list holds, so the newest is i = 11: a
            // loss of 21 points at 2026-12-17 23:15. Adding to the list directly skips the
            // keeper's save, so no file is written here.
            for (int i = 0; i < 12; i++) keeper.my_playRecode_List.Add(Variant("k" + i, "ai", (i % 2 == 0 ? "승리 획득 점수 " : "패배 잃은 점수 ") + (10 + i), $"2026-12-{6 + i} 2{i % 4}:1{i % 6}", "AI대전"));
            page.OnMyPlayPage();
        });
        add("feed-cloudbox", "the cloud box with three records", e => CloudBox(e, delete: false));
        add("feed-cloudbox-delete", "the cloud box in delete mode, asking to delete a record", e => CloudBox(e, delete: true));
        add("feed-cloudbox-delete-long", "the cloud box in delete mode, asking to delete a record against an opponent of the longest and widest name and region", e => CloudBox(e, delete: true, wide: true));

        foreach (var speed in new[] { 1, 2, 3 })
        {
            int s = speed;
            // Reaches the speed by repeated ReplaySpeed calls, one fewer than the factor: none for
            // x1, two for x3.
            add("replay-x" + s, $"a recorded game playing back at x{s}", e => Replay(e, r => { for (int i = 1; i < s; i++) r.ReplaySpeed(); }));
        }
        add("replay-paused", "a replay paused", e => Replay(e, r => r.OnPuase()));
        add("replay-late", "a replay paused late in a game: both seats' piles full under the header", e => Replay(e, r =>
        {
            r.OnPuase();
            // The record stops where it is; the table is laid out as a late game instead.
            r.StopDelivery();
            // The table exists only because Replay has built the screen, so it is looked up inside
            // the callback.
            var table = CPlayRoomUI.instance!;
            table.restart_loop();
            // The builder passed to Late ignores its engine and returns the running replay's
            // table, so the late layout lands under this replay's header and not on a second
            // table.
            TableVisualScenes.Late(e, _ => table);
        }));
        add("replay-cut-short", "the countdown over a late table when a record ends with no result", e => Replay(e, r =>
        {
            // Delivery has to stop before the table is laid out again, or further messages of the
            // record would play on top of the late position.
            r.StopDelivery();
            var table = CPlayRoomUI.instance!;
            table.restart_loop();
            TableVisualScenes.Late(e, _ => table);
            r.view.ShowCountdown("3초 후 자동재생");
        }));
        add("replay-countdown", "the countdown to the next game after a result", e => Replay(e, r => r.view.ShowCountdown("3초 후 자동재생")));
        add("replay-result-win", "the replay's result popup for a won game", e => Replay(e, r => Result(r, g => g.refresh(1, 9, 2, 44, true, false, false, false, 0, 0, 0, 0, new ScoreChange(0, 0, 0, 0, 0)))));
        add("replay-result-puck", "the replay's result popup for a three-ppuk game", e => Replay(e, r => Result(r, g => g.puckgame(1, 47, 0, 0, 20, new ScoreChange(0, 0, 0, 0, 0)))));
        add("replay-result-lose", "the replay's result popup for a lost game", e => Replay(e, r => Result(r, g => g.refresh(0, 7, 0, 14, false, false, false, true, 0, 0, 0, 0, new ScoreChange(0, 0, 0, 0, 0)))));
        add("replay-result-ranked", "the replay's result popup for a won ranked game: the points as booked, with the ranked factor, streak and tier bonus", e => Replay(e, r =>
        {
            // The sample is a single-player record, so the two players and the game count of a
            // ranked match are written in by hand.
            r.view.SetNames("철수", "서울 강남구", "영희", "부산 해운대구");
            r.view.SetCount("2/3판 플레이");
            // 9 + 1 go, pee-bak: 20; ranked ×4, a streak of 3 (150) and a tier-5 opponent (50): 280 booked.
            var won = new MultiGameResult(0, 9, 1, 0, 0, 0, 10, 0, 0, 0, 0, 5, 0, 0, 0, 0, 0);
            // Online and OnlineLine must get the same arguments, or the text would disagree with
            // the total. The last one, 280, is 20 × 4 = 80 plus 150 for the streak plus 50 for the
            // tier.
            var sum = ReplayGameResult.Online(won, true, true, 3, 5, 280) with { line = ReplayGameResult.OnlineLine(won, true, true, 3, 5, 280) };
            Result(r, g => g.show(true, sum, sum.total, new ScoreChange(0, 0, 0, 0, 0)));
        }));
        add("replay-save", "the save dialog of an own record", e => Replay(e, r => r.OnSaveRecode()));
        add("replay-result-draw", "the replay's result popup for a drawn game", e => Replay(e, r =>
        {
            // A draw does not go through the Result helper, so the countdown that helper would
            // show is set here with the same text.
            ShowReplay.Nagari();
            r.view.ShowCountdown("5초 후 자동재생");
        }));
        add("replay-comments", "a feed entry's replay with its comment panel open", e => Replay(e, r =>
        {
            r.view.ShowOwnButtons(false);
            r.view.ToggleChat();
            r.view.SetChat(["서울 강남구 영희: 마지막 패가 예술이네요", "부산 해운대구 민수: 고 세 번은 너무했다", "대구 수성구 지영: 잘 봤습니다!"]);
        }, feed: true));
        add("replay-comments-long", "the comment panel with the longest comments another device may store: a long line, one whose first line runs into what looks like a second comment, the widest syllables, emoji, blanks only and blanks round the words", e => Replay(e, r =>
        {
            r.view.ShowOwnButtons(false);
            r.view.ToggleChat();
            r.view.SetChat(LongComments());
        }, feed: true));
        add("replay-long-names", "a feed entry's replay whose title, names and regions are the longest and widest another device may store", e => Replay(e, r =>
        {
            r.view.ShowOwnButtons(false);
            r.view.SetTitle(Wide(Shown.MaxTitle));
            r.view.SetNames(Wide(Shown.MaxName), Wide(Shown.MaxName), Wide(Shown.MaxName), Wide(Shown.MaxName));
        }, feed: true));
        add("replay-upload", "the upload dialog with its preset title", e => Replay(e, r => r.view.OpenUpload("강남구 철수의 재밌는 플레이")));
        add("replay-gift", "the heart gift to a feed entry's uploader", e => Replay(e, r =>
        {
            r.view.ShowOwnButtons(false);
            // The id and title repeat those of the feed entry Replay builds, so the gift page
            // names the uploader of the replay behind it; change them together.
            Social.HeartSendPage.instance?.OnVistrelHeartSendPage("8o", "서울 강남구 철수의 재밌는 플레이");
        }, feed: true));
        add("replay-own-heart", "the heart on the player's own play", e => Replay(e, r => r.OnHeart()));
        add("replay-no-hearts", "the heart with no heart left to give", e => Replay(e, r =>
        {
            r.view.ShowOwnButtons(false);
            Kit.Show(r.view.empty_heart_panel);
        }, feed: true));
        add("replay-delete", "the player's own upload, asking before it is taken off the feed", e => Replay(e, r =>
        {
            r.view.ShowOwnButtons(false);
            // The button and the question are shown directly, without a press, so the scene opens
            // with the check already on screen.
            r.view.delete_button?.SetActive(true);
            Kit.Show(r.view.delete_board);
        }, feed: true));
    }

    /// <summary>A text of the widest syllable, <paramref name="n"/> long.</summary>
    public static string Wide(int n) => new('뷁', n);

    /// <summary>Comment lines as long and as wide as another device may store them (each within the shown bound).</summary>
    public static List<string> LongComments() =>
    [
        Shown.Line("서울특별시 강남구 " + new string('철', 40) + ": " + string.Concat(Enumerable.Repeat("마지막 패가 예술이네요 ", 20)), Shown.MaxLine),
        "부산광역시 해운대구 민수: 잘 봤어요" + new string(' ', 60) + "대구광역시 수성구 지영: 고 세 번은 너무했다",
        "대구광역시 수성구 " + new string('뷁', 20) + ": " + new string('뷁', 60),
        "인천광역시 남동구 하나: " + string.Concat(Enumerable.Repeat("\U0001F44D\U0001F3FD\U0001F468\u200D\U0001F469\u200D\U0001F467 ", 12)),
        new string(' ', 120),
        "      광주광역시 북구 현우:      좋은 판      ",
    ];

    private static VistrelManager Page(Engine.Engine e)
    {
        var bg = Kit.Canvas(e, "Background", order: -10);
        // The felt does not catch the pointer, and its canvas order of -10 puts it behind the
        // page.
        Kit.Panel(bg, "felt", Vector2.Zero, e.CanvasSize, AppSkin.Felt, catchPointer: false);
        var page = VistrelManager.AddTo(e);
        // Replaces the page's clock with the constant moment and a nine-hour offset, so ages the
        // page works out itself agree with those the builders pass to the rows.
        page.clock = () => (Now, TimeSpan.FromHours(9));
        return page;
    }

    /// <summary>
    /// Fills the cloud box in memory with one record of each mode. Only the second takes the wide
    /// texts, because that is the record the delete check asks about.
    /// </summary>
    private static void CloudBox(Engine.Engine e, bool delete, bool wide = false)
    {
        var page = Page(e);
        page.my_view!.SetActive(true);
        page.my_save_mode = true;
        page.delete_mode = delete;
        page.cloud_box = [Variant("c1", "ai", "승리 획득 점수 45", "2026-12-11 20:13", "AI대전"),
            Variant("c2", "multi", "4전 3승 1패", "2026-12-12 21:40", wide ? "사용자 대전 " + Wide(Shown.MaxName) + " " + Wide(Shown.MaxName) : "사용자 대전 해운대구 영희"),
            Variant("c3", "friend", "2전 1승 1패", "2026-12-15 9:05", "친구 대전 수성구 민수")];
        // Queued after the modes and the list are set, so that whatever takes the word from the
        // queue finds them complete.
        page.words.Enqueue("SetMySelectRecode");
        if (delete)
        {
            // The question comes from the page's own CheckText, so the sample follows any change
            // in its wording.
            page.check_text!.Value = page.CheckText(page.cloud_box[1]);
            Kit.Show(page.check_panel);
        }
    }

    /// <summary>
    /// Opens the sample game either as an own record or as a feed entry, then lets the caller
    /// adjust the screen. Exactly one of the two reaches Build; the other is null.
    /// </summary>
    private static void Replay(Engine.Engine e, Action<ShowReplay> after, bool feed = false)
    {
        var record = Sample();
        var entry = feed ? new VistrelRecodeData(record, "doc1", "8o", "서울 강남구 철수의 재밌는 플레이", "2026-12-18 11:00:00", "철수", "서울 강남구", "AI", "", 12) : null;
        var r = ReplayScene.Build(e, feed ? null : record, entry);
        // Build returns before the screen's Start has run, and Start would overwrite changes made
        // now. The callback therefore waits for the first Update of a component on the same
        // object.
        r.GameObject.AddComponent<AfterStart>().then = () => after(r);
    }

    /// <summary>
    /// Shows the result popup without playing a game to its end. The page is shown first, then
    /// fetched and filled by the caller, and only then is its strip finished, since the fill
    /// supplies what the page displays.
    /// </summary>
    private static void Result(ShowReplay r, Action<CPopupGameResult> fill)
    {
        CUIManager.instance.show(UI_PAGE.POPUP_GAME_RESULT);
        var page = CUIManager.instance.get(UI_PAGE.POPUP_GAME_RESULT)!.GetComponent<CPopupGameResult>()!;
        fill(page);
        page.strip?.FinishNow();
        ShowReplay.QuietResultPage();
        r.view.ShowCountdown("5초 후 자동재생");
    }

    // Runs once the replay screen has started (its Start sets the screen up first).
    private sealed class AfterStart : Component
    {
        public Action? then;
        private bool _done;

        protected override void Update()
        {
            if (_done) return;
            // Set before the call, so the callback is not repeated on later frames even if it
            // throws.
            _done = true;
            then?.Invoke();
        }
    }
}
