using System.Collections;
using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>
/// The single-player table: its view (card objects, deck, deal, floor, piles, hands, hints) in this file, its
/// message loop and turn flow, the capture and flip sequences and the game-over settlement in the others.
/// </summary>
public sealed partial class CPlayRoomUI : Component
{
    /// <summary>Cards on the floor and in the deck.</summary>
    public static readonly Vector3 SCALE_TO_FLOOR = new(0.9f, 0.9f, 1);
    /// <summary>The opponent's hand.</summary>
    public static readonly Vector3 SCALE_TO_OTHER_HAND = new(0.5f, 0.5f, 1);
    /// <summary>The local player's hand.</summary>
    public static readonly Vector3 SCALE_TO_MY_HAND = new(1, 1, 1);
    /// <summary>The opponent's piles: large enough that a captured card's marks read at a glance.</summary>
    public static readonly Vector3 SCALE_TO_OTHER_FLOOR = new(0.56f, 0.56f, 1);
    /// <summary>The local player's piles.</summary>
    public static readonly Vector3 SCALE_TO_MY_FLOOR = new(0.56f, 0.56f, 1);

    /// <summary>The table of the running scene.</summary>
    public static CPlayRoomUI? instance => SceneInstance<CPlayRoomUI>.Get();

    /// <summary>Every card face; index month × 4 + position.</summary>
    public IReadOnlyList<Sprite> pelmar_sprites = Array.Empty<Sprite>();
    /// <summary>The card back.</summary>
    public Sprite? back_image;
    /// <summary>Parent of the 12 floor markers.</summary>
    public GameObject? floor_slot_root;
    /// <summary>The floor positions, by slot.</summary>
    public readonly List<Vector3> floor_slot_position = new(12);
    /// <summary>Where the deck lies.</summary>
    public GameObject? deck_slot;
    /// <summary>The anchors by seat.</summary>
    public readonly CPlayerCardPosition[] player_card_positions = [new(), new()];
    /// <summary>Every card view of this game, in creation order.</summary>
    public readonly List<CCardPicture> total_card_pictures = new(64);
    /// <summary>The deal's floor cards.</summary>
    public readonly List<CCard> begin_cards = new(8);
    /// <summary>Their views.</summary>
    public readonly List<CCardPicture> begin_cards_picture = new(12);
    /// <summary>The card touch picker.</summary>
    public CCardCollision? card_collision_manager;
    /// <summary>The local seat.</summary>
    public byte player_me_index;
    /// <summary>The 12 floor slots.</summary>
    public readonly List<CVisualFloorSlot> floor_ui_slots = new(12);
    /// <summary>Bonus cards lying on the floor.</summary>
    public readonly CVisualBonusSlot bonus_ui_slot = new();
    /// <summary>The face-down deck; the top is the next card drawn.</summary>
    public readonly Stack<CCardPicture> deck_cards = new(64);
    /// <summary>The hands by seat.</summary>
    public readonly CPlayerHandCardManager[] player_hand_card_manager = [new(), new()];
    /// <summary>The piles by seat.</summary>
    public readonly CPlayerCardManager[] player_card_manager = [new(), new()];
    /// <summary>The counter panels by seat.</summary>
    public readonly CPlayerInfoSlot?[] player_info_slots = new CPlayerInfoSlot?[2];
    /// <summary>The deal's floor cards from the message.</summary>
    public readonly Queue<CCard> floor_cards = new(8);
    /// <summary>Hand index of the card being dealt.</summary>
    public byte ui_slot_index;
    /// <summary>Next free hand position of the local player.</summary>
    public byte player_ui_slot_index;
    /// <summary>Turn markers.</summary>
    public GameObject? my_turn, ai_turn;
    /// <summary>The floating-number template and its anchor.</summary>
    public GameObject? get_others_pee, get_others_pee_pos;
    /// <summary>The hint-arrow template.</summary>
    public GameObject? hint_template;
    /// <summary>The idle hint arrows, made from <see cref="hint_template"/> 10 at a time, each inactive.</summary>
    public CObjectPool<GameObject>? hint_arrows;
    /// <summary>Arrows on screen.</summary>
    public readonly List<GameObject> enabled_hint_arrows = new();
    /// <summary>The card template ("pelmar").</summary>
    public GameObject? pelmar;

