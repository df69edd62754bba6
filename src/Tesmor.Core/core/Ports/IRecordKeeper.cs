namespace Tesmor.Core.Ports;

/// <summary>The game-record keeper that the single-player table feeds.</summary>
public interface IRecordKeeper
{
    /// <summary>Starts a new game record and its play clock.</summary>
    void StartRecode();

    /// <summary>Appends a copy of a room message to the current game's record.</summary>
    void SaveAIRecode(List<string> msg);

    /// <summary>Closes the record: winner 1 for a human win, else 0; the points booked; the win streak kept.</summary>
    void AddAIRecodeList(int winner, int score, int straight);
}

/// <summary>Keeps nothing.</summary>
public sealed class NullRecordKeeper : IRecordKeeper
{
    /// <inheritdoc/>
    public void StartRecode() { }
    /// <inheritdoc/>
    public void SaveAIRecode(List<string> msg) { }
    /// <inheritdoc/>
    public void AddAIRecodeList(int winner, int score, int straight) { }
}
