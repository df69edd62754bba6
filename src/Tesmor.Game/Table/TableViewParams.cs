namespace Tesmor.Game.Table;

/// <summary>
/// The numbers the one table view differs in between the tables that use it: where each further card of a floor
/// month lies (the fan), how long the deal waits once the cards are out, how long after a turn starts the hint marks
/// show and whether marks still shown are cleared first.
/// </summary>
public sealed record TableViewParams(System.Numerics.Vector2 floor_fan, float deal_end_wait, float hint_delay, bool hint_clears)
{
    /// <summary>The single-player table (and the online table on its view).</summary>
    public static readonly TableViewParams Table = new(new System.Numerics.Vector2(12, -12), 0f, 0.1f, false);

    /// <summary>The replay table: a wider fan, a pause after the deal and the marks half a second into a turn.</summary>
    public static readonly TableViewParams Replay = new(new System.Numerics.Vector2(18, -15), 0.5f, 0.5f, true);
}
