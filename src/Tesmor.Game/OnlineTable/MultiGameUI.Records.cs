using System.Collections;
using Tesmor.Engine;
using Tesmor.Game.Online;

namespace Tesmor.Game.OnlineTable;

/// <summary>The online table's game record: each room message as it came, each game's booking at its result, and
/// the match once it is over.</summary>
public sealed partial class MultiGameUI
{
    private bool _match_closing, _match_closed;

    /// <summary>The match's record is closed: nothing more of it is recorded.</summary>
    public bool match_recorded => _match_closed;

    /// <summary>The match is over: its record closes once every message taken has been played (a match without a
    /// finished game leaves none). Nothing more is recorded for it.</summary>
    public void close_match()
    {
        if (_match_closing || setup.records is null) return;
        _match_closing = true;
        if (table is { IsDestroyed: false } t && !idle) t.StartCoroutine(close_when_idle());
        else close_record();
    }

    private IEnumerator close_when_idle()
    {
        while (!idle && table is { failure: null }) yield return null;
        close_record();
    }

    /// <summary>The table's scene goes: a record still waiting for the table to play what it took closes now, with
    /// the games booked so far (the rest are never played).</summary>
    public void scene_gone()
    {
        if (_match_closing) close_record();
    }

    private void close_record()
    {
        if (_match_closed) return;
        _match_closed = true;
        if (setup.records is not { } k || book is not { } b) return;
        if (setup.ranked) k.SaveMultiRecode(setup.host, b.win_count, b.lose_count);
        else k.SaveFriendRecode(setup.host, b.win_count, b.lose_count);
    }

    // A game's record: the points as the result page names them and, in a ranked match, the play streak after it;
    // a draw is recorded as a win of 0 points.
    private void record_game(in MultiBooking b)
    {
        if (_match_closed || setup.records is not { } k) return;
        bool won = b.outcome != MultiOutcome.Lose;
        if (setup.ranked) k.AddMultiRecodeList(won, b.shown, b.outcome == MultiOutcome.Draw ? 0 : b.streak_after);
        else k.AddFriendRecodeList(won, b.shown);
    }
}
