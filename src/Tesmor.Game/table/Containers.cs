using System.Collections;
using System.Globalization;
using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>One seat's hand of card views, in layout order.</summary>
public sealed class CPlayerHandCardManager
{
    /// <summary>The hand; index i is shown at hand position i after a re-layout.</summary>
    public readonly List<CCardPicture> cards = new(12);

    /// <summary>Empties the hand.</summary>
    public void reset() => cards.Clear();
    /// <summary>Appends a view.</summary>
    public void add(CCardPicture card_picture) => cards.Add(card_picture);
    /// <summary>Removes a view.</summary>
    public void remove(CCardPicture card_picture) => cards.Remove(card_picture);
    /// <summary>Number of views.</summary>
    public int get_card_count() => cards.Count;
    /// <summary>The view at an index.</summary>
    public CCardPicture get_card(int index) => cards[index];

    /// <summary>The first view bound to that card, or null.</summary>
    public CCardPicture? find_card(byte number, PAE_TYPE pae_type, byte position)
    {
        foreach (var c in cards)
            if (c.is_same(number, pae_type, position)) return c;
        return null;
    }

    /// <summary>How many views show a card of that month.</summary>
    public int get_same_number_count(byte number)
    {
        int n = 0;
        foreach (var c in cards)
            if (c.is_same(number)) n++;
        return n;
    }

    /// <summary>Sorts by month; cards of one month keep their order (a stable sort, so a slot sent to the room
    /// still names the same view after a re-sort).</summary>
    public void sort_by_number()
    {
        // Insertion sort: stable, no allocation, ten elements.
        for (int i = 1; i < cards.Count; i++)
        {
            var v = cards[i];
            int key = v.card?.number ?? 255;
            int j = i - 1;
            while (j >= 0 && (cards[j].card?.number ?? 255) > key)
            {
                cards[j + 1] = cards[j];
                j--;
            }
            cards[j + 1] = v;
        }
    }

    /// <summary>Switches every view's touch collider.</summary>
    public void enable_all_colliders(bool flag)
    {
        foreach (var c in cards) c.enable_collider(flag);
    }
}

/// <summary>One seat's captured piles with the once-per-game combination announcements.</summary>
public sealed class CPlayerCardManager
{
    /// <summary>The four piles by kind, in the order cards arrived.</summary>
    public readonly Dictionary<PAE_TYPE, List<CCardPicture>> floor_slots = new()
    {
        [PAE_TYPE.KWANG] = new(8), [PAE_TYPE.TEE] = new(12), [PAE_TYPE.YEOL] = new(12), [PAE_TYPE.PEE] = new(32),
    };

    /// <summary>Announced flags.</summary>
    public bool check_kwang, check_godori, check_cheng, check_hong, check_cho;

    /// <summary>Where the combination check writes its diagnostic lines (none: not written).</summary>
    public Action<string>? log;

    /// <summary>Empties the piles and re-arms the announcements.</summary>
    public void reset()
    {
        foreach (var pile in floor_slots.Values) pile.Clear();
        check_kwang = check_godori = check_cheng = check_hong = check_cho = false;
    }

    /// <summary>Appends a view to the pile of its card's kind.</summary>
    public void add(CCardPicture card_pic) => floor_slots[card_pic.card!.pae_type].Add(card_pic);

    /// <summary>Removes a view from the pile of its card's kind.</summary>
    public void remove(CCardPicture card_pic) => floor_slots[card_pic.card!.pae_type].Remove(card_pic);

    /// <summary>Size of a pile.</summary>
    public int get_card_count(PAE_TYPE pae_type) => floor_slots[pae_type].Count;

    /// <summary>The first view of that identity in the kind's pile, or null.</summary>
    public CCardPicture? get_card(byte number, PAE_TYPE pae_type, byte position)
    {
        if (!floor_slots.TryGetValue(pae_type, out var pile)) return null;
        foreach (var c in pile)
            if (c.is_same(number, pae_type, position)) return c;
        return null;
    }

    /// <summary>The view at an index of a pile.</summary>
    public CCardPicture get_card_at(PAE_TYPE pae_type, int index) => floor_slots[pae_type][index];

    /// <summary>Every view in the piles.</summary>
    public IEnumerable<CCardPicture> all()
    {
        foreach (var pile in floor_slots.Values)
            foreach (var c in pile) yield return c;
    }