    private void create_view()
    {
        for (byte i = 0; i < 12; i++) floor_ui_slots.Add(new CVisualFloorSlot(i, 255, 0));
        pelmar_sprites = Engine.Resources.LoadAllSprites("images/allcard");
        back_image = Engine.Resources.LoadSprite("images/back");
        pelmar ??= Engine.Resources.Load("pelmar");
        floor_slot_position.Clear();
        if (floor_slot_root is not null)
            foreach (var m in floor_slot_root.Descendants()) floor_slot_position.Add(m.LocalPosition + floor_slot_root.LocalPosition);
        foreach (var p in player_card_positions) p.log = line => Engine.Log.LogError(line);
        foreach (var m in player_card_manager) m.log = Engine.Log.Log;
        hint_template ??= Engine.Resources.Load("hint");
        if (hint_template is not null)
            hint_arrows = new CObjectPool<GameObject>(10, hint_template, t =>
            {
                var arrow = Engine.Instantiate(t, GameObject);
                arrow.SetActive(false);
                return arrow;
            });
    }

    /// <summary>The face of a card.</summary>
    public Sprite? get_pelmar_sprite(CCard card)
    {
        int i = card.number * 4 + card.position;
        return i < pelmar_sprites.Count ? pelmar_sprites[i] : null;
    }

    /// <summary>Shows the view's face (or back) and moves it from <paramref name="begin"/> to <paramref name="to"/>.</summary>
    public void move_card(CCardPicture card_picture, Vector3 begin, Vector3 to, float duration)
    {
        card_picture.update_image(card_picture.card is { } c ? get_pelmar_sprite(c) : back_image);
        var mover = card_picture.GetComponent<CMovingObject>()!;
        mover.begin = begin;
        mover.to = to;
        mover.duration = duration;
        mover.run();
    }

    /// <summary>Where the next card of a kind goes in a seat's piles.</summary>
    public Vector3 get_player_card_position(int player_index, PAE_TYPE pae_type) =>
        player_card_positions[player_index].get_floor_position(player_card_manager[player_index].get_card_count(pae_type), pae_type);

    /// <summary>Where the next card of a floor slot goes: its base plus n times the view's fan ((12, −12) on the
    /// table, (18, −15) on the replay).</summary>
    public Vector3 get_ui_slot_position(CVisualFloorSlot slot)
    {
        int n = slot.get_card_count();
        var fan = environment.view.floor_fan;
        return floor_slot_position[slot.ui_slot_position] + new Vector3(fan.X * n, fan.Y * n, 0);
    }

    /// <summary>Hides the turn markers and zeroes both panels.</summary>
    public void clear_ui()
    {
        _marks_before_ask = null;
        my_turn?.SetActive(false);
        ai_turn?.SetActive(false);
        foreach (var p in player_info_slots)
        {
            if (p is null) continue;
            p.update_score(0);
            p.update_go(0);
            p.update_ppuk(0);
            p.update_peecount(0);
            p.update_shake(0);
        }
    }

