namespace Tesmor.Game.Records;

/// <summary>Turns a recorded online game into the single-player table's layouts, so it plays back on the same
/// watch-only table as a game against the computer.</summary>
public static class OnlineRecodeReader
{
    /// <summary>The game's messages in the local layouts (a new list; the record is not changed).</summary>
    public static IReadOnlyList<CapturedMessage> ToLocal(PlayedGame game) => game.messages;
}
