/*
 * Fills the sample registry with named states of the online table, each added with a name, a
 * sentence about what it shows and a delegate that sets it up on the engine it is given. Every
 * delegate starts from the same chain: Online makes the game driver with an in-memory ledger, and
 * Build puts a table on the engine with a fixed random seed. From there a TableVisualScenes helper
 * brings the table to a position, or Pages fetches the page holder and the delegate calls the page
 * methods directly. Result does the same for finished games, reading and settling a result text
 * first.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Ports;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Online;
using Tesmor.Game.Table;

namespace Tesmor.Game.OnlineTable;

/// <summary>Sample scenes of the online table: the intro, the first-player draw, a dealt table, a capture in flight,
/// each question, the result page in its three forms, the waiting and opponent-left panels.</summary>
public static class MultiVisualScenes
{
    /// <summary>
    /// Keeps the samples off the player's stored balance: wins and losses do nothing, and a change
    /// of hearts stays in this object, which Online creates anew for each scene.
    /// </summary>
    private sealed class NoLedger : IMultiLedger
    {
        public int heart { get; set; } = 12;
        public void Multi_Win(int points) { }
        public void Multi_Lose(int points) { }
    }

    // Both players as a match names them: the plates show their names, tiers and the player's hearts, the labels
    // their regions.
    private static readonly MultiIntro Players = new("서울", "종로구", "꽃놀이", "4", "부산", "해운대구", "타짜", "고수", Multi_Effect.Record(128, 64));

    /// <summary>
    /// Must stay above WidePlayers: static fields are initialised in textual order, so declared
    /// below it this would still be null when WidePlayers reads it. The length follows
    /// Shown.MaxName, so the long scenes keep to the limit when it changes.
    /// </summary>
    private static readonly string Wide = new('뷁', Shown.MaxName);

    /// <summary>
    /// Same shape as Players, with the six names and regions at full length; "4" and "고수" stay
    /// ordinary values.
    /// </summary>
    private static readonly MultiIntro WidePlayers = new(Wide, Wide, Wide, "4", Wide, Wide, Wide, "고수", Multi_Effect.Record(128, 64));

    /// <summary>
    /// Each call returns a new driver, so no scene inherits another's state. The callback ignores
    /// what it is given. The tier "고수" is a row of Multi_Tier.Tiers with a bonus of 50, the figure
    /// Result passes for ranked games.
    /// </summary>
    private static MultiGameUI Online(bool ranked = true, bool wide = false) =>
        new(new MultiTableSetup { host = true, ranked = ranked, opponent_tier = "고수", ledger = new NoLedger(), intro = wide ? WidePlayers : Players }, _ => { });

    /// <summary>
    /// The constant seed repeats the same random sequence on every build, so a scene looks alike
    /// from run to run as far as it depends on that source.
    /// </summary>
    private static CPlayRoomUI Build(Engine.Engine e, MultiGameUI online) =>
        MultiRoomScene.Build(e, online, new TableEnvironment { random = new SeededRandom(11) }, start: false);

    /// <summary>
    /// Requires MultiPages on the table's own GameObject; without it the caller fails at its first
    /// use of the result.
    /// </summary>
    private static MultiPages Pages(CPlayRoomUI t) => t.GameObject.GetComponent<MultiPages>()!;

    /// <summary>Adds the online table's sample scenes to the registry.</summary>
    public static void Register(AddScene add)
    {
        add("online-dealt", "the online table just dealt, the local seat at the bottom", e => TableVisualScenes.Dealt(e, en => Build(en, Online())));
        add("online-full-piles", "the online table with the longest piles a game can reach, the regions by the plates", e => TableVisualScenes.FullPiles(e, en => Build(en, Online())));
        add("online-other-full-piles", "the online table with the opponent's longest piles while it still holds three cards", e => TableVisualScenes.OtherFullPiles(e, en => Build(en, Online())));
        add("online-leave", "the online table just dealt, with the leave-reservation button", e => TableVisualScenes.Dealt(e, en =>
        {
            // The menu is built on the engine after the table, but the table is what the helper
            // needs back, hence the local.
            var t = Build(en, Online());
            MultiMenu.Build(en, null);
            return t;
        }));
        add("online-menu", "the match menu open over the table: the leave button, the test-mode switch", e => TableVisualScenes.Dealt(e, en =>
        {
            var t = Build(en, Online());
            MultiMenu.Build(en, null).Show(true, false, "", MultiManager.RESERVE_TEXT, false);
            return t;
        }));
        add("online-leave-question", "the question before the leave reservation", e => TableVisualScenes.Dealt(e, en =>
        {
            var t = Build(en, Online());
            // Differs from the call in online-menu only in the second and third arguments, which
            // bring up the question and its text.
            MultiMenu.Build(en, null).Show(true, true, MultiManager.ASK_RESERVE, MultiManager.RESERVE_TEXT, false);
            return t;
        }));
        add("online-tier-bonus", "the tier bonus popup at the start of a ranked match, over the first-player draw", e =>
        {
            // refresh fills the badge and line before the popup is activated. Calling it directly,
            // instead of running TierBonus_PopUp, leaves out that routine's hiding after 2.5
            // seconds.
            var p = Pages(Build(e, Online()));
            p.draw!.show(true);
            p.tier!.refresh();
            p.tier.tier_bonus_image.SetActive(true);
        });
        add("online-capture", "a card of the online table on its way to the floor", e => TableVisualScenes.Capture(e, en => Build(en, Online())));
        add("online-intro", "the versus intro, both boards in and the mark half grown", e =>
        {
            var p = Pages(Build(e, Online()));
            p.show_intro(Players);
            p.intro!.hold(0.5f);
        });
        add("online-draw", "the first-player draw page: the other's pick turned over, this seat to pick", e =>
        {
            // show must come first: it resets both picks to -1, restores the backs and hides the
            // marks, so an earlier pick would be wiped. touch_on_turn comes last because show also
            // raises the cover. Without animation the face is set at once, with no coroutine to
            // wait for.
            var draw = Pages(Build(e, Online())).draw!;
            draw.show(true);
            draw.show_pick_card(false, 0, new CCard(7, PAE_TYPE.KWANG, 0), animate: false);
            draw.touch_on_turn(true);
        });
        add("online-draw-result", "the first-player draw's outcome: both picks turned over and marked", e =>
        {
            // Both picks must precede OnCardResult, which marks the remembered slots and skips one
            // still at -1. With false, slot 2 (this player's) gets "후", slot 0 gets "선", and the
            // headline reads "후가 되었습니다.".
            var draw = Pages(Build(e, Online())).draw!;
            draw.show(true);
            draw.show_pick_card(false, 0, new CCard(7, PAE_TYPE.KWANG, 0), animate: false);
            draw.show_pick_card(true, 2, new CCard(2, PAE_TYPE.YEOL, 0), animate: false);
            draw.OnCardResult(false);
        });
        foreach (var (name, page) in new[] { ("gostop", UI_PAGE.POPUP_GO_STOP), ("kookjin", UI_PAGE.POPUP_ASK_KOOKJIN), ("shaking", UI_PAGE.POPUP_ASK_SHAKING) })
        {
            var pg = page;
            add("online-popup-" + name, "the online table's " + name + " question", e => TableVisualScenes.Popup(e, pg, null, en => Build(en, Online())));
        }
        // This question needs its two card pictures, so it passes a refresh step where the three
        // scenes of the loop pass null.
        add("online-popup-choice", "the online table's choice of two floor cards", e =>
            TableVisualScenes.Popup(e, UI_PAGE.POPUP_CHOICE_CARD, (t, go) =>
                go.GetComponent<CPopupChoiceCard>()!.refresh(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, t.layout.pelmar_sprites[20], t.layout.pelmar_sprites[22]),
                en => Build(en, Online())));
        // Each result text holds 18 numbers separated by single spaces. Keep them readable by
        // MultiGameResult.TryRead, since Result goes straight on to settle what it yields.
        Result(add, "online-result-ranked", "the ranked result page after a win with three goes", true, "27 0 8 3 0 0 0 0 0 0 0 0 0 0 0 0 0 0");
        Result(add, "online-result-ranked-every-term", "the ranked result page after a win with every term of its breakdown line: goes, shaking, the four baks and both first ppuks", true, "27 0 255 9 0 3 5 20 10 10 1 0 3 0 0 0 1 1");
        Result(add, "online-result-friend", "the friend result page after a loss", false, "27 0 8 3 0 1 3 0 0 0 0 0 0 0 0 0 0 0");
        Result(add, "online-result-friend-long", "the friend result page after a loss to an opponent of the longest and widest name", false, "27 0 8 3 0 1 3 0 0 0 0 0 0 0 0 0 0 0", wide: true);
        Result(add, "online-result-draw", "the result page of a drawn game", true, "27 255 0 0 0 0 0 0 0 0 0 0 0 0 0 1 0 0");
        add("online-chat", "the chat panel open over the table, a bubble over each seat", e =>
        {
            var p = Pages(TableVisualScenes.Dealt(e, en => Build(en, Online())));
            p.chat!.Show("안녕하세요", mine: false);
            p.chat.Show("열심히 해봐요", mine: true);
            p.chat.OnEmoticon();
        });
        add("online-chat-bubbles", "a bubble over each seat, the panel closed", e =>
        {
            var p = Pages(TableVisualScenes.Dealt(e, en => Build(en, Online())));
            p.chat!.Show("운이 좋으시네요", mine: false);
            p.chat.Show("고마워요", mine: true);
        });
        add("online-chat-typing", "the box for a typed chat line", e =>
        {
            var p = Pages(TableVisualScenes.Dealt(e, en => Build(en, Online())));
            p.chat!.OnEmoticon();
            p.chat.OnPlayerTalk();
            p.chat.talk_Input.Value = "한 판 더 하시죠";
        });
        add("online-beg", "the opponent begs 10 hearts during a match", e =>
            Pages(TableVisualScenes.Dealt(e, en => Build(en, Online()))).peers!.Take("4949/10/r1"));
        add("online-friend-request", "the opponent's friend request during a match", e =>
        {
            // The five lines are written out by hand here, while online-friend-request-long takes
            // them from RequestText; a change of that layout has to be copied into this text.
            var f = Pages(TableVisualScenes.Dealt(e, en => Build(en, Online()))).peers!.friend;
            f.other_text.Value = "이름 : 타짜\n등급 : 장인\n동네 : 역삼동\n성별 : 남\n나이 : 30대";
            Kit.Show(f.invite_friend_pannel);
        });
        // The longest and widest texts the other device may send, where the table shows them.
        add("online-dealt-long", "the online table just dealt between players of the longest and widest names and regions", e => TableVisualScenes.Dealt(e, en => Build(en, Online(wide: true))));
        add("online-intro-long", "the versus intro between players of the longest and widest names and regions", e =>
        {
            var p = Pages(Build(e, Online(wide: true)));
            p.show_intro(WidePlayers);
            p.intro!.hold(0.5f);
        });
        add("online-chat-long", "a bubble over each seat with the longest, widest chat line", e =>
        {
            var p = Pages(TableVisualScenes.Dealt(e, en => Build(en, Online())));
            p.chat!.Show(new string('뷁', MatchChat.MaxLength), mine: false);
            p.chat.Show(new string('뷁', MatchChat.MaxLength), mine: true);
        });
        add("online-friend-request-long", "the friend request of an opponent of the longest and widest name, region and details", e =>
        {
            var f = Pages(TableVisualScenes.Dealt(e, en => Build(en, Online()))).peers!.friend;
            f.other_text.Value = f.RequestText(new Social.Invitation("5o", Wide, "5o", "장인", Wide, "6", Wide, Wide));
            Kit.Show(f.invite_friend_pannel);
        });
        add("online-notice", "the notice of the opponent's leave reservation", e =>
            Pages(TableVisualScenes.Dealt(e, en => Build(en, Online()))).peers!.Notice(MultiManager.OTHER_RESERVED));
        add("online-waiting", "the waiting panel while the opponent is away", e =>
            Pages(TableVisualScenes.Dealt(e, en => Build(en, Online()))).show_status(MultiPages.WaitingText));
        add("online-left", "the panel after the opponent left", e =>
            Pages(TableVisualScenes.Dealt(e, en => Build(en, Online()))).show_status(MultiPages.LeftText));
    }

    /// <summary>
    /// ranked decides the driver's setup, the local seat, the bonus and whether the scores move;
    /// wide only swaps in the longest names.
    /// </summary>
    private static void Result(AddScene add, string name, string what, bool ranked, string text, bool wide = false) =>
        add(name, what, e =>
        {
            var t = TableVisualScenes.Late(e, en => Build(en, Online(ranked, wide)));
            MultiGameResult.TryRead(text.Split(' '), out var r);
            // The seat decides whose side the result is told from: the ranked win is seen from
            // seat 0, the friend loss from seat 1.
            byte me = ranked ? (byte)0 : (byte)1;
            var b = MultiScoring.settle(r, me, ranked, 1, ranked ? 50 : 0, 12);
            // A ranked game moved the scores by its points; a friend game and a draw booked nothing.
            int moved = ranked ? b.points : 0;
            var pages = Pages(t);
            // The totals before and after must agree with the settled points, and neither may fall
            // below 0. With moved at 100 they go from 1250 and 48300 to 1350 and 48400; at -2000
            // they would end at 0 and 46300. With 0 both pairs are equal.
            pages.show_result(r, b, hearts: 11, scores: new ScoreChange(1250, 48_300, Math.Max(0, 1250 + moved), Math.Max(0, 48_300 + moved), 11));
            // Runs after show_result so that the piles are finished on the page just filled; a
            // page without ResultPiles skips it.
            pages.result_page!.GetComponentInChildren<ResultPiles>()?.FinishNow();
        });
}
