using Tesmor.Game.Online;
using Tesmor.Game.OnlineTable;

namespace Tesmor.Desktop.Autoplay;

/// <summary>A ledger that only tallies what a match booked, for a device whose hearts the match controller keeps.</summary>
public sealed class TallyLedger(IMatchPlayer player) : IMultiLedger
{
    /// <inheritdoc/>
    public int heart { get => player.heart; set { } }
    /// <summary>Points booked, won and lost, over the run.</summary>
    public long won, lost;
    /// <inheritdoc/>
    public void Multi_Win(int points) => won += points;
    /// <inheritdoc/>
    public void Multi_Lose(int points) => lost += points;
    /// <inheritdoc/>
    public int multi_win_count => player.win;
}
