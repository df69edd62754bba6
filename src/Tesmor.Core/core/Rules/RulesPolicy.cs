namespace Tesmor.Core.Rules;

/// <summary>Where the table against the computer and the online match play the same rules engine differently.
/// Everything not named here (the deal, matching, kiss, ppuk, ddadak, bomb, shaking, clean, steals, scores, the
/// go/stop question and the end) is one rule for both.</summary>
public sealed class RulesPolicy
{
    /// <summary>The table against the computer.</summary>
    public static readonly RulesPolicy single_player = new()
    {
        match_deck = false,
        leads_by_turn_flag = true,
        plays_at_hand_slot = false,
        piles_bonus_at_play = false,
        start_ppuk_on_first_turn = false,
        reports_self_eaten_pile = false,
        bonus_under_floor_slot = false,
        flip_order_of_match = false,
        refuses_idle_requests = false,
        three_ppuk_of_current_seat = false,
        out_of_cards_counts_bomb_turns = false,
    };

    /// <summary>The online match, played by the hosting device's room for both seats.</summary>
    public static readonly RulesPolicy online = new()
    {
        match_deck = true,
        leads_by_turn_flag = false,
        plays_at_hand_slot = true,
        piles_bonus_at_play = true,
        start_ppuk_on_first_turn = true,
        reports_self_eaten_pile = true,
        bonus_under_floor_slot = true,
        flip_order_of_match = true,
        refuses_idle_requests = true,
        three_ppuk_of_current_seat = true,
        out_of_cards_counts_bomb_turns = true,
    };

    /// <summary>The match's deck (its bonus-card count, its shuffle, no deal sound) instead of the tier's deck
    /// with the deal sound.</summary>
    public bool match_deck { get; init; }

    /// <summary>The human-turn flag of the score flags names the first seat and flips at every turn; otherwise the
    /// room sets the leader and each seat counts its finished turns.</summary>
    public bool leads_by_turn_flag { get; init; }

    /// <summary>A played card that is not in the hand is the card at the named hand slot.</summary>
    public bool plays_at_hand_slot { get; init; }

    /// <summary>A bonus card played from the hand goes to the piles in the play itself; otherwise the room puts it
    /// there afterwards.</summary>
    public bool piles_bonus_at_play { get; init; }

    /// <summary>A start ppuk is one in the seat's first turn; otherwise one made with nine cards left in hand.</summary>
    public bool start_ppuk_on_first_turn { get; init; }

    /// <summary>A flip that eats the seat's own pile reports SELF_EAT_PPUK; otherwise EAT_PPUK and a log line.</summary>
    public bool reports_self_eaten_pile { get; init; }

    /// <summary>Bonus cards under a ppuk pile lie in that floor slot; otherwise in the twelve month holders.</summary>
    public bool bonus_under_floor_slot { get; init; }

    /// <summary>The order a flip takes in: a ddadak keeps the turn's bonus cards first and an eaten pile comes after
    /// the flipped card; otherwise a ddadak's bonus cards come last and the flipped card after an eaten pile.</summary>
    public bool flip_order_of_match { get; init; }

    /// <summary>A choice with none pending, or a flip of an empty deck, is refused and changes nothing; otherwise
    /// it completes with nothing taken.</summary>
    public bool refuses_idle_requests { get; init; }

    /// <summary>Three ppuk piles end the game for the current seat only, scoring 30 with its goes and shakes
    /// cleared; otherwise for either seat (seat 0 first), scoring 7.</summary>
    public bool three_ppuk_of_current_seat { get; init; }

    /// <summary>A seat with bomb turns left still has cards to play; otherwise only hands count.</summary>
    public bool out_of_cards_counts_bomb_turns { get; init; }
}
