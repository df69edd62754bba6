using Tesmor.Game.Foundation.Save;

namespace Tesmor.Game.OnlineTable;

/// <summary>The app's ledger of online games: <see cref="save"/>'s online bookings and its stored hearts.</summary>
public sealed class SaveMultiLedger(save s) : IMultiLedger
{
    /// <summary>The balance; a change is stored at once and never leaves it below 0.</summary>
    public int heart
    {
        get => s.heart;
        set => s.StoreHeart(value);
    }

    /// <inheritdoc/>
    public void Multi_Win(int points) => s.Multi_Win(points);
    /// <inheritdoc/>
    public void Multi_Lose(int points) => s.Multi_Lose(points);
    /// <inheritdoc/>
    public int day_score => s.day_score;
    /// <inheritdoc/>
    public int full_score => s.full_score;
    /// <inheritdoc/>
    public int multi_win_count => s.multi_win_count;
}
