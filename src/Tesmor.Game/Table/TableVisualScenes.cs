/*
 * Registers still pictures of the card table under fixed names, each built by a callback that runs
 * when its scene is loaded. Most callbacks go through Dealt or Late, which build a table without a
 * server, reset it, shuffle a copy of its cards with a fixed seed and place them through the put_
 * helpers. Those helpers take card views off the table's deck, so the deck shrinks as the picture
 * fills. Popups, effects and banners are then opened on top, which is why the table is laid out
 * first. Several layouts accept another table builder, so other tables can show the same pictures.
 */
using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Core.Ports;
using Tesmor.Core.Util;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Table;

/// <summary>Sample scenes of the table: still pictures of a dealt table, a capture in flight, full piles late in a
/// game, each popup, each effect, each combination animation and the banners, laid out from a seeded deck.</summary>
public static class TableVisualScenes
{
    /// <summary>
    /// Feeds both the shuffles here and the table's own random source, so a scene shows the same
    /// cards on every load. Changing it changes which cards nearly all the pictures show.
    /// </summary>
    private const ulong Seed = 11;

    /// <summary>Adds the table's sample scenes to the registry.</summary>
    public static void Register(AddScene add)
    {
        add("table-dealt", "the table just dealt: floor, both hands, the deck", e => Dealt(e));
        add("table-capture", "a card on its way from the hand to its month on the floor, with hints", Capture);
        add("table-late", "full piles late in a game, two cards a hand, counters set", e => Late(e));
        add("table-other-full-piles", "the opponent's longest piles while it still holds three cards: every animal, ribbon and junk on its side", e => OtherFullPiles(e));
        add("table-full-piles", "the longest piles a game can reach: every animal, ribbon and junk in the player's piles, the brights in the opponent's", e => FullPiles(e));
        // The fill callback receives the table and the popup's object once the page is shown, so
        // it can take card faces from the table's own sprite list.
        Popup(add, "table-popup-choice", "the choice of two floor cards", UI_PAGE.POPUP_CHOICE_CARD, (t, go) =>
            go.GetComponent<CPopupChoiceCard>()!.refresh(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, t.layout.pelmar_sprites[20], t.layout.pelmar_sprites[22]));
        Popup(add, "table-popup-gostop", "the go or stop question with the points and goes so far", UI_PAGE.POPUP_GO_STOP, (t, go) =>
            go.GetComponent<CPopupGoStop>()!.show_score(7, 1));
        Popup(add, "table-popup-shaking", "the shake question", UI_PAGE.POPUP_ASK_SHAKING, null);
        Popup(add, "table-popup-shaking-cards", "the three shaken cards", UI_PAGE.POPUP_SHAKING_CARDS, (t, go) =>
            go.GetComponent<CPopupShakingCards>()!.refresh([t.layout.pelmar_sprites[24], t.layout.pelmar_sprites[25], t.layout.pelmar_sprites[26]]));
        Popup(add, "table-popup-kookjin", "the kookjin question", UI_PAGE.POPUP_ASK_KOOKJIN, null);
        // The ScoreChange numbers must agree with the amount passed fourth: 120 + 80 = 200 and
        // 4300 + 80 = 4380.
        Result(add, "table-popup-result", "the result popup after a win with goes, shaking and pee bak", p =>
            p.refresh(1, 7, 3, 80, true, false, false, false, 1, 0, 0, 0, new ScoreChange(120, 4300, 200, 4380, 41)));
        // Each term is given a value that is not zero or false, so each can appear on the card.
        // The totals still add up: 2450 + 4176 = 6626 and 1240500 + 4176 = 1244676.
        Result(add, "table-popup-result-bonuses", "the result card with every kind of term: goes, the three baks, go bak, shaking, both first ppuks and the streak bonus", p =>
            p.refresh(1, 12, 4, 4_176, true, true, true, true, 2, 1, 1, 80, new ScoreChange(2_450, 1_240_500, 6_626, 1_244_676, 1_205)));
        // The first argument is 0 here and 1 in the two wins, and the amount is taken away: 120 -
        // 10 = 110 and 4300 - 10 = 4290.
        Result(add, "table-popup-result-lose", "the result card after a loss: the winner's piles in its strip", p =>
            p.refresh(0, 9, 1, 10, false, false, false, false, 0, 0, 0, 0, new ScoreChange(120, 4300, 110, 4290, 41)));
        add("table-restart", "the restart popup after a drawn game", e =>
        {
            Dealt(e);
            Score.instance!.Restart();
        });
        add("table-settings", "the paused table's settings board", e =>
        {
            Dealt(e);
            Score.instance!.Setting();
        });
        // The effect flag is switched off before OnSoundManager opens the panel, so the panel has
        // the changed state to show. Without a book the flag is left as it is.
        add("table-sound", "the settings board's sound panel: the music on, the effect sounds off", e =>
        {
            Dealt(e);
            Score.instance!.Setting();
            var sound = SoundPlayer.instance!;
            if (sound.book is { } book) book.effect_sound = false;
            sound.OnSoundManager();
        });
        // The name becomes part of the scene name and description; the event is what the effect
        // manager plays once the scene is loaded.
        foreach (var (ev, name) in new[] { (CARD_EVENT_TYPE.KISS, "kiss"), (CARD_EVENT_TYPE.BOMB, "bomb"), (CARD_EVENT_TYPE.PPUK, "ppuk"),
                     (CARD_EVENT_TYPE.CLEAN, "clean"), (CARD_EVENT_TYPE.DDADAK, "ddadak"), (CARD_EVENT_TYPE.START_PPUK, "start-ppuk") })
        {
            var e = ev;
            add("table-effect-" + name, "the " + name + " effect over a dealt table", en =>
            {
                Dealt(en);
                CEffectManager.instance.play(e);
            });
        }
        // The Korean text is the key into the animations of PlayEffectManager and must match it
        // exactly; the second text serves only the scene name and description.
        foreach (var (combo, name) in new[] { ("오광", "five-kwang"), ("고도리", "godori"), ("청단", "cheong"), ("홍단", "hong"), ("초단", "cho") })
        {
            var c = combo;
            add("table-combination-" + name, "the " + name + " animation at its height", en =>
            {
                Dealt(en);
                var anim = PlayEffectManager.instance.animations[c];
                anim.GameObject.SetActive(true);
                // Puts the cards straight at their end places instead of running the animation.
                // The first card stands at its reset place and has no target, so the targets are
                // shifted by one: card 3 uses card_targets[2].
                for (int i = 0; i < anim.cards.Count; i++)
                {
                    var (at, rot) = i == 0 ? anim.card_reset[0] : anim.card_targets[i - 1];
                    anim.cards[i].LocalPosition = at;
                    anim.cards[i].LocalRotationZ = rot;
                }
                for (int i = 0; i < anim.texts.Count; i++) anim.texts[i].LocalPosition = anim.text_targets[i];
            });
        }
        add("table-steal-mine", "a junk card just taken from the opponent: the rising \"+2\" by a floor of twelve months", e => Steal(e, true));
        add("table-steal-other", "a junk card just taken by the opponent: the rising \"-1\" by a floor of twelve months", e => Steal(e, false));
        add("table-go-banner", "the go banner for three goes", en => Banner(en, 3));
        // 101 is the value Banner takes as stop; any other number is shown as a count of goes.
        add("table-stop-banner", "the stop banner", en => Banner(en, 101));
        add("table-streak-banner", "the win-streak banner at two wins", en =>
        {
            Dealt(en);
            var s = StraightBonus.instance;
            s.straight_win = 2;
            s.ReplayShow("AI대전", 2);
        });
    }

