using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Table;

/// <summary>The scene objects a table's builder hands its view: floor markers, deck, turn marks, the floating
/// number, the go/stop banner template and both seats' counter panels (the local player's first).</summary>
public sealed record TableSceneParts(GameObject floor_slot_root, GameObject deck_slot, GameObject? my_turn, GameObject? ai_turn,
    GameObject? get_others_pee, GameObject? get_others_pee_pos, GameObject? goEffect, CPlayerInfoSlot? my_info, CPlayerInfoSlot? other_info);

/// <summary>
/// The table's layout and card containers: the card views and their faces, the floor's twelve month slots and the
/// bonus holder, the deck, each seat's hand, piles, anchors and counter panel, the turn marks and the hint arrows;
/// where each card goes and the moves that put it there.
/// </summary>
public sealed class TableLayout(CPlayRoomUI room)
{
    /// <summary>Every card face; index month × 4 + position.</summary>
    public IReadOnlyList<Sprite> pelmar_sprites { get; private set; } = Array.Empty<Sprite>();
    /// <summary>The card back.</summary>
    public Sprite? back_image { get; private set; }
    /// <summary>The card template ("pelmar").</summary>
    public GameObject? pelmar { get; private set; }
    /// <summary>Parent of the 12 floor markers.</summary>
    public GameObject? floor_slot_root { get; private set; }
    /// <summary>Where the deck lies.</summary>
    public GameObject? deck_slot { get; private set; }
    // Turn markers.
    private GameObject? my_turn, ai_turn;
    /// <summary>The floating-number template and its anchor.</summary>
    public GameObject? get_others_pee { get; private set; }
    /// <inheritdoc cref="get_others_pee"/>
    public GameObject? get_others_pee_pos { get; private set; }
    /// <summary>The go/stop banner template.</summary>
    public GameObject? goEffect { get; private set; }

    private readonly List<Vector3> _floor_slot_position = new(12);
    /// <summary>The floor positions, by slot.</summary>
    public IReadOnlyList<Vector3> floor_slot_position => _floor_slot_position;

    private readonly CPlayerCardPosition[] _player_card_positions = [new(), new()];
    /// <summary>The anchors by seat.</summary>
    public IReadOnlyList<CPlayerCardPosition> player_card_positions => _player_card_positions;

    private readonly CPlayerInfoSlot?[] _player_info_slots = new CPlayerInfoSlot?[2];
    /// <summary>The counter panels by seat.</summary>
    public IReadOnlyList<CPlayerInfoSlot?> player_info_slots => _player_info_slots;

    private readonly List<CCardPicture> _total_card_pictures = new(64);
    /// <summary>Every card view of this game, in creation order.</summary>
    public IReadOnlyList<CCardPicture> total_card_pictures => _total_card_pictures;

    private readonly List<CVisualFloorSlot> _floor_ui_slots = new(12);
    /// <summary>The 12 floor slots.</summary>
    public IReadOnlyList<CVisualFloorSlot> floor_ui_slots => _floor_ui_slots;

    /// <summary>Bonus cards lying on the floor.</summary>
    public CVisualBonusSlot bonus_ui_slot { get; } = new();
    /// <summary>The face-down deck; the top is the next card drawn.</summary>
    public Stack<CCardPicture> deck_cards { get; } = new(64);
    /// <summary>The hands by seat.</summary>
    public IReadOnlyList<CPlayerHandCardManager> player_hand_card_manager { get; } = [new(), new()];
    /// <summary>The piles by seat.</summary>
    public IReadOnlyList<CPlayerCardManager> player_card_manager { get; } = [new(), new()];

    private GameObject? _hint_template;
    /// <summary>The idle hint arrows, made from the "hint" template 10 at a time, each inactive.</summary>
    public CObjectPool<GameObject>? hint_arrows { get; private set; }
    private readonly List<GameObject> _enabled_hint_arrows = new();
    /// <summary>Arrows on screen.</summary>
    public IReadOnlyList<GameObject> enabled_hint_arrows => _enabled_hint_arrows;

    private bool _bottom_swapped;

    private Engine.Engine Engine => room.Engine;

    /// <summary>Takes the scene objects the builder made.</summary>
    public void attach(TableSceneParts parts)
    {
        floor_slot_root = parts.floor_slot_root;
        deck_slot = parts.deck_slot;
        my_turn = parts.my_turn;
        ai_turn = parts.ai_turn;
        get_others_pee = parts.get_others_pee;
        get_others_pee_pos = parts.get_others_pee_pos;
        goEffect = parts.goEffect;
        _player_info_slots[0] = parts.my_info;
        _player_info_slots[1] = parts.other_info;
    }

