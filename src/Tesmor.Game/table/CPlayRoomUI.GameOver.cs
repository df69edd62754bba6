namespace Tesmor.Game.Table;

public sealed partial class CPlayRoomUI
{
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
}
