using Tesmor.Core.Cards;
using Tesmor.Core.Ports;

namespace Tesmor.Core.Online;

/// <summary>One seat's side of an online game: hand, captured piles by kind, counters and score. It is a
/// <see cref="CPlayerAgent"/>, which the rules engine plays, with counters the online room sets directly.</summary>
public sealed class MultiAgent
{
    private readonly CPlayerAgent cards;

    /// <summary>An empty agent for that seat; every counter 0.</summary>
    public MultiAgent(byte player_index, CoreServices services)
    {
        this.player_index = player_index;
        cards = new CPlayerAgent(player_index, services);
    }

    /// <summary>The seat as the rules engine plays it; every counter here is its counter.</summary>
    internal CPlayerAgent rules_agent => cards;

    /// <summary>The seat, fixed at creation.</summary>
    public byte player_index { get; }

    /// <summary>The hand, in hand-slot order.</summary>
    public IReadOnlyList<CCard> hand_pae => cards.hand_pae;

    /// <summary>The captured piles; a kind has an entry from its first card on, and the junk entry disappears when
    /// its last card is given away.</summary>
    public IReadOnlyDictionary<PAE_TYPE, IReadOnlyList<CCard>> floor_pae => cards.floor_pae;

    /// <summary>Points of the captured piles, or 30 after three ppuk.</summary>
    public short score { get => cards.score; set => cards.score = value; }

    /// <summary>The score at the last go-or-stop question.</summary>
    public short prev_score { get => cards.prev_score; set => cards.prev_score = value; }

    /// <summary>Gos said this game.</summary>
    public byte go_count { get => cards.go_count; set => cards.go_count = value; }

    /// <summary>Shakes and bombs this game.</summary>
    public byte shaking_count { get => cards.shaking_count; set => cards.shaking_count = value; }

    /// <summary>Ppuks made this game.</summary>
    public byte ppuk_count { get => cards.ppuk_count; set => cards.ppuk_count = value; }

    /// <summary>1 when the seat made a ppuk in its first turn of the game.</summary>
    public byte start_ppuk { get => cards.start_ppuk; set => cards.start_ppuk = value; }

    /// <summary>Bomb turns left.</summary>
    public byte remain_bomb_count { get => cards.remain_bomb_count; set => cards.remain_bomb_count = value; }

    /// <summary>The seat has answered the chrysanthemum question this game.</summary>
    public bool is_used_kookjin { get => cards.is_used_kookjin; set => cards.is_used_kookjin = value; }

    /// <summary>Turns the seat has finished this game.</summary>
    public byte turn { get => cards.turn; set => cards.turn = value; }

    /// <summary>Empties hand and piles; every counter 0.</summary>
    public void reset() => cards.reset();

    /// <summary>Appends a card to the hand.</summary>
    public void add_card_to_hand(CCard card) => cards.add_card_to_hand(card);

    /// <summary>The first hand card with that identity, taken out; null when there is none.</summary>
    public CCard? pop_card_from_hand(byte number, PAE_TYPE pae_type, byte position) =>
        cards.pop_card_from_hand(number, pae_type, position);

    /// <summary>The hand card at a slot, taken out; null when the slot is outside the hand.</summary>
    public CCard? pop_card_at(int slot) => cards.pop_card_at(slot);

    /// <summary>Every hand card of that month, taken out and appended to <paramref name="into"/> in hand order.</summary>
    public void pop_all_cards_from_hand(byte number, List<CCard> into) => cards.pop_all_cards_from_hand(number, into);

    /// <summary>Appends the hand cards of that month to <paramref name="into"/>, in hand order.</summary>
    public void find_same_cards_from_hand(byte number, List<CCard> into) => cards.find_same_cards_from_hand(number, into);

    /// <summary>How many hand cards are of that month.</summary>
    public int get_same_card_count_from_hand(byte number) => cards.get_same_card_count_from_hand(number);

    /// <summary>Sorts the hand by month, ascending; cards of one month keep their order.</summary>
    public void sort_player_hand_slots() => cards.sort_player_hand_slots();

    /// <summary>Appends a captured card to the pile of its kind.</summary>
    public void add_card_to_floor(CCard card) => cards.add_card_to_floor(card);

    /// <summary>That kind's pile, or null.</summary>
    public IReadOnlyList<CCard>? find_cards(PAE_TYPE kind) => cards.floor_pae.TryGetValue(kind, out var pile) ? pile : null;

    /// <summary>Cards of that status in that kind's pile; 0 without a pile.</summary>
    public int get_card_count(PAE_TYPE kind, CARD_STATUS status) => cards.get_card_count(kind, status);

    /// <summary>The junk value: junk cards, a double junk and a bonus card counting 2.</summary>
    public byte get_pee_count() => (byte)cards.get_pee_count();

    /// <summary>The size of the bright pile.</summary>
    public int get_kwang_count() => cards.get_kwang_count();

    /// <summary>The size of the animal pile.</summary>
    public int get_yeol_count() => cards.get_yeol_count();

    /// <summary>The size of the ribbon pile.</summary>
    public int get_tee_count() => find_cards(PAE_TYPE.TEE)?.Count ?? 0;

    /// <summary>The junk cards this seat gives up when robbed of 1 or 2 units, appended to <paramref name="into"/>
    /// in the order chosen.</summary>
    public void pop_card_from_floor(int pee_count_to_want, List<CCard> into) =>
        cards.pop_card_from_floor(pee_count_to_want, into);

    /// <summary>Recomputes the score from the piles.</summary>
    public void calculate_score() => cards.calculate_score();

    /// <summary>Moves a captured chrysanthemum animal to the junk pile as a double junk card and rescores;
    /// nothing without it.</summary>
    public void move_kookjin_to_pee()
    {
        if (get_card_count(PAE_TYPE.YEOL, CARD_STATUS.KOOKJIN) == 0) return;
        cards.move_kookjin_to_pee();
    }
}
