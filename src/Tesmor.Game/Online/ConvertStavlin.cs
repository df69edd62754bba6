namespace Tesmor.Game.Online;

/// <summary>
/// Conversions between this game's profile values and the shared matching vocabulary: rating and age words, gender
/// and tier codes, a money amount. Each tier starts at its listed amount: a money amount has the tier whose start is
/// the last one at or below it (anything below CHO1's start, negative money too, is CHO1; from SEOKSA's start on,
/// BACKSA), so 39,999,999,999 is KO1 and 40,000,000,000 KO2.
/// </summary>
public static class ConvertStavlin
{
    /// <summary>The matching tiers.</summary>
    public enum TIER { CHO1, CHO2, CHO3, CHO4, CHO5, CHO6, JONG1, JONG2, JONG3, KO1, KO2, KO3, DE1, DE2, DE3, DE4, SEOKSA, BACKSA }

    /// <summary>The matching age bands.</summary>
    public enum OLD { NONE, TEN, TWENTY, THIRTY, FORTY, FIFTY, SIXTY, SEVENTY }

    /// <summary>The matching genders.</summary>
    public enum GENDER { NONE, MALE, FEMALE }

    /// <summary>The matching vocabulary's rating words: the usual one and the other.</summary>
    public const string NOMAL = "NOMAL", RANKED = "RANKED";

    /// <summary>The highest money.</summary>
    public const long MaxMoney = 9_999_999_999_999_999;

    private static readonly long[] bounds =
    [
        3_000_000, 5_000_000, 10_000_000, 30_000_000, 50_000_000, 100_000_000, 500_000_000, 1_000_000_000, 5_000_000_000,
        10_000_000_000, 40_000_000_000, 100_000_000_000, 500_000_000_000, 1_000_000_000_000, 50_000_000_000_000,
        500_000_000_000_000, 1_000_000_000_000_000,
    ];

    /// <summary>(whole score + today's) × 1000 + 2,000,000, in 64 bits, at most <see cref="MaxMoney"/>.</summary>
    public static long money(long full_score, long day_score) => Math.Min((full_score + day_score) * 1000 + 2_000_000, MaxMoney);

    /// <summary>The tier of a money amount.</summary>
    public static TIER tier_check(long money)
    {
        if (money >= bounds[^1]) return TIER.BACKSA;
        for (int i = bounds.Length - 2; i > 0; i--)
            if (money >= bounds[i]) return (TIER)i;
        return TIER.CHO1;
    }

    /// <summary>"일반" or "nomal" → NOMAL; any other rating word → the other word.</summary>
    public static string to_stavlin_rating(string r) => r is "일반" or "nomal" ? NOMAL : RANKED;

    /// <summary>NOMAL → "일반"; any other → the other word.</summary>
    public static string to_rating(string r) => r == NOMAL ? "일반" : RANKED;

    /// <summary>"10대"/"10's" … "70대"/"70's" → TEN … SEVENTY; anything else → "".</summary>
    public static string to_stavlin_old(string old)
    {
        for (int d = 1; d <= 7; d++)
            if (old == $"{d}0대" || old == $"{d}0's") return ((OLD)d).ToString();
        return "";
    }

    /// <summary>TEN … SEVENTY → "10대" … "70대"; anything else → "".</summary>
    public static string to_old(string old) =>
        Enum.TryParse<OLD>(old, out var o) && o != OLD.NONE && old == o.ToString() ? $"{(int)o}0대" : "";

    /// <summary>"남" or "male" → MALE; anything else → FEMALE.</summary>
    public static string to_stavlin_gender(string g) => g is "남" or "male" ? "MALE" : "FEMALE";

    /// <summary>MALE → "남"; anything else → "여".</summary>
    public static string to_gender(string g) => g == "MALE" ? "남" : "여";

    /// <summary>The tier number of a matching tier name: CHO1-2 3, CHO3-4 4, CHO5-6 5, JONG 6, KO 7, DE 8, else 9.</summary>
    public static int to_tier(string t) => t switch
    {
        "CHO1" or "CHO2" => 3,
        "CHO3" or "CHO4" => 4,
        "CHO5" or "CHO6" => 5,
        "JONG1" or "JONG2" or "JONG3" => 6,
        "KO1" or "KO2" or "KO3" => 7,
        "DE1" or "DE2" or "DE3" or "DE4" => 8,
        _ => 9,
    };
}
