/*
 * Registers named sample scenes of the online table, so its looks can be shown without a match or
 * an opponent. Register gives VisualScenes a name, a description and a builder delegate per
 * sample, so a table is built only when its delegate runs. The delegates get their table from
 * Online and Build, often through TableVisualScenes, then open the wanted page through Pages.
 * Result does the same for the result page, from a line of numbers.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Ports;
using Tesmor.Game.Table;
using Tesmor.Game.Visual;

namespace Tesmor.Game.Multi;

/// <summary>Sample scenes of the online table: the intro, the first-player draw, a dealt table, a capture in flight,
/// each question, the result page in its three forms, the waiting and opponent-left panels.</summary>
public static class MultiVisualScenes
{
    private sealed class NoLedger : IMultiLedger
    {
        public int heart { get; set; } = 12;
        public void Multi_Win(int points) { }
        public void Multi_Lose(int points) { }
    }

    /// <summary>
    /// The send callback drops the table's messages, since no peer exists. No intro is given, so
    /// building the pages does not start one over the sample.
    /// </summary>
    private static MultiGameUI Online(bool ranked = true) =>
        new(new MultiTableSetup { host = true, ranked = ranked, opponent_tier = "고수", ledger = new NoLedger() }, _ => { });

    /// <summary>
    /// The fixed seed keeps samples repeatable, and start: false reaches the table as start_server.
    /// </summary>
    private static CPlayRoomUI Build(Engine.Engine e, MultiGameUI online) =>
        MultiRoomScene.Build(e, online, new TableEnvironment { random = new SeededRandom(11) }, start: false);

    /// <summary>
    /// Holds only for a table made by MultiRoomScene.Build, which adds the MultiPages component to
    /// the room's object.
    /// </summary>
    private static MultiPages Pages(CPlayRoomUI t) => t.GameObject.GetComponent<MultiPages>()!;

    /// <summary>Adds the online table's sample scenes to the registry.</summary>
    public static void Register()
    {
        VisualScenes.TryAdd("online-dealt", "the online table just dealt, the local seat at the bottom", e => TableVisualScenes.Dealt(e, en => Build(en, Online())));
        VisualScenes.TryAdd("online-leave", "the online table just dealt, with the leave-reservation button", e => TableVisualScenes.Dealt(e, en =>
        {
            // Only the button is added, with an empty click handler; no AppMatchRoom component or
            // match stands behind it.
            var t = Build(en, Online());
            AppMatchRoom.LeaveButton(en, () => { });
            return t;
        }));
        VisualScenes.TryAdd("online-capture", "a card of the online table on its way to the floor", e => TableVisualScenes.Capture(e, en => Build(en, Online())));
        VisualScenes.TryAdd("online-intro", "the versus intro", e =>
            Pages(Build(e, Online())).show_intro("나", "서울 종로구", "중수", "상대", "부산 해운대구", "고수"));
        VisualScenes.TryAdd("online-draw", "the first-player draw page", e =>
        {
            var t = Build(e, Online());
            var p = Pages(t);
            p.draw_page!.SetActive(true);
            // Written straight to the line that the table's Notice event otherwise fills.
            p.notice!.Text = "미선택시 5초 뒤에 자동선택";
        });
        foreach (var (name, page) in new[] { ("gostop", UI_PAGE.POPUP_GO_STOP), ("kookjin", UI_PAGE.POPUP_ASK_KOOKJIN), ("shaking", UI_PAGE.POPUP_ASK_SHAKING) })
        {
            var pg = page;
            VisualScenes.TryAdd("online-popup-" + name, "the online table's " + name + " question", e => TableVisualScenes.Popup(e, pg, null, en => Build(en, Online())));
        }
        // Unlike the questions in the loop, which pass null, this one needs a callback to hand the
        // popup its two cards.
        VisualScenes.TryAdd("online-popup-choice", "the online table's choice of two floor cards", e =>
            TableVisualScenes.Popup(e, UI_PAGE.POPUP_CHOICE_CARD, (t, go) =>
                go.GetComponent<CPopupChoiceCard>()!.refresh(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, t.pelmar_sprites[20], t.pelmar_sprites[22]),
                en => Build(en, Online())));
        Result("online-result-ranked", "the ranked result page after a win with three goes", true, "27 0 8 3 0 0 0 0 0 0 0 0 0 0 0 0 0 0");
        Result("online-result-friend", "the friend result page after a loss", false, "27 0 8 3 0 1 3 0 0 0 0 0 0 0 0 0 0 0");
        Result("online-result-draw", "the result page of a drawn game", true, "27 255 0 0 0 0 0 0 0 0 0 0 0 0 0 1 0 0");
        // show_status only toggles the panel and sets its text, so no paused match is needed.
        VisualScenes.TryAdd("online-waiting", "the waiting panel while the opponent is away", e =>
            Pages(TableVisualScenes.Dealt(e, en => Build(en, Online()))).show_status(MultiPages.WaitingText));
        VisualScenes.TryAdd("online-left", "the panel after the opponent left", e =>
            Pages(TableVisualScenes.Dealt(e, en => Build(en, Online()))).show_status(MultiPages.LeftText));
    }

    private static void Result(string name, string what, bool ranked, string text) =>
        VisualScenes.TryAdd(name, what, e =>
        {
            var t = TableVisualScenes.Dealt(e, en => Build(en, Online(ranked)));
            MultiGameResult.TryRead(text.Split(' '), out var r);
            // The local seat is 0 in ranked samples and 1 in the friend one, so the latter is
            // settled from the other side.
            byte me = ranked ? (byte)0 : (byte)1;
            var b = MultiScoring.settle(r, me, ranked, 1, ranked ? 50 : 0, 12);
            Pages(t).show_result(r, b, hearts: 11, day: 1250, total: 48_300);
        });
}