    /// <summary>Queues each combination completed for the first time this game.</summary>
    public void get_card_Effect(Queue<string> effects)
    {
        log?.Invoke($"card effect flags: kwang {check_kwang}, godori {check_godori}, cheong {check_cheng}, hong {check_hong}, cho {check_cho}");
        int kwang = floor_slots[PAE_TYPE.KWANG].Count;
        if (!check_kwang && kwang >= 5) announce(ref check_kwang, "오광", effects);
        int godori = 0;
        foreach (var c in floor_slots[PAE_TYPE.YEOL])
            if (c.card!.status == CARD_STATUS.GODORI && ++godori == 3 && !check_godori) announce(ref check_godori, "고도리", effects);
        int cheong = 0, hong = 0, cho = 0;
        foreach (var c in floor_slots[PAE_TYPE.TEE])
        {
            var s = c.card!.status;
            if (s == CARD_STATUS.CHEONG_DAN && ++cheong == 3 && !check_cheng) announce(ref check_cheng, "청단", effects);
            if (s == CARD_STATUS.HONG_DAN && ++hong == 3 && !check_hong) announce(ref check_hong, "홍단", effects);
            if (s == CARD_STATUS.CHO_DAN && ++cho == 3 && !check_cho) announce(ref check_cho, "초단", effects);
        }
        log?.Invoke($"card effect counts: kwang {kwang}, godori {godori}, cheong {cheong}, hong {hong}, cho {cho}");
    }

    private void announce(ref bool flag, string name, Queue<string> effects)
    {
        flag = true;
        effects.Enqueue(name);
        log?.Invoke("card effect: " + name);
    }
}

/// <summary>A seat's anchor: where its piles start and where its hand cards lie.</summary>
public sealed class CPlayerCardPosition
{
    /// <summary>Pile starts by kind.</summary>
    public readonly Dictionary<PAE_TYPE, Vector3> floor_positions = new();

    /// <summary>Hand positions by hand index.</summary>
    public readonly List<Vector3> hand_positions = new();

    /// <summary>Pile rows wrap after this many cards, the next row a little lower (0: never).</summary>
    public int pile_wrap;

    /// <summary>How far down a wrapped pile row lies.</summary>
    public float pile_row_step;

    /// <summary>Logs an index outside the hand positions.</summary>
    public Action<string>? log;

    /// <summary>Where card <paramref name="card_count"/> of a pile lies: start + (count × step, 0, 0), step 7 for
    /// pee and 10 for the other kinds.</summary>
    public Vector3 get_floor_position(int card_count, PAE_TYPE pae_type)
    {
        var start = floor_positions[pae_type];
        float step = pae_type == PAE_TYPE.PEE ? 7f : 10f;
        if (pile_wrap > 0 && card_count >= pile_wrap)
            return start + new Vector3(card_count % pile_wrap * step, -(card_count / pile_wrap) * pile_row_step, 0);
        return start + new Vector3(card_count * step, 0, 0);
    }

    /// <summary>Hand position <paramref name="slot_index"/>; an index outside the list is logged and lies just
    /// right of the last position, never on top of another card.</summary>
    public Vector3 get_hand_position(int slot_index)
    {
        if (slot_index >= 0 && slot_index < hand_positions.Count) return hand_positions[slot_index];
        log?.Invoke("get_hand_position error => " + slot_index + " is out of range");
        var last = hand_positions[^1];
        return last + new Vector3(30f * (slot_index - hand_positions.Count + 1), 0, 0);
    }
}

/// <summary>One floor position, holding the cards of one month.</summary>
public sealed class CVisualFloorSlot(byte ui_slot_position, byte card_number, byte bonus_card_number)
{
    /// <summary>Index 0 to 11, also the index of the base position.</summary>
    public byte ui_slot_position { get; } = ui_slot_position;
    /// <summary>Month lying here; 255 when empty; 12 for dealt bonus cards.</summary>
    public byte card_number = card_number;
    /// <summary>Month of the slot's bonus cards (unused by this table).</summary>
    public byte bonus_card_number = bonus_card_number;
    /// <summary>Positions of the slot's bonus cards (unused by this table).</summary>
    public readonly List<byte> bonus_card_position = new();
    /// <summary>The cards lying here, in arrival order.</summary>
    public readonly List<CCardPicture> card_pictures = new(4);
    /// <summary>The slot's bonus cards (unused by this table).</summary>
    public readonly List<CCardPicture> bonus_card_pictures = new();

    /// <summary>Empties the slot.</summary>
    public void reset()
    {
        card_number = 255;
        card_pictures.Clear();
        bonus_card_pictures.Clear();
        bonus_card_position.Clear();
    }

    /// <summary>Adds a card; the slot takes its month.</summary>
    public void add_card(CCardPicture card_pic)
    {
        card_number = card_pic.card!.number;
        card_pictures.Add(card_pic);
    }

    /// <summary>Removes a card; an emptied slot becomes 255.</summary>
    public void start_remove_card(CCardPicture card_pic)
    {
        card_pictures.Remove(card_pic);
        if (card_pictures.Count == 0) card_number = 255;
    }

    /// <summary>Removes a card (a bonus card from the bonus lists).</summary>
    public void remove_card(CCardPicture card_pic)
    {
        if (card_pic.card is { number: CCard.BONUS_NUMBER } c)
        {
            bonus_card_pictures.Remove(card_pic);
            bonus_card_position.Remove(c.position);
            if (bonus_card_pictures.Count == 0) bonus_card_number = 0;
            return;
        }
        start_remove_card(card_pic);
    }

    /// <summary>Cards and bonus cards lying here.</summary>
    public int get_card_count() => card_pictures.Count + bonus_card_pictures.Count;

