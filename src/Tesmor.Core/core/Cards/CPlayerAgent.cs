using Tesmor.Core.Ports;

namespace Tesmor.Core.Cards;

/// <summary>The rules state of one seat: hand, captured piles by kind, counters and rule score.</summary>
public sealed partial class CPlayerAgent
{
    private readonly IScoreFlags score_flags;
    private readonly List<CCard> hand = new(12);
    // One list per kind, reused across games; a kind's pile is in the map only while it exists.
    private readonly List<CCard>[] piles = { new(26), new(5), new(10), new(10) };
    private readonly Dictionary<PAE_TYPE, IReadOnlyList<CCard>> pile_map = new(4);
    // Kept as cards come and go: the junk units, and the piles' rule score once worked out (until they change).
    private int pee_units_held;
    private int pile_score;
    private bool piles_changed;

    /// <summary>An empty agent for that seat; every counter and score 0.</summary>
    public CPlayerAgent(byte player_index, CoreServices services)
    {
        this.player_index = player_index;
        score_flags = services.score;
    }

    /// <summary>The seat, fixed at creation.</summary>
    public byte player_index { get; }

    /// <summary>The hand.</summary>
    public IReadOnlyList<CCard> hand_pae => hand;

    /// <summary>The captured piles by kind; a pile exists from its first card on, and the junk pile disappears when
    /// stealing empties it.</summary>
    public IReadOnlyDictionary<PAE_TYPE, IReadOnlyList<CCard>> floor_pae => pile_map;

    /// <summary>The current rule score.</summary>
    public short score { get; internal set; }

    /// <summary>The score at which the seat last could stop.</summary>
    public short prev_score { get; internal set; }

    /// <summary>Goes said this game.</summary>
    public byte go_count { get; internal set; }

    /// <summary>Shakes and bombs this game.</summary>
    public byte shaking_count { get; internal set; }

    /// <summary>Ppuk piles made this game, a first-card ppuk included.</summary>
    public byte ppuk_count { get; internal set; }

    /// <summary>1 after a ppuk with the first card of the game, else 0.</summary>
    public byte start_ppuk { get; internal set; }

    /// <summary>Bomb flips still to take.</summary>
    public byte remain_bomb_count { get; internal set; }

    /// <summary>The seat has answered the chrysanthemum question this game.</summary>
    public bool is_used_kookjin { get; internal set; }

    /// <summary>Turns the seat has finished this game; counted by an engine that leads by turns, not by the
    /// human-turn flag.</summary>
    public byte turn { get; internal set; }

    /// <summary>Empties hand and piles; every counter and score back to 0.</summary>
    public void reset()
    {
        hand.Clear();
        foreach (var pile in piles) pile.Clear();
        pile_map.Clear();
        pee_units_held = pile_score = 0;
        piles_changed = false;
        score = prev_score = 0;
        go_count = shaking_count = ppuk_count = start_ppuk = remain_bomb_count = turn = 0;
        is_used_kookjin = false;
    }

    /// <summary>Appends a card to the hand.</summary>
    public void add_card_to_hand(CCard card) => hand.Add(card);

    /// <summary>The first hand card with that identity, taken out of the hand; null when there is none.</summary>
    public CCard? pop_card_from_hand(byte card_number, PAE_TYPE pae_type, byte position)
    {
        for (int i = 0; i < hand.Count; i++)
        {
            var card = hand[i];
            if (!card.is_same(card_number, pae_type, position)) continue;
            hand.RemoveAt(i);
            return card;
        }
        return null;
    }

    /// <summary>The hand card at a slot, taken out; null when the slot is outside the hand.</summary>
    public CCard? pop_card_at(int slot)
    {
        if ((uint)slot >= (uint)hand.Count) return null;
        var card = hand[slot];
        hand.RemoveAt(slot);
        return card;
    }

    /// <summary>Every hand card of that month, taken out of the hand, as a new list in hand order.</summary>
    public List<CCard> pop_all_cards_from_hand(byte card_number)
    {
        var taken = new List<CCard>(3);
        pop_all_cards_from_hand(card_number, taken);
        return taken;
    }

    /// <summary>Every hand card of that month, taken out of the hand and appended to <paramref name="into"/>.</summary>
    public void pop_all_cards_from_hand(byte card_number, List<CCard> into)
    {
        for (int i = 0; i < hand.Count;)
        {
            if (hand[i].number == card_number)
            {
                into.Add(hand[i]);
                hand.RemoveAt(i);
            }
            else i++;
        }
    }

    /// <summary>How many hand cards are of that month.</summary>
    public int get_same_card_count_from_hand(byte number)
    {
        int n = 0;
        for (int i = 0; i < hand.Count; i++)
            if (hand[i].number == number) n++;
        return n;
    }

    /// <summary>The hand cards of that month, as a new list in hand order; the hand is unchanged.</summary>
    public List<CCard> find_same_cards_from_hand(byte number)
    {
        var found = new List<CCard>(3);
        find_same_cards_from_hand(number, found);
        return found;
    }

