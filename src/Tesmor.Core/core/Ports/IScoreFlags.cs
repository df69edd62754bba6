namespace Tesmor.Core.Ports;

/// <summary>The play scene's score flags that the rules read and write (owned by the single-player table).</summary>
public interface IScoreFlags
{
    /// <summary>True while it is the human seat's turn; decides a game's first seat and flips at each turn change.</summary>
    bool myturn { get; set; }

    /// <summary>Set by the room before each result: 1 when seat 0 wins, 0 when seat 1 wins.</summary>
    int win { get; set; }

    /// <summary>The seat that most recently said go this game; 3 when none.</summary>
    byte last_go { get; set; }

    /// <summary>Set when a deal is refused for lack of hearts.</summary>
    bool NonHeart { get; set; }

    /// <summary>Shows the restart popup after a drawn game.</summary>
    void Restart();
}

/// <summary>Score flags kept in memory, for tests and headless games.</summary>
public sealed class HeadlessScoreFlags : IScoreFlags
{
    /// <inheritdoc/>
    public bool myturn { get; set; } = true;
    /// <inheritdoc/>
    public int win { get; set; }
    /// <inheritdoc/>
    public byte last_go { get; set; } = 3;
    /// <inheritdoc/>
    public bool NonHeart { get; set; }
    /// <summary>How many times the restart popup was asked for.</summary>
    public int restart_count { get; private set; }
    /// <inheritdoc/>
    public void Restart() => restart_count++;
}