    /// <summary>Loads the faces, the back and the templates; reads the floor markers.</summary>
    public void create()
    {
        for (byte i = 0; i < 12; i++) _floor_ui_slots.Add(new CVisualFloorSlot(i, 255, 0));
        pelmar_sprites = Engine.Resources.LoadAllSprites("images/allcard");
        back_image = Engine.Resources.LoadSprite("images/back");
        pelmar ??= Engine.Resources.Load("pelmar");
        _floor_slot_position.Clear();
        if (floor_slot_root is not null)
            foreach (var m in floor_slot_root.Descendants()) _floor_slot_position.Add(m.LocalPosition + floor_slot_root.LocalPosition);
        foreach (var p in _player_card_positions) p.log = line => Engine.Log.LogError(line);
        foreach (var m in player_card_manager) m.log = Engine.Log.Log;
        _hint_template ??= Engine.Resources.Load("hint");
        if (_hint_template is not null)
            hint_arrows = new CObjectPool<GameObject>(10, _hint_template, t =>
            {
                var arrow = Engine.Instantiate(t, room.GameObject);
                arrow.SetActive(false);
                return arrow;
            });
    }

    /// <summary>Lays seat <paramref name="seat"/>'s anchors and counter panel at the bottom: the ones the scene
    /// placed for the local player, whatever its number.</summary>
    public void seat_at_bottom(byte seat)
    {
        if (seat == 0 || _bottom_swapped) return;
        _bottom_swapped = true;
        (_player_card_positions[0], _player_card_positions[1]) = (_player_card_positions[1], _player_card_positions[0]);
        (_player_info_slots[0], _player_info_slots[1]) = (_player_info_slots[1], _player_info_slots[0]);
    }

