using Tesmor.Core.Cards;

namespace Tesmor.Core.Rules;

/// <summary>What one seat may see of a game: its own hand, the floor, every captured pile and score, and of the
/// opponent's hand and the deck only their sizes. A computer seat that decides from this cannot peek.</summary>
public readonly struct CSeatView
{
    private readonly CGostopEngine engine;

    /// <summary>The view of <paramref name="seat"/> onto a game.</summary>
    public CSeatView(CGostopEngine engine, byte seat)
    {
        this.engine = engine;
        this.seat = seat;
    }

    /// <summary>The seat looking.</summary>
    public byte seat { get; }

    /// <summary>The opponent's seat.</summary>
    public byte opponent => (byte)((seat + 1) % CGostopEngine.SEAT_COUNT);

    /// <summary>True when it is this seat's turn.</summary>
    public bool is_my_turn => engine.current_player_index == seat;

    /// <summary>The seat's own hand.</summary>
    public IReadOnlyList<CCard> hand => engine.player_agents[seat].hand_pae;

    /// <summary>How many cards the opponent holds.</summary>
    public int opponent_hand_count => engine.player_agents[opponent].hand_pae.Count;

    /// <summary>How many cards are left to flip.</summary>
    public int deck_count => engine.card_queue.Count;

    /// <summary>The face-up floor.</summary>
    public IReadOnlyList<CFloorSlot> floor => engine.floor_manager.slots;

    /// <summary>The floor cards of a month; null when the month has no slot.</summary>
    public IReadOnlyList<CCard>? floor_cards(byte month) => engine.floor_manager.get_cards(month);

    /// <summary>A seat's captured piles (both are face up).</summary>
    public IReadOnlyDictionary<PAE_TYPE, IReadOnlyList<CCard>> piles(byte of_seat) =>
        engine.player_agents[of_seat].floor_pae;

    /// <summary>A seat's rule score.</summary>
    public short score(byte of_seat) => engine.player_agents[of_seat].score;

    /// <summary>A seat's junk-card units.</summary>
    public int pee_count(byte of_seat) => engine.player_agents[of_seat].get_pee_count();

    /// <summary>A seat's goes this game.</summary>
    public byte go_count(byte of_seat) => engine.player_agents[of_seat].go_count;

    /// <summary>A seat's bomb flips still to take.</summary>
    public byte remain_bomb_count(byte of_seat) => engine.player_agents[of_seat].remain_bomb_count;
}