    private void prepare_view()
    {
        // A replay may show a deck of any tier (or a match's), so it holds every bonus card; a match's deck holds the
        // match's bonus cards; single play, the player's tier's.
        if (environment.watch_only) card_manager.make_all_vistrel_cards();
        else if (environment.match is not null) card_manager.make_Multi_all_cards();
        else card_manager.make_all_cards();
        foreach (var v in total_card_pictures) Engine.DestroyImmediate(v.GameObject);
        total_card_pictures.Clear();
        foreach (var card in card_manager.cards)
        {
            var go = Engine.Instantiate(pelmar!, GameObject);
            go.Name = "card";
            var pic = go.GetComponent<CCardPicture>() ?? go.AddComponent<CCardPicture>();
            if (go.GetComponent<CMovingObject>() is null) go.AddComponent<CMovingObject>();
            pic.bind_parts();
            total_card_pictures.Add(pic);
        }
        ui_slot_index = player_ui_slot_index = 0;
        ai_ui_slot_index = 0;
        floor_cards.Clear();
        begin_cards.Clear();
        begin_cards_picture.Clear();
        foreach (var s in floor_ui_slots) s.reset();
        bonus_ui_slot.reset();
        make_deck_cards();
        foreach (var h in player_hand_card_manager) h.reset();
        foreach (var p in player_card_manager) p.reset();
        hide_hint_mark();
        clear_ui();
    }

    /// <summary>Stacks every view face down on the deck slot, the last on top.</summary>
    public void make_deck_cards()
    {
        var order = CSpriteLayerOrderManager.instance;
        order.reset();
        var p = deck_slot?.LocalPosition ?? Vector3.Zero;
        deck_cards.Clear();
        foreach (var v in total_card_pictures)
        {
            v.animator?.Play("card_idle");
            v.animator?.FinishNow();
            v.update_backcard(back_image);
            v.enable_collider(false);
            deck_cards.Push(v);
            v.GameObject.LocalPosition = p;
            v.GameObject.LocalScale = SCALE_TO_FLOOR;
            v.GameObject.LocalRotationZ = 0;
            v.sprite_renderer.SortingOrder = order.Order;
            p.X -= 0.5f;
            p.Y += 0.5f;
        }
    }

    private CCardPicture pop_deck()
    {
        if (deck_cards.Count == 0) throw new BadRoomMessage("the deck is empty");
        return deck_cards.Pop();
    }

    /// <summary>The deal: four floor cards, five to each hand, twice; then the floor gathers by month.</summary>
    public IEnumerator distribute_cards(List<(byte seat, Queue<CCard> cards)> player_cards)
    {
        yield return Wait.Seconds(1f);
        for (int p = 0; p < 2; p++)
        {
            for (int k = 0; k < 4; k++)
            {
                var card = floor_cards.Dequeue();
                var view = pop_deck();
                view.update_card(card, get_pelmar_sprite(card));
                begin_cards_picture.Add(view);
                begin_cards.Add(card);
                view.GameObject.LocalScale = SCALE_TO_FLOOR;
                move_card(view, view.GameObject.LocalPosition, floor_slot_position[p * 4 + k], 0.1f);
                yield return Wait.Seconds(0.02f);
            }
            yield return Wait.Seconds(0.1f);
            foreach (var (seat, queue) in player_cards)
            {
                ui_slot_index = (byte)(p * 5);
                for (int i = 0; i < 5; i++)
                {
                    var view = pop_deck();
                    view.set_slot_index(ui_slot_index);
                    player_hand_card_manager[seat].add(view);
                    var to = player_card_positions[seat].get_hand_position(ui_slot_index);
                    if (seat == player_me_index)
                    {
                        var card = queue.Dequeue();
                        view.update_card(card, get_pelmar_sprite(card));
                        view.GameObject.LocalScale = SCALE_TO_MY_HAND;
                        move_card(view, view.GameObject.LocalPosition, to, 0.1f);
                        player_ui_slot_index++;
                    }
                    else
                    {
                        view.update_backcard(back_image);
                        view.GameObject.LocalScale = SCALE_TO_OTHER_HAND;
                        move_card(view, view.GameObject.LocalPosition, to, 0.1f);
                        ai_ui_slot_index++;
                    }
                    ui_slot_index++;
                    yield return Wait.Seconds(0.02f);
                }
            }
        }
        if (environment.view.deal_end_wait > 0) yield return Wait.Seconds(environment.view.deal_end_wait);
        sort_floor_cards_after_distributed(begin_cards_picture);
        sort_player_hand_slots(player_me_index);
        send_request(AI_PROTOCOL.DISTRIBUTED_ALL_CARDS);
    }

