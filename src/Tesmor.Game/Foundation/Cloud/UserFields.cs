using Tesmor.Cloud;
using Tesmor.Game.Foundation.Save;

namespace Tesmor.Game.Foundation.Cloud;

/// <summary>The member groups that the user record ("Users") and the ranking record ("UserRanking") share, under
/// their stored names; each writer composes its merge from them.</summary>
internal static class UserFields
{
    /// <summary>"Kakao" and the server time stamp "time": the head of every whole-record merge.</summary>
    public static Dictionary<string, object?> Head(save p) => new()
    {
        ["Kakao"] = p.kakao_Id,
        ["time"] = FieldValue.ServerTimestamp,
    };

    /// <summary>The six region members.</summary>
    public static Dictionary<string, object?> Region(this Dictionary<string, object?> d, save p)
    {
        d["Map_code"] = p.my_map_code;
        d["Map_name"] = p.my_map_name ?? "";
        d["Middle_Map_code"] = p.my_gu_code;
        d["Middle_Map_name"] = p.my_gu_name;
        d["Top_Map_code"] = p.my_do_code;
        d["Top_Map_name"] = p.my_do_name;
        return d;
    }

    /// <summary>"Name" and "Tier".</summary>
    public static Dictionary<string, object?> NameAndTier(this Dictionary<string, object?> d, save p)
    {
        d["Name"] = p.id;
        d["Tier"] = p.my_tier;
        return d;
    }

    /// <summary>The profile: name, tier, age band and gender.</summary>
    public static Dictionary<string, object?> Profile(this Dictionary<string, object?> d, save p)
    {
        d.NameAndTier(p);
        d["Old"] = p.my_old;
        d["Gender"] = p.my_gender;
        return d;
    }

    /// <summary>The all-time single-player and online totals.</summary>
    public static Dictionary<string, object?> Totals(this Dictionary<string, object?> d, save p)
    {
        d["Score"] = p.full_score;
        d["Win"] = p.full_win_count;
        d["Lose"] = p.full_lose_count;
        d["Multi_score"] = p.multi_score;
        d["Multi_win"] = p.multi_win_count;
        d["Multi_lose"] = p.multi_lose_count;
        return d;
    }
}
