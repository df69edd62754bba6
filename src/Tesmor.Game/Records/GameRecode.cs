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
    /// <summary>Seconds of a game's play clock a message may carry: far past any game, and where a step of the replay
    /// clock (a float) still moves it on.</summary>
    public const float Seconds = 86_400f;
    /// <summary>Highest win streak of a single-player game (the table's streak stops there).</summary>
    public const int SingleStreak = 6;
    /// <summary>Characters of one text member or element.</summary>
    public const int Text = 256;
    /// <summary>Characters of a record's JSON text.</summary>
    public const int JsonChars = 4 * 1024 * 1024;
}