    /// <summary>Gathers the dealt floor cards into month slots.</summary>
    public void sort_floor_cards_after_distributed(List<CCardPicture> begin)
    {
        for (int i = 0; i < begin.Count; i++)
        {
            var view = begin[i];
            var slot = find_floor_slot(view.card!.number);
            Vector3 to;
            if (slot is not null) to = get_ui_slot_position(slot);
            else
            {
                slot = floor_ui_slots[i];
                to = floor_slot_position[i];
            }
            slot.add_card(view);
            move_card(view, floor_slot_position[i], to, 0.1f);
        }
    }

    /// <summary>Sorts a hand by month and lays it out again.</summary>
    public void sort_player_hand_slots(int player_index)
    {
        player_hand_card_manager[player_index].sort_by_number();
        refresh_player_hand_slots(player_index);
    }

    /// <summary>Places every hand card at its hand position at once. The hand's cards overlap, so they take their
    /// own draw orders again in slot order, each lying over its left neighbour; a card leaving the hand keeps its
    /// higher one.</summary>
    public void refresh_player_hand_slots(int player_index)
    {
        var hand = player_hand_card_manager[player_index];
        int n = (byte)hand.get_card_count();
        Span<int> orders = stackalloc int[Math.Min(n, 32)];
        for (int i = 0; i < orders.Length; i++) orders[i] = hand.get_card(i).sprite_renderer.SortingOrder;
        orders.Sort();
        for (int i = 0; i < n; i++)
        {
            var v = hand.get_card(i);
            v.set_slot_index((byte)i);
            if (i < orders.Length) v.sprite_renderer.SortingOrder = orders[i];
            // A card still on its way is redirected, so the running move cannot undo the layout.
            var mover = v.GetComponent<CMovingObject>()!;
            var target = player_card_positions[player_index].get_hand_position(i);
            if (mover.moving) mover.to = target;
            v.GameObject.LocalPosition = target;
        }
    }

    /// <summary>Moves the bonus cards dealt to the floor into a seat's pee pile.</summary>
    public void MoveStartBonusCard(int f_count, int player_index)
    {
        int k = 0;
        while (k < f_count && k < begin_cards.Count)
        {
            CVisualFloorSlot? slot = null;
            foreach (var s in floor_ui_slots)
                if (s.is_start_bonus_card(12)) { slot = s; break; }
            var view = slot?.find_card(begin_cards[k]);
            if (slot is not null && view is not null)
            {
                move_card(view, view.GameObject.LocalPosition, get_player_card_position(player_index, view.card!.pae_type), 0.1f);
                view.GameObject.LocalScale = SCALE_TO_MY_FLOOR;
                player_card_manager[player_index].add(view);
                begin_cards_picture.Remove(view);
                slot.start_remove_card(view);
                continue;
            }
            k++;
        }
    }

    internal CVisualFloorSlot? find_floor_slot(byte month)
    {
        foreach (var s in floor_ui_slots)
            if (s.card_number == month) return s;
        return null;
    }

    /// <summary>The first empty floor slot's index, 255 when none.</summary>
    public byte find_empty_floorslot()
    {
        foreach (var s in floor_ui_slots)
            if (s.get_card_count() == 0) return s.ui_slot_position;
        return 255;
    }

    private void hit_slot(CVisualFloorSlot slot, CCardPicture placed)
    {
        foreach (var c in slot.card_pictures) c.animator?.Play("card_hit_under");
        placed.animator?.Play("card_hit");
    }

    /// <summary>Places a card from a hand or the deck onto the floor with the hit animation (0.01 s).</summary>
    public void move_card_to_floor(CCardPicture view) => place_on_floor(view, true, 0.01f);