    /// <summary>
    /// Passing null as the builder makes the overload below lay out the play scene's table.
    /// </summary>
    private static void Popup(AddScene add, string name, string what, UI_PAGE page, Action<CPlayRoomUI, GameObject>? fill) =>
        add(name, what, e => Popup(e, page, fill, null));

    // The result card over a table late in a game, its strip laid out whole.
    private static void Result(AddScene add, string name, string what, Action<CPopupGameResult> fill) =>
        add(name, what, e =>
        {
            // The late table comes first because the result card is shown over its filled piles.
            Late(e);
            CUIManager.instance.show(UI_PAGE.POPUP_GAME_RESULT);
            var page = CUIManager.instance.get(UI_PAGE.POPUP_GAME_RESULT)!.GetComponent<CPopupGameResult>()!;
            fill(page);
            // Completes the strip at once, since a still picture cannot wait for it to be laid out
            // over time.
            page.strip?.FinishNow();
        });

    // Every month on the floor, two cards a hand, and the floating pee count of a steal just shown.
    private static void Steal(Engine.Engine e, bool mine)
    {
        var t = Build(e);
        t.reset();
        // A copy, because the shuffle and the removals below would otherwise change the card
        // manager's own list.
        var order = new List<CCard>(t.card_manager.cards);
        CHelper.Shuffle(order, new SeededRandom(Seed));
        // Cards without a face sprite are dropped before any are placed, so no blank card can turn
        // up on the floor or in a hand.
        order.RemoveAll(c => t.get_pelmar_sprite(c) is null);
        var months = new HashSet<byte>();
        // months.Add is true only for the first card of a number, so one card of each month is
        // picked in shuffled order. ToList completes the pick before the loop starts removing from
        // the same list.
        foreach (var c in order.Where(c => c.number != CCard.BONUS_NUMBER && months.Add(c.number)).ToList())
        {
            put_on_floor(t, c);
            order.Remove(c);
        }
        // The floor cards have left the list by now, so indexes 0 and 1 go to the player and 2 and
        // 3 to the opponent without repeating a card.
        for (int i = 0; i < 2; i++) put_in_hand(t, 0, order[i]);
        for (int i = 2; i < 4; i++) put_in_hand(t, 1, order[i]);
        t.layout.sort_player_hand_slots(0);
        t.layout.refresh_player_hand_slots(1);
        t.layout.show_turn_marks(mine, !mine);
        // The count follows the side: 2 when the player took the card, 1 when the opponent did.
        t.layout.show_others_pee(mine, mine ? 2 : 1);
    }

