using Tesmor.Core.Net;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>Go or stop.</summary>
public sealed class CPopupGoStop : TablePopup
{
    /// <summary>The line with the points and goes so far, over the two answers.</summary>
    public UIText? status;

    /// <summary>Shows the points and goes the question is asked at.</summary>
    public void show_score(int score, int go)
    {
        if (status is not null) status.Value = "지금 " + score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + "점 · " + go + "고";
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (table is { } t)
        {
            int at = t.player_me_index * 5;
            show_score(t.last_statistics[at], t.last_statistics[at + 1]);
        }
    }

    /// <summary>Sends ANSWER_GO_OR_STOP.</summary>
    public void on_choice_go_or_stop(byte is_go) => hide_and_send(AI_PROTOCOL.ANSWER_GO_OR_STOP, is_go);

    protected override void answer(int slot)
    {
        if (slot == 0)
        {
            // Set before the send: the room's go notice arrives inside it.
            table?.answered_go();
            on_choice_go_or_stop(1);
        }
        else on_choice_go_or_stop(0);
    }
}