    /// <summary>Places a card without the hit animation (0.1 s).</summary>
    public void bonus_move_card_to_floor(CCardPicture view) => place_on_floor(view, false, 0.1f);

    private void place_on_floor(CCardPicture view, bool hit, float duration)
    {
        var start = view.GameObject.LocalPosition;
        var slot = find_floor_slot(view.card!.number);
        Vector3 to;
        if (slot is not null)
        {
            to = get_ui_slot_position(slot);
            if (hit) hit_slot(slot, view);
        }
        else
        {
            byte i = find_empty_floorslot();
            if (i == 255) throw new BadRoomMessage("no floor slot is free");
            slot = floor_ui_slots[i];
            to = floor_slot_position[i];
        }
        slot.add_card(view);
        move_card(view, start, to, duration);
    }

    /// <summary>A bonus card flipped from the deck lies on the slot of the card it follows, held by the bonus holder.</summary>
    public void move_plus_bonus_card_to_floor(CCard followed, CCardPicture view)
    {
        var start = view.GameObject.LocalPosition;
        var slot = find_floor_slot(followed.number);
        Vector3 to;
        if (slot is not null)
        {
            to = get_ui_slot_position(slot);
            hit_slot(slot, view);
        }
        else to = floor_slot_position[find_empty_floorslot() is var e and not 255 ? e : 0];
        bonus_ui_slot.add_bonus_card(view);
        move_card(view, start, to, 0.01f);
    }

    /// <summary>Lifts a card to the top of the draw order and scales it over a time.</summary>
    public IEnumerator scale_to(CCardPicture view, float ratio, float duration)
    {
        view.sprite_renderer.SortingOrder = CSpriteLayerOrderManager.instance.Order;
        var from = view.GameObject.LocalScale;
        var to = from * ratio;
        double t0 = Clock.GameTime;
        while (true)
        {
            float elapsed = (float)(Clock.GameTime - t0);
            if (elapsed > duration)
            {
                view.GameObject.LocalScale = to;
                yield break;
            }
            float t = elapsed / duration;
            view.GameObject.LocalScale = new Vector3(EasingUtil.linear(from.X, to.X, t), EasingUtil.linear(from.Y, to.Y, t), from.Z);
            yield return null;
        }
    }

    /// <summary>The played card (or the three bomb cards) from the hand to the floor.</summary>
    public IEnumerator move_player_cards_to_floor(int player_index, CARD_EVENT_TYPE event_type, List<CCard> bomb_cards,
        List<CCardPicture> targets)
    {
        float d = event_type == CARD_EVENT_TYPE.BOMB ? 0.1f : 0.2f;
        chack();
        foreach (var view in targets)
        {
            player_hand_card_manager[player_index].remove(view);
            yield return scale_to(view, 1, 0.01f);
            yield return Wait.Seconds(d);
            view.GameObject.LocalScale = SCALE_TO_FLOOR;
            move_card_to_floor(view);
        }
    }

    /// <summary>A bonus card played from a hand goes straight to the seat's piles.</summary>
    public IEnumerator move_player_bonus_cards_to_player_floor(int player_index, CCardPicture view)
    {
        chack();
        player_hand_card_manager[player_index].remove(view);
        yield return scale_to(view, 1, 0.01f);
        yield return Wait.Seconds(0.2f);
        move_card(view, view.GameObject.LocalPosition, get_player_card_position(player_index, view.card!.pae_type), 0.1f);
        view.GameObject.LocalScale = SCALE_TO_MY_FLOOR;
        player_card_manager[player_index].add(view);
        sort_player_hand_slots(player_me_index);
    }

    private CCardPicture flip_top(CCard card)
    {
        var view = pop_deck();
        view.update_card(card, get_pelmar_sprite(card));
        return view;
    }

    /// <summary>The flipped card goes to the floor.</summary>
    public IEnumerator move_flip_card(CCard card)
    {
        var view = flip_top(card);
        yield return flip_deck_card(view);
        yield return Wait.Seconds(0.25f);
        view.GameObject.LocalScale = SCALE_TO_FLOOR;
        move_card_to_floor(view);
        yield return Wait.Seconds(0.25f);
    }

