using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>
/// The one table view of the single-player, online and replay tables, and what they ask of it (<see cref="ITableView"/>).
/// A component composing its parts: the layout and card containers (<see cref="TableLayout"/>), the deal, play, flip
/// and capture sequences (<see cref="TableSequences"/>), the turn flow (<see cref="TableTurn"/>: touch and the questions
/// to the player), the game over (<see cref="TableGameOver"/>); the component itself runs the message loop and sends
/// the requests.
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

    /// <summary>The layout and card containers.</summary>
    public TableLayout layout { get; }

    /// <summary>The card sequences.</summary>
    public TableSequences sequences { get; }

    /// <summary>The turn flow: touch and the questions to the player.</summary>
    public TableTurn turn { get; }

    /// <inheritdoc/>
    public bool bonus_moving => sequences.bonus_moving;

    /// <summary>The game-over part: settlement, booking, the result and tier-up popups, the last counters.</summary>
    public TableGameOver game_over { get; }

    /// <inheritdoc/>
    public event Action<GameSettlement>? on_settled
    {
        add => game_over.settled += value;
        remove => game_over.settled -= value;
    }

    /// <inheritdoc/>
    public IReadOnlyList<int> last_statistics => game_over.last_statistics;

    /// <inheritdoc/>
    public void result_closed() => game_over.result_closed();

    /// <summary>The local seat.</summary>
    public byte player_me_index { get; private set; }

    /// <inheritdoc/>
    public Sprite? back_image => layout.back_image;

    /// <inheritdoc/>
    public Sprite? get_pelmar_sprite(CCard card) => layout.get_pelmar_sprite(card);

    /// <inheritdoc/>
    public IReadOnlyList<CCardPicture> hand(int seat) => layout.player_hand_card_manager[seat].cards;

    /// <inheritdoc/>
    public bool month_on_floor(byte month) => layout.find_floor_slot(month) is not null;

    /// <inheritdoc/>
    public CPlayerInfoSlot? info_slot(int seat) => layout.player_info_slots[seat];

    /// <inheritdoc/>
    public void draw_to_hand_end(byte seat) => sequences.draw_to_hand_end(seat);

    /// <summary>Hides the turn markers and zeroes both panels.</summary>
    public void clear_ui()
    {
        turn.forget_marks();
        layout.clear_panels();
    }

    private void prepare_view()
    {
        // A replay may show a deck of any tier (or a match's), so it holds every bonus card; a match's deck holds the
        // match's bonus cards; single play, the player's tier's.
        if (environment.watch_only) card_manager.make_all_vistrel_cards();
        else if (environment.match is not null) card_manager.make_Multi_all_cards();
        else card_manager.make_all_cards();
        sequences.reset_deal();
        layout.lay_new_deck(card_manager.cards);
        clear_ui();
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
}