    /// <summary>A new game's views: one per card of the deck, face down on the deck slot; every slot, hand and
    /// pile emptied, the hints and marks off.</summary>
    public void lay_new_deck(IReadOnlyList<CCard> cards)
    {
        foreach (var v in _total_card_pictures) Engine.DestroyImmediate(v.GameObject);
        _total_card_pictures.Clear();
        foreach (var _ in cards)
        {
            var go = Engine.Instantiate(pelmar!, room.GameObject);
            go.Name = "card";
            var pic = go.GetComponent<CCardPicture>() ?? go.AddComponent<CCardPicture>();
            if (go.GetComponent<CMovingObject>() is null) go.AddComponent<CMovingObject>();
            pic.bind_parts();
            _total_card_pictures.Add(pic);
        }
        foreach (var s in _floor_ui_slots) s.reset();
        bonus_ui_slot.reset();
        make_deck_cards();
        foreach (var h in player_hand_card_manager) h.reset();
        foreach (var p in player_card_manager) p.reset();
        hide_hint_mark();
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
        _player_card_positions[player_index].get_floor_position(player_card_manager[player_index].get_card_count(pae_type), pae_type);

    /// <summary>Where the next card of a floor slot goes: its base plus n times the view's fan ((12, −12) on the
    /// table, (18, −15) on the replay).</summary>
    public Vector3 get_ui_slot_position(CVisualFloorSlot slot)
    {
        int n = slot.get_card_count();
        var fan = room.environment.view.floor_fan;
        return _floor_slot_position[slot.ui_slot_position] + new Vector3(fan.X * n, fan.Y * n, 0);
    }

    /// <summary>Shows or hides the two turn markers.</summary>
    public void show_turn_marks(bool mine, bool other)
    {
        my_turn?.SetActive(mine);
        ai_turn?.SetActive(other);
    }

    /// <summary>True while the local player's turn mark shows.</summary>
    public bool my_turn_shown => my_turn is { ActiveSelf: true };

    /// <summary>True while the opponent's turn mark shows.</summary>
    public bool ai_turn_shown => ai_turn is { ActiveSelf: true };

    /// <summary>Hides the turn markers and zeroes both panels.</summary>
    public void clear_panels()
    {
        show_turn_marks(false, false);
        foreach (var p in _player_info_slots)
        {
            if (p is null) continue;
            p.update_score(0);
            p.update_go(0);
            p.update_ppuk(0);
            p.update_peecount(0);
            p.update_shake(0);
        }
    }

    /// <summary>Stacks every view face down on the deck slot, the last on top.</summary>
    public void make_deck_cards()
    {
        var order = CSpriteLayerOrderManager.instance;
        order.reset();
        var p = deck_slot?.LocalPosition ?? Vector3.Zero;
        deck_cards.Clear();
        foreach (var v in _total_card_pictures)
        {
            v.animator?.Play("card_idle");
            v.animator?.FinishNow();
            v.update_backcard(back_image);
            v.enable_collider(false);
            deck_cards.Push(v);
            v.GameObject.LocalPosition = p;
            v.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_FLOOR;
            v.GameObject.LocalRotationZ = 0;
            v.sprite_renderer.SortingOrder = order.Order;
            p.X -= 0.5f;
            p.Y += 0.5f;
        }
    }

    /// <summary>The top of the deck.</summary>
    public CCardPicture pop_deck()
    {
        if (deck_cards.Count == 0) throw new BadRoomMessage("the deck is empty");
        return deck_cards.Pop();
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
                slot = _floor_ui_slots[i];
                to = _floor_slot_position[i];
            }
            slot.add_card(view);
            move_card(view, _floor_slot_position[i], to, 0.1f);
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
            var target = _player_card_positions[player_index].get_hand_position(i);
            if (mover.moving) mover.to = target;
            v.GameObject.LocalPosition = target;
        }
    }

    /// <summary>The floor slot holding a month, null when none does.</summary>
    public CVisualFloorSlot? find_floor_slot(byte month)
    {
        foreach (var s in _floor_ui_slots)
            if (s.card_number == month) return s;
        return null;
    }

    /// <summary>The first empty floor slot's index, 255 when none.</summary>
    public byte find_empty_floorslot()
    {
        foreach (var s in _floor_ui_slots)
            if (s.get_card_count() == 0) return s.ui_slot_position;
        return 255;
    }

    /// <summary>The view of a card lying on the floor (or in the bonus holder), null when it does not.</summary>
    public CCardPicture? find_on_floor(CCard c)
    {
        if (c.number == CCard.BONUS_NUMBER) return bonus_ui_slot.find_bonus_card(c);
        foreach (var s in _floor_ui_slots)
            if (s.card_number == c.number && s.find_card(c) is { } v) return v;
        return null;
    }

    private static void hit_slot(CVisualFloorSlot slot, CCardPicture placed)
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
            slot = _floor_ui_slots[i];
            to = _floor_slot_position[i];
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
        else to = _floor_slot_position[find_empty_floorslot() is var e and not 255 ? e : 0];
        bonus_ui_slot.add_bonus_card(view);
        move_card(view, start, to, 0.01f);
    }

    /// <summary>Every slot holding one card moves it back to the slot's base.</summary>
    public void sort_floor_cards_when_finished_turn()
    {
        foreach (var s in _floor_ui_slots)
            if (s.card_pictures.Count == 1 && s.bonus_card_pictures.Count == 0)
            {
                var v = s.card_pictures[0];
                var base_at = _floor_slot_position[s.ui_slot_position];
                if (v.GameObject.LocalPosition != base_at) move_card(v, v.GameObject.LocalPosition, base_at, 0.1f);
            }
    }

    /// <summary>Places every card of a pile at its pile position at once.</summary>
    public void refresh_player_floor_slots(PAE_TYPE pae_type, int player_index)
    {
        var pile = player_card_manager[player_index].floor_slots[pae_type];
        for (int i = 0; i < pile.Count; i++)
        {
            var at = _player_card_positions[player_index].get_floor_position(i, pae_type);
            var go = pile[i].GameObject;
            var mover = pile[i].GetComponent<CMovingObject>()!;
            var target = new Vector3(at.X, at.Y, go.LocalPosition.Z);
            if (mover.moving) mover.to = target;
            go.LocalPosition = target;
        }
    }

    /// <summary>Shows a hint arrow at a position, over everything.</summary>
    public GameObject? show_hint_mark(Vector3 position)
    {
        if (hint_arrows is null) return null;
        var arrow = hint_arrows.pop();
        arrow.SetActive(true);
        arrow.LocalPosition = position + PlayScene.HintOnCard;
        if (arrow.GetComponent<SpriteRenderer>() is { } sr) sr.SortingOrder = HintOrder;
        _enabled_hint_arrows.Add(arrow);
        return arrow;
    }

    /// <summary>Shows the floating pee count of a card taken from the other seat at its anchor: "+n" when the local
    /// seat took it, "-n" when the other did.</summary>
    public void show_others_pee(bool mine, int n)
    {
        if (get_others_pee is null) return;
        var number = Engine.Instantiate(get_others_pee, get_others_pee_pos);
        number.LocalPosition = Vector3.Zero;
        number.SetActive(true);
        var g = number.GetComponent<GetOtherPee>()!;
        if (mine) g.PlusMyPee(n);
        else g.PlusOtherPee(n);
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
        foreach (var a in _enabled_hint_arrows)
        {
            a.SetActive(false);
            hint_arrows?.push(a);
        }
        _enabled_hint_arrows.Clear();
    }
}