    /// <summary>A flipped bonus card goes on top of the played card's slot.</summary>
    public IEnumerator move_plus_flip_bonus_card(CCard pick, CCard card)
    {
        var view = flip_top(card);
        yield return flip_deck_card(view);
        yield return Wait.Seconds(0.25f);
        view.GameObject.LocalScale = SCALE_TO_FLOOR;
        move_plus_bonus_card_to_floor(pick, view);
        yield return Wait.Seconds(0.25f);
    }

    /// <summary>A bonus card turned by a bomb's free flip goes to the seat's piles; the request follows 0.5 s later.</summary>
    public IEnumerator move_bomb_flip_bonus_card(int player_index, CCard card)
    {
        var view = flip_top(card);
        yield return flip_deck_card(view);
        yield return Wait.Seconds(0.25f);
        start_routine(on_flip_bomb_bonus_card_ack_move(player_index, view));
        yield return Wait.Seconds(0.25f);
    }

    /// <summary>A replacement card for a start bonus card: to the floor, or, itself a bonus card, to the piles.</summary>
    public IEnumerator FlipDeckCard(int player_index, CCard card)
    {
        var view = flip_top(card);
        yield return flip_deck_card(view);
        yield return Wait.Seconds(0.25f);
        if (card.number == CCard.BONUS_NUMBER)
        {
            move_card(view, view.GameObject.LocalPosition, get_player_card_position(player_index, card.pae_type), 0.1f);
            view.GameObject.LocalScale = SCALE_TO_MY_FLOOR;
            player_card_manager[player_index].add(view);
        }
        else
        {
            begin_cards_picture.Add(view);
            view.GameObject.LocalScale = SCALE_TO_FLOOR;
            bonus_move_card_to_floor(view);
            yield return Wait.Seconds(0.25f);
        }
    }

    /// <summary>Every slot holding one card moves it back to the slot's base.</summary>
    public void sort_floor_cards_when_finished_turn()
    {
        foreach (var s in floor_ui_slots)
            if (s.card_pictures.Count == 1 && s.bonus_card_pictures.Count == 0)
            {
                var v = s.card_pictures[0];
                var base_at = floor_slot_position[s.ui_slot_position];
                if (v.GameObject.LocalPosition != base_at) move_card(v, v.GameObject.LocalPosition, base_at, 0.1f);
            }
    }

    /// <summary>The chrysanthemum animal from the animal pile to the pee pile as double pee.</summary>
    public IEnumerator move_kookjin_to_pee(int player_index)
    {
        var piles = player_card_manager[player_index];
        var view = piles.get_card(8, PAE_TYPE.YEOL, 0);
        if (view is null) yield break;
        move_card(view, view.GameObject.LocalPosition, get_player_card_position(player_index, PAE_TYPE.PEE), 0.1f);
        piles.remove(view);
        view.card!.change_pae_type(PAE_TYPE.PEE);
        view.card.set_card_status(CARD_STATUS.TWO_PEE);
        piles.add(view);
        yield return Wait.Seconds(0.1f);
        refresh_player_floor_slots(PAE_TYPE.YEOL, player_index);
        refresh_player_floor_slots(PAE_TYPE.PEE, player_index);
    }

    /// <summary>Places every card of a pile at its pile position at once.</summary>
    public void refresh_player_floor_slots(PAE_TYPE pae_type, int player_index)
    {
        var pile = player_card_manager[player_index].floor_slots[pae_type];
        for (int i = 0; i < pile.Count; i++)
        {
            var at = player_card_positions[player_index].get_floor_position(i, pae_type);
            var go = pile[i].GameObject;
            var mover = pile[i].GetComponent<CMovingObject>()!;
            var target = new Vector3(at.X, at.Y, go.LocalPosition.Z);
            if (mover.moving) mover.to = target;
            go.LocalPosition = target;
        }
    }