    /// <summary>A dealt table with a popup open.</summary>
    public static CPlayRoomUI Popup(Engine.Engine e, UI_PAGE page, Action<CPlayRoomUI, GameObject>? fill, Func<Engine.Engine, CPlayRoomUI>? build)
    {
        var t = Dealt(e, build);
        CUIManager.instance.show(page);
        fill?.Invoke(t, CUIManager.instance.get(page)!);
        return t;
    }

    private static void Banner(Engine.Engine e, int v)
    {
        var t = Dealt(e);
        // Shows a clone under the same parent, so the table's own banner object stays unchanged.
        var banner = e.Instantiate(t.layout.goEffect!, t.layout.goEffect!.Parent);
        banner.SetActive(true);
        if (v == 101) banner.GetComponent<MultiGoStopEffect>()!.StopEffect();
        else banner.GetComponent<MultiGoStopEffect>()!.GoEffect(v);
    }

    private static CPlayRoomUI Build(Engine.Engine e)
    {
        // With start_server false no game is started to deal cards of its own; the layouts here
        // place them instead.
        var book = new MemoryTableBook { my_tier = 3 };
        return PlayScene.Build(e, new TableEnvironment { player = book, start_server = false, random = new SeededRandom(Seed) });
    }

    /// <summary>Lays a seeded deal out at once, on the table <paramref name="build"/> makes (the play scene's by default).</summary>
    public static CPlayRoomUI Dealt(Engine.Engine e, Func<Engine.Engine, CPlayRoomUI>? build = null)
    {
        var t = (build ?? Build)(e);
        t.reset();
        var order = new List<CCard>(t.card_manager.cards);
        CHelper.Shuffle(order, new SeededRandom(Seed));
        // One index runs through all three loops, so no card is placed twice: 0 to 7 on the floor,
        // 8 to 17 to the player, 18 to 27 to the opponent.
        int next = 0;
        for (int i = 0; i < 8; i++) put_on_floor(t, order[next++]);
        for (int i = 0; i < 10; i++) put_in_hand(t, 0, order[next++]);
        for (int i = 0; i < 10; i++) put_in_hand(t, 1, order[next++]);
        // put_in_hand sets no position, so placing the hand cards is left to these two calls, made
        // once both hands are complete.
        t.layout.sort_player_hand_slots(0);
        t.layout.refresh_player_hand_slots(1);
        t.layout.show_turn_marks(true, false);
        return t;
    }

    /// <summary>
    /// Gives registration a method with the engine as its only parameter.
    /// </summary>
    private static void Capture(Engine.Engine e) => Capture(e, null);