    /// <summary>Appends the hand cards of that month to <paramref name="into"/>, in hand order.</summary>
    public void find_same_cards_from_hand(byte number, List<CCard> into)
    {
        for (int i = 0; i < hand.Count; i++)
            if (hand[i].number == number) into.Add(hand[i]);
    }

    /// <summary>Sorts the hand by month, ascending.</summary>
    public void sort_player_hand_slots() => sort_by_month(hand, card_month);

    private static readonly Func<CCard, byte> card_month = card => card.number;

    /// <summary>Sorts a hand by month, ascending, keeping the order of the cards of one month: the order in which
    /// the room lays out every hand, which a table that mirrors a hand must follow.</summary>
    public static void sort_by_month<T>(List<T> hand, Func<T, byte> month)
    {
        // Insertion sort: stable, allocation-free, and the hand is at most a dozen cards.
        for (int i = 1; i < hand.Count; i++)
        {
            var card = hand[i];
            byte m = month(card);
            int j = i - 1;
            while (j >= 0 && month(hand[j]) > m)
            {
                hand[j + 1] = hand[j];
                j--;
            }
            hand[j + 1] = card;
        }
    }

    /// <summary>Appends a captured card to the pile of the kind it has now.</summary>
    public void add_card_to_floor(CCard card)
    {
        var kind = card.pae_type;
        var pile = piles[(int)kind];
        if (!pile_map.ContainsKey(kind)) pile_map[kind] = pile;
        pile.Add(card);
        if (kind == PAE_TYPE.PEE) pee_units_held += pee_units(card);
        piles_changed = true;
    }

    /// <summary>How many cards of that status lie in that kind's pile; 0 when there is no pile.</summary>
    public int get_card_count(PAE_TYPE pae_type, CARD_STATUS status)
    {
        var pile = piles[(int)pae_type];
        int n = 0;
        for (int i = 0; i < pile.Count; i++)
            if (pile[i].status == status) n++;
        return n;
    }

    /// <summary>The junk-card units of the junk pile: 2 for a double or bonus card, else 1.</summary>
    public int get_pee_count() => pee_units_held;

    /// <summary>The size of the bright pile.</summary>
    public int get_kwang_count() => piles[(int)PAE_TYPE.KWANG].Count;

    /// <summary>The size of the animal pile.</summary>
    public int get_yeol_count() => piles[(int)PAE_TYPE.YEOL].Count;

    /// <summary>Adds bomb flips.</summary>
    public void add_bomb_count(int count) => remain_bomb_count = (byte)(remain_bomb_count + count);

    /// <summary>Uses one bomb flip; false, and nothing changed, when none remains.</summary>
    public bool decrease_bomb_count()
    {
        if (remain_bomb_count == 0) return false;
        remain_bomb_count--;
        return true;
    }

    /// <summary>True when the score is at least 7 and above the score at which the seat last could stop; a true
    /// answer records the score.</summary>
    public bool can_finish()
    {
        if (score < 7 || score <= prev_score) return false;
        prev_score = score;
        return true;
    }

    /// <summary>Counts a go and marks this seat as the last to say go.</summary>
    public void plus_go_count()
    {
        score_flags.last_go = player_index;
        go_count++;
    }

    /// <summary>Counts a shake or a bomb.</summary>
    public void plus_shaking_count() => shaking_count++;

    /// <summary>Counts a ppuk pile.</summary>
    public void plus_ppuk_count() => ppuk_count++;

    /// <summary>Marks a ppuk made with the first card of the game, which counts as a ppuk too.</summary>
    public void start_ppuk_on()
    {
        start_ppuk = 1;
        ppuk_count++;
    }

    /// <summary>With three ppuk piles or more the score becomes 7 and the answer is true.</summary>
    public bool three_ppuck()
    {
        if (ppuk_count < 3) return false;
        score = 7;
        return true;
    }

    /// <summary>Records that the chrysanthemum question was answered.</summary>
    public void kookjin_selected() => is_used_kookjin = true;

    /// <summary>Moves the chrysanthemum animal, when captured, to the junk pile as a double junk card.</summary>
    public void move_kookjin_to_pee()
    {
        var animals = piles[(int)PAE_TYPE.YEOL];
        for (int i = 0; i < animals.Count; i++)
        {
            var card = animals[i];
            if (card.status != CARD_STATUS.KOOKJIN) continue;
            animals.RemoveAt(i); // the animal pile stays, even when this empties it
            piles_changed = true;
            card.change_pae_type(PAE_TYPE.PEE);
            card.set_card_status(CARD_STATUS.TWO_PEE);
            add_card_to_floor(card);
            calculate_score();
            return;
        }
    }

    private static int pee_units(CCard card) =>
        card.status is CARD_STATUS.TWO_PEE or CARD_STATUS.BONUS_PEE ? 2 : 1;
}