    /// <summary>The scoring status a view's face gives its card; a face that gives one writes its label ("Hong",
    /// "Godori", "Cho", "Cheong", "Two_pee", "Bonus_pee") to <paramref name="log"/>.</summary>
    public static CARD_STATUS getCardStatus(string sprite_name, Action<string>? log = null)
    {
        var (status, label) = sprite_name switch
        {
            "allcard_1" or "allcard_5" or "allcard_9" => (CARD_STATUS.HONG_DAN, "Hong"),
            "allcard_4" or "allcard_12" or "allcard_29" => (CARD_STATUS.GODORI, "Godori"),
            "allcard_13" or "allcard_17" or "allcard_25" => (CARD_STATUS.CHO_DAN, "Cho"),
            "allcard_21" or "allcard_33" or "allcard_37" => (CARD_STATUS.CHEONG_DAN, "Cheong"),
            "allcard_32" or "allcard_41" or "allcard_47" => (CARD_STATUS.TWO_PEE, "Two_pee"),
            "allcard_48" or "allcard_49" or "allcard_50" or "allcard_51" or "allcard_52" or "allcard_53" or "allcard_54"
                or "allcard_55" or "allcard_56" => (CARD_STATUS.TWO_PEE, "Bonus_pee"),
            _ => (CARD_STATUS.NONE, ""),
        };
        if (label.Length > 0) log?.Invoke(label);
        return status;
    }

    /// <summary>The status of what a view shows (NONE face down).</summary>
    public static CARD_STATUS getCardStatus(CCardPicture view, Action<string>? log = null) =>
        view.is_back_card() ? CARD_STATUS.NONE : getCardStatus(view.sprite_name, log);

    /// <summary>Shows a hint arrow at a position, over everything.</summary>
    public GameObject? show_hint_mark(Vector3 position)
    {
        if (hint_arrows is null) return null;
        var arrow = hint_arrows.pop();
        arrow.SetActive(true);
        arrow.LocalPosition = position + PlayScene.HintOnCard;
        if (arrow.GetComponent<SpriteRenderer>() is { } sr) sr.SortingOrder = HintOrder;
        enabled_hint_arrows.Add(arrow);
        return arrow;
    }

    /// <summary>Shows a hint arrow on a hand card, just over the card: the hand's next card, lying over this one,
    /// covers the outline's right side as it covers the card's.</summary>
    public void show_hint_mark(CCardPicture card)
    {
        if (show_hint_mark(card.GameObject.LocalPosition)?.GetComponent<SpriteRenderer>() is { } sr)
            sr.SortingOrder = card.sprite_renderer.SortingOrder + 1;
    }

    /// <summary>The draw order of a hint arrow that lies on no hand card.</summary>
    public const int HintOrder = 150_000;

    /// <summary>Hides every arrow.</summary>
    public void hide_hint_mark()
    {
        foreach (var a in enabled_hint_arrows)
        {
            a.SetActive(false);
            hint_arrows?.push(a);
        }
        enabled_hint_arrows.Clear();
    }

    /// <summary>Marks the local player's cards whose month lies on the floor, the view's delay after the turn starts
    /// (0.1 s on the table, 0.5 s on the replay, which first clears the marks still shown); a card played in the
    /// meantime cancels the marks.</summary>
    public IEnumerator refresh_hint_mark(int turn)
    {
        if (environment.view.hint_clears) hide_hint_mark();
        yield return Wait.Seconds(environment.view.hint_delay);
        if (turn != _turn_serial) yield break;
        foreach (var v in player_hand_card_manager[player_me_index].cards)
            if (v.card is { } c && find_floor_slot(c.number) is not null) show_hint_mark(v);
    }

    private void chack()
    {
        if (environment.card_sound is { } play) play();
        else if (SoundPlayer.instance is { } s) s.StartCoroutine(s.Chack());
    }
}