    /// <summary>A dealt table with a card on its way from the hand to its month on the floor, and the hints.</summary>
    public static void Capture(Engine.Engine e, Func<Engine.Engine, CPlayRoomUI>? build)
    {
        var t = Dealt(e, build);
        var hand = t.layout.player_hand_card_manager[0];
        // Prefers a hand card whose month already lies on the floor, so the move reads as a
        // capture; with no match the card at index 0 is used.
        var card = hand.cards.FirstOrDefault(v => t.layout.floor_ui_slots.Any(s => s.card_number == v.card!.number)) ?? hand.get_card(0);
        // A card without a matching month flies to the slot at index 8 instead.
        var slot = t.layout.floor_ui_slots.FirstOrDefault(s => s.card_number == card.card!.number) ?? t.layout.floor_ui_slots[8];
        var to = t.layout.get_ui_slot_position(slot);
        var from = card.GameObject.LocalPosition;
        hand.remove(card);
        t.layout.refresh_player_hand_slots(0);
        // Runs after the moving card has left the hand, so only the cards still held can get a
        // hint mark.
        foreach (var v in hand.cards)
            if (t.layout.floor_ui_slots.Any(s => s.card_number == v.card!.number)) t.layout.show_hint_mark(v);
        // Stops the card 60 percent of the way: from x 0 to x 100 it would stand at 60. The next
        // line makes it slightly larger than a card lying on the floor.
        card.GameObject.LocalPosition = Vector3.Lerp(from, to, 0.6f);
        card.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_FLOOR * 1.05f;
        card.sprite_renderer.SortingOrder = CSpriteLayerOrderManager.instance.Order;
    }

    /// <summary>A table late in a game (on the table <paramref name="build"/> makes, the play scene's by default): six
    /// months on the floor, two cards a hand and the other cards in both seats' piles, the counters set.</summary>
    public static CPlayRoomUI Late(Engine.Engine e, Func<Engine.Engine, CPlayRoomUI>? build = null)
    {
        var t = (build ?? Build)(e);
        t.reset();
        var order = new List<CCard>(t.card_manager.cards);
        // A different seed from Dealt, so the late table is not the same deal played on.
        CHelper.Shuffle(order, new SeededRandom(Seed + 1));
        // The replay's deck holds a bonus card no game deals, which has no face.
        order.RemoveAll(c => t.get_pelmar_sprite(c) is null);
        int next = 0;
        for (int i = 0; i < 6; i++) put_on_floor(t, order[next++]);
        for (int i = 0; i < 2; i++) put_in_hand(t, 0, order[next++]);
        for (int i = 0; i < 2; i++) put_in_hand(t, 1, order[next++]);
        t.layout.sort_player_hand_slots(0);
        t.layout.refresh_player_hand_slots(1);
        // The last six cards of the order stay undealt. The rest go to the seats in turn, as seat
        // ^= 1 switches between 0 and 1: of 50 cards, ten are on the floor and in the hands, so 34
        // are shared out, 17 to each seat.
        int deck_left = 6;
        for (int seat = 0; next < order.Count - deck_left; seat ^= 1) put_in_piles(t, seat, order[next++]);
        // Scores, goes and ppuks are fixed sample numbers that need not match the piles. The pee
        // counts are worked out from the piles, so they must come after the loop that fills them.
        t.layout.player_info_slots[0]?.update_score(9);
        t.layout.player_info_slots[0]?.update_go(1);
        t.layout.player_info_slots[0]?.update_peecount((byte)SeatPlate.pee_units(t.layout.player_card_manager[0]));
        t.layout.player_info_slots[1]?.update_score(6);
        t.layout.player_info_slots[1]?.update_ppuk(1);
        t.layout.player_info_slots[1]?.update_peecount((byte)SeatPlate.pee_units(t.layout.player_card_manager[1]));
        t.layout.show_turn_marks(t.layout.my_turn_shown, true);
        return t;
    }

