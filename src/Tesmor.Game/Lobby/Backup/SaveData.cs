using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Tiers;

namespace Tesmor.Game.Lobby.Backup;

/// <summary>One daily backup as listed and restored; values are clamped when read (hearts 0-9999, counters at least
/// 0, the tier 2-9), since anyone holding the identity could have written the document.</summary>
public sealed class SaveData
{
    public string day = "", id = "";
    public int tier, win, lose, score, m_win, m_lose, m_score, map_code;
    public string map_name = "", middle_map_code = "", middle_map_name = "", top_map_code = "", top_map_name = "";
    public int count, m_count;
    public string user_id = "", old = "", gender = "";
    public int heart;

    /// <summary>True when the backup's region members are all there and its code parses.</summary>
    public bool has_region;

    /// <summary>Copies the nickname (unless the backup has none), the tier and the single-player and online totals into
    /// the player state (the rest of a restore differs between the first scene's offer and the account page's list).</summary>
    public void CopyStatsTo(save p)
    {
        if (id != "") p.id = id;
        p.my_tier = tier;
        p.my_tier_level = Tier.TierCheck(tier);
        p.full_score = score;
        p.full_win_count = win;
        p.full_lose_count = lose;
        p.full_play_count = count;
        p.multi_score = m_score;
        p.multi_win_count = m_win;
        p.multi_lose_count = m_lose;
        p.multi_play_count = m_count;
    }

    /// <summary>Reads a backup document; false with a reason when a required member is missing or not a number.</summary>
    public static bool TryRead(DocumentSnapshot doc, out SaveData data, out string problem)
    {
        data = new SaveData { day = doc.Id };
        var missing = "";
        var d = data;
        int number(string field, int min, int max)
        {
            if (missing.Length > 0) return 0;
            if (!doc.TryGetValue<long>(field, out var v))
            {
                missing = "\"" + field + "\" is missing or not an integer";
                return 0;
            }
            return (int)Math.Clamp(v, min, max);
        }
        string text(string field) => doc.TryGetValue<string>(field, out var s) ? s : "";
        d.id = text("id");
        d.tier = number("tier", 2, 9);
        d.old = text("old");
        d.gender = text("gender");
        d.heart = number("heart", 0, save.MaxHeart);
        d.win = number("win", 0, int.MaxValue / 2);
        d.lose = number("lose", 0, int.MaxValue / 2);
        d.score = number("score", 0, int.MaxValue);
        d.m_win = number("multi_win", 0, int.MaxValue / 2);
        d.m_lose = number("multi_lose", 0, int.MaxValue / 2);
        d.m_score = number("multi_score", 0, int.MaxValue);
        d.user_id = text("user_id");
        d.count = d.win + d.lose;
        d.m_count = d.m_win + d.m_lose;
        // The region: a code that does not parse or missing members leave the backup without one (a neighbourhood
        // without its district and province is still read: the first scene's offer looks those up).
        if (doc.TryGetValue<string>("map_code", out var code) && int.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out var c)
            && doc.TryGetValue<string>("map_name", out var name))
        {
            d.map_code = c;
            d.map_name = name;
            if (doc.ContainsField("middle_map_code") && doc.ContainsField("top_map_code"))
            {
                d.has_region = true;
                d.middle_map_code = text("middle_map_code");
                d.middle_map_name = text("middle_map_name");
                d.top_map_code = text("top_map_code");
                d.top_map_name = text("top_map_name");
            }
        }
        problem = missing;
        return missing.Length == 0;
    }
}
