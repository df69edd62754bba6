// Member names and their order are the stored forms of a record (the local file and the record JSON): never rename
// or reorder them.
#pragma warning disable CA1707, IDE1006 // the record members keep their stored names

namespace Tesmor.Game.Records;

/// <summary>One stored record: one single-player game, or one whole online match.</summary>
public sealed class GameRecode
{
    /// <summary>The recording player's id followed by the whole local seconds at the close.</summary>
    public string key = "";
    /// <summary>"ai", "multi" or "friend".</summary>
    public string mode = "";
    /// <summary>The result text ("승리 획득 점수 45", "4전 3승 1패").</summary>
    public string win_lose = "";
    /// <summary>The recording player's nickname.</summary>
    public string my_data = "";
    /// <summary>The recording player's region.</summary>
    public string my_map_data = "";
    /// <summary>"AI" or the opponent's name.</summary>
    public string other_data = "";
    /// <summary>The opponent's region ("" for single play).</summary>
    public string other_map_data = "";
    /// <summary>The one game of an "ai" record; null in online records.</summary>
    public List<AIGameRecode>? ai_recode;
    /// <summary>The games of an online record in the order played; null in "ai" records.</summary>
    public List<MultiGameRecode>? multi_recode;

    /// <summary>The games of the record as one list of the shared shape (an absent list is empty).</summary>
    public IReadOnlyList<PlayedGame> games =>
        ai_recode is { Count: > 0 } a ? a : multi_recode is { Count: > 0 } m ? m : [];
}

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

/// <summary>One single-player game.</summary>
public sealed class AIGameRecode : PlayedGame
{
    /// <summary>The game's messages in arrival order.</summary>
    public List<AIRecode> ai_recode = new();

    /// <inheritdoc/>
    public override IReadOnlyList<CapturedMessage> messages => ai_recode;
}

/// <summary>One game of an online match.</summary>
public sealed class MultiGameRecode : PlayedGame
{
    /// <summary>The game's messages in arrival order.</summary>
    public List<MultiRecode> multi_recode = new();

    /// <inheritdoc/>
    public override IReadOnlyList<CapturedMessage> messages => multi_recode;
}

/// <summary>A message as the table received it, with the play clock at its arrival.</summary>
public abstract class CapturedMessage
{
    /// <summary>Play-clock seconds at arrival.</summary>
    public float time;
    /// <summary>A copy of the message; element 0 is the id.</summary>
    public List<string> packet = new();
}

/// <summary>A single-player table message (local layouts).</summary>
public sealed class AIRecode : CapturedMessage;

/// <summary>An online table message (online layouts).</summary>
public sealed class MultiRecode : CapturedMessage;

/// <summary>Bounds on every record the app reads or keeps, so a crafted one can neither exhaust memory nor reach the
/// table with nonsense.</summary>
public static class RecodeLimits
{
    /// <summary>Records the local file keeps.</summary>
    public const int LocalRecords = 50;
    /// <summary>Records of the cloud box.</summary>
    public const int CloudBox = 5;
    /// <summary>Games of one record.</summary>
    public const int Games = 64;
    /// <summary>Messages of one game.</summary>
    public const int Messages = 4096;
    /// <summary>Elements of one message.</summary>
    public const int Elements = 512;
    /// <summary>Characters of one text member or element.</summary>
    public const int Text = 256;
    /// <summary>Characters of a record's JSON text.</summary>
    public const int JsonChars = 4 * 1024 * 1024;
}
