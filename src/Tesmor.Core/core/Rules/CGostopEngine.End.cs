using Tesmor.Core.Cards;

namespace Tesmor.Core.Rules;

/// <summary>What a finished turn leads to.</summary>
public enum TURN_END : byte
{
    /// <summary>The game goes on with the other seat.</summary>
    NEXT_TURN,
    /// <summary>The current seat may stop: it is asked go or stop.</summary>
    ASK_GO_OR_STOP,
    /// <summary>The current seat could stop with its last card played: it wins.</summary>
    WON_ON_LAST_CARD,
    /// <summary>Nobody has a card left to play: the room decides (the last go, or a draw).</summary>
    OUT_OF_CARDS,
}

public sealed partial class CGostopEngine
{
    /// <summary>No seat.</summary>
    public const byte NO_SEAT = 255;

    /// <summary>The seat whose three ppuk piles end the game, its score set to the policy's; NO_SEAT when none.
    /// The table against the computer looks at seat 0 then seat 1 and scores 7; the match looks at the current
    /// seat and scores 30 with its goes and shakes cleared.</summary>
    public byte three_ppuk_winner()
    {
        if (three_ppuk_of_current_seat)
        {
            var agent = agents[current_player_index];
            if (agent.ppuk_count < 3) return NO_SEAT;
            agent.score = 30;
            agent.go_count = 0;
            agent.shaking_count = 0;
            return current_player_index;
        }
        for (byte s = 0; s < agents.Count; s++)
            if (agents[s].three_ppuck()) return s;
        return NO_SEAT;
    }

    /// <summary>After the turn's end (and the chrysanthemum answer): a new high of 7 asks go or stop, or wins at
    /// once on the seat's last card; with no card left to play on either side (hands, and bomb turns where the
    /// policy counts them) the game is out of cards; else the turn passes.</summary>
    public TURN_END end_of_turn()
    {
        var current = agents[current_player_index];
        if (is_time_to_ask_gostop())
            return current.hand_pae.Count == 0 && current.remain_bomb_count == 0
                ? TURN_END.WON_ON_LAST_CARD
                : TURN_END.ASK_GO_OR_STOP;
        foreach (var agent in agents)
            if (agent.hand_pae.Count + (out_of_cards_counts_bomb_turns ? agent.remain_bomb_count : 0) > 0)
                return TURN_END.NEXT_TURN;
        return TURN_END.OUT_OF_CARDS;
    }
}
