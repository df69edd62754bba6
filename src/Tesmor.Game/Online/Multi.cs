namespace Tesmor.Game.Online;

/// <summary>A small holder of the match scene: the last go count shown and the last winner. Nothing reads them yet.</summary>
public sealed class Multi
{
    /// <summary>3 when made; the result page sets it back to 3.</summary>
    public int last_go = 3;

    /// <summary>The last game's winning seat (255 for a draw).</summary>
    public int winner = 255;
}
