#pragma warning disable IDE1006 // the members keep their established names

namespace Tesmor.Game.Records;

/// <summary>One entry of the public replay feed as a page holds it (in memory only).</summary>
public sealed class VistrelRecodeData(GameRecode gameRecode, string key, string kakao, string title, string time,
    string user_data, string user_map_data, string other_data, string other_map_data, int heart)
{
    /// <summary>The record.</summary>
    public GameRecode gameRecode = gameRecode;
    /// <summary>The feed document's id.</summary>
    public string key = key;
    /// <summary>The uploader's id (set by the service from the uploader's identity).</summary>
    public string kakao = kakao;
    /// <summary>The title.</summary>
    public string title = title;
    /// <summary>The upload time, UTC, as "yyyy-MM-dd HH:mm:ss".</summary>
    public string time = time;
    /// <summary>The uploader's nickname.</summary>
    public string user_data = user_data;
    /// <summary>The uploader's region.</summary>
    public string user_map_data = user_map_data;
    /// <summary>The opponent's name.</summary>
    public string other_data = other_data;
    /// <summary>The opponent's region.</summary>
    public string other_map_data = other_map_data;
    /// <summary>The view count (the feed's popularity tab orders by it).</summary>
    public int heart = heart;
    /// <summary>Hearts the entry received.</summary>
    public int hearts;
    /// <summary>The uploader's tier when it uploaded ("user_tier"; 0 when unknown).</summary>
    public int user_tier;
}