    /// <summary>The first card, or null.</summary>
    public CCardPicture? get_first_card() => get_card_count() == 0 ? null : card_pictures.Count > 0 ? card_pictures[0] : null;

    /// <summary>The view of that card lying here, or null.</summary>
    public CCardPicture? find_card(CCard card)
    {
        foreach (var c in card_pictures)
            if (c.is_same(card.number, card.pae_type, card.position)) return c;
        return null;
    }

    /// <summary>The slot's month is <paramref name="number"/>.</summary>
    public bool is_same_card(byte number) => card_number == number;

    /// <summary>The slot holds dealt bonus cards.</summary>
    public bool is_start_bonus_card(byte number) => card_number == CCard.BONUS_NUMBER;
}

/// <summary>The bonus cards lying on the floor during play.</summary>
public sealed class CVisualBonusSlot
{
    /// <summary>The bonus cards.</summary>
    public readonly List<CCardPicture> bonus_card_pictures = new(4);

    /// <summary>Empties the holder.</summary>
    public void reset() => bonus_card_pictures.Clear();
    /// <summary>Appends a bonus card.</summary>
    public void add_bonus_card(CCardPicture card_pic) => bonus_card_pictures.Add(card_pic);
    /// <summary>Removes one.</summary>
    public void remove_card(CCardPicture card_pic) => bonus_card_pictures.Remove(card_pic);

    /// <summary>The view of that card, or null.</summary>
    public CCardPicture? find_bonus_card(CCard card)
    {
        foreach (var c in bonus_card_pictures)
            if (c.is_same(card.number, card.pae_type, card.position)) return c;
        return null;
    }
}

/// <summary>A seat's counter panel: score, go, ppuk and pee count.</summary>
public sealed class CPlayerInfoSlot : Component
{
    /// <summary>Child "score".</summary>
    public WorldText? score_text;
    /// <summary>Child "go".</summary>
    public WorldText? go_text;
    /// <summary>Child "shake": the shake count.</summary>
    public WorldText? shake_text;
    /// <summary>Child "ppuk".</summary>
    public WorldText? ppuk_text;
    /// <summary>Child "Canvas/pee".</summary>
    public WorldText? pee_count_text;

    protected override void Awake() => bind();

    /// <summary>Looks the texts up by child name.</summary>
    public void bind()
    {
        score_text ??= GameObject.Find("score")?.GetComponent<WorldText>();
        go_text ??= GameObject.Find("go")?.GetComponent<WorldText>();
        shake_text ??= GameObject.Find("shake")?.GetComponent<WorldText>();
        ppuk_text ??= GameObject.Find("ppuk")?.GetComponent<WorldText>();
        pee_count_text ??= GameObject.Find("Canvas/pee")?.GetComponent<WorldText>();
    }

    /// <summary>Shows the score (the number alone; its unit is the plate's own label).</summary>
    public void update_score(short score) { if (score_text is not null) score_text.Text = score.ToString(CultureInfo.InvariantCulture); }
    /// <summary>Shows the go count followed by "고".</summary>
    public void update_go(short go) { if (go_text is not null) go_text.Text = go + "고"; }
    /// <summary>Shows the shake count.</summary>
    public void update_shake(short shake) { if (shake_text is not null) shake_text.Text = "흔듦 " + shake; }
    /// <summary>Shows the ppuk count followed by "뻑".</summary>
    public void update_ppuk(short ppuk) { if (ppuk_text is not null) ppuk_text.Text = ppuk + "뻑"; }
    /// <summary>Shows the pee count (the number alone; the plate labels it).</summary>
    public void update_peecount(byte count) { if (pee_count_text is not null) pee_count_text.Text = count.ToString(CultureInfo.InvariantCulture); }
}

/// <summary>The floating "+n" / "-n" shown when a pee card is taken from the other seat.</summary>
public sealed class GetOtherPee : Component
{
    /// <summary>The number's text.</summary>
    public WorldText? pee_text;
    /// <summary>Lifetime in seconds.</summary>
    public float time = 0.75f;

    /// <summary>Yellow "+n": the local player took the card.</summary>
    public void PlusMyPee(int pee) => show("+" + pee, Color.FromBytes(245, 255, 0, 255));

    /// <summary>Red "-n": the opponent took it.</summary>
    public void PlusOtherPee(int pee) => show("-" + pee, Color.FromBytes(255, 10, 0, 255));

    private void show(string text, Color color)
    {
        pee_text ??= GameObject.GetComponentInChildren<WorldText>();
        if (pee_text is not null)
        {
            pee_text.Text = text;
            pee_text.Color = color;
        }
        StartCoroutine(Rise());
    }

    private IEnumerator Rise()
    {
        float age = 0f;
        while (true)
        {
            GameObject.LocalPosition += GameObject.Up;
            if (age > time)
            {
                Destroy(GameObject);
                yield break;
            }
            yield return Wait.FixedStep;
            age += Clock.FixedDeltaTime;
        }
    }
}
