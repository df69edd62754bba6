namespace Tesmor.Game.Table;

/// <summary>One settled game, as the table booked it (for reports and checks).</summary>
public sealed record GameSettlement(bool puck, GameResult result, Settled settled, ScoreChange change, int hearts_before, int tier_before);
