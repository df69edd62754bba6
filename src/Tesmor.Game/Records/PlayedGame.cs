// Member names and their order are the stored forms of a record (the local file and the record JSON): never rename
// or reorder them.
#pragma warning disable CA1707, IDE1006 // the record members keep their stored names

namespace Tesmor.Game.Records;

/// <summary>What every recorded game has, whichever table played it.</summary>
public abstract class PlayedGame
{
    /// <summary>Local date and time of the game's end, "yyyy-MM-dd H:mm".</summary>
    public string play_time = "";
    /// <summary>"AI대전", or "사용자 대전 …"/"친구 대전 …" with the opponent's region and name.</summary>
    public string game_mode = "";
    /// <summary>The recording player won.</summary>
    public bool winner;
    /// <summary>The recording device hosted the room (always true for single play).</summary>
    public bool player_index;
    /// <summary>The points the table booked for the game.</summary>
    public int final_score;
    /// <summary>The opponent's tier id for ranked games, else 0.</summary>
    public int tier_bonus;
    /// <summary>The streak the game's streak bonus rested on (0 for a loss and for friend games).</summary>
    public int straight_bonus;

    /// <summary>The game's messages, time and message.</summary>
    public abstract IReadOnlyList<CapturedMessage> messages { get; }
}