    /// <summary>A table at the end of a game whose player took every animal, ribbon and junk and the opponent every
    /// bright: the longest pile of each kind, hands and floor empty.</summary>
    public static CPlayRoomUI FullPiles(Engine.Engine e, Func<Engine.Engine, CPlayRoomUI>? build = null)
    {
        var t = (build ?? Build)(e);
        t.reset();
        // Only the brights go to seat 1; bonus cards and everything else land in the player's
        // piles.
        foreach (var c in new List<CCard>(t.card_manager.cards)) put_in_piles(t, c.pae_type == PAE_TYPE.KWANG ? 1 : 0, c);
        for (int seat = 0; seat < 2; seat++)
            t.layout.player_info_slots[seat]?.update_peecount((byte)SeatPlate.pee_units(t.layout.player_card_manager[seat]));
        t.layout.player_info_slots[0]?.update_score(24);
        t.layout.show_turn_marks(true, false);
        return t;
    }

    /// <summary>A table near the end of a game whose opponent took every animal, ribbon and junk and still holds three
    /// cards, the player two: the opponent's longest piles next to its hand.</summary>
    public static CPlayRoomUI OtherFullPiles(Engine.Engine e, Func<Engine.Engine, CPlayRoomUI>? build = null)
    {
        var t = (build ?? Build)(e);
        t.reset();
        // The hands below use indexes 0 to 4, so the deck must hold at least five brights. They
        // are not shuffled and keep the deck's order.
        var brights = t.card_manager.cards.Where(c => c.pae_type == PAE_TYPE.KWANG).ToList();
        for (int i = 0; i < 3; i++) put_in_hand(t, 1, brights[i]);
        for (int i = 3; i < 5; i++) put_in_hand(t, 0, brights[i]);
        t.layout.sort_player_hand_slots(0);
        t.layout.refresh_player_hand_slots(1);
        // Brights are skipped because they are already in the hands, and cards without a face
        // because they would show blank.
        foreach (var c in new List<CCard>(t.card_manager.cards))
            if (c.pae_type != PAE_TYPE.KWANG && t.get_pelmar_sprite(c) is not null) put_in_piles(t, 1, c);
        t.layout.player_info_slots[1]?.update_peecount((byte)SeatPlate.pee_units(t.layout.player_card_manager[1]));
        t.layout.player_info_slots[1]?.update_score(31);
        t.layout.show_turn_marks(false, true);
        return t;
    }

    /// <summary>
    /// Takes the view on top of the deck and gives it the wanted card, so the caller's order
    /// decides the faces, not the deck. Each call uses up one view, so a layout cannot place more
    /// cards than the deck has views.
    /// </summary>
    private static CCardPicture take(CPlayRoomUI t, CCard c)
    {
        var v = t.layout.deck_cards.Pop();
        v.update_card(c, t.get_pelmar_sprite(c));
        v.sprite_renderer.SortingOrder = CSpriteLayerOrderManager.instance.Order;
        return v;
    }

    private static void put_on_floor(CPlayRoomUI t, CCard c)
    {
        var v = take(t, c);
        // A card joins the slot that already holds its month; the first of a month opens an empty
        // slot.
        var slot = t.layout.floor_ui_slots.FirstOrDefault(s => s.card_number == c.number) ?? t.layout.floor_ui_slots[t.layout.find_empty_floorslot()];
        // The position is read before add_card, while the slot holds only the cards that were
        // there earlier.
        v.GameObject.LocalPosition = t.layout.get_ui_slot_position(slot);
        v.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_FLOOR;
        slot.add_card(v);
    }

    private static void put_in_hand(CPlayRoomUI t, int seat, CCard c)
    {
        var v = take(t, c);
        // The opponent's cards are turned face down after take has set their face, as the other
        // order would leave the face showing.
        if (seat == 1) v.update_backcard(t.back_image);
        v.GameObject.LocalScale = seat == 0 ? CPlayRoomUI.SCALE_TO_MY_HAND : CPlayRoomUI.SCALE_TO_OTHER_HAND;
        t.layout.player_hand_card_manager[seat].add(v);
    }

    private static void put_in_piles(CPlayRoomUI t, int seat, CCard c)
    {
        var v = take(t, c);
        // The status is worked out from the view, so take must have given it its card first.
        v.card!.set_card_status(CPlayRoomUI.getCardStatus(v));
        // Asked for before the card joins the pile, so the place is found from the cards already
        // there.
        v.GameObject.LocalPosition = t.layout.get_player_card_position(seat, c.pae_type);
        v.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_MY_FLOOR;
        t.layout.player_card_manager[seat].add(v);
    }
}
