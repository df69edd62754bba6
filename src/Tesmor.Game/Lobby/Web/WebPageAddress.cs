using System.Globalization;
using System.Text;

namespace Tesmor.Game.Lobby.Web;

/// <summary>The three lobby pages.</summary>
public enum WebPageKind { Notice, Ranking, Friends }

/// <summary>
/// Addresses of the lobby pages: base + path + query with the pages' keys in their order. Every value is escaped, so
/// a nickname such as "x&amp;tier=9" stays one value. The ranking's last key "myKakao" takes its value with no "=".
/// </summary>
public static class WebPageAddress
{
    public const string NoticePath = "noticeBoard/noticeDovelBoard.html";
    public const string RankingPath = "ranking/scoreRankingV3.html";
    public const string FriendsPath = "friend/friendsV3.html";

    /// <summary>The path of a page.</summary>
    public static string PathOf(WebPageKind kind) => kind switch
    {
        WebPageKind.Notice => NoticePath,
        WebPageKind.Ranking => RankingPath,
        _ => FriendsPath,
    };

    /// <summary>The page of a path, or none.</summary>
    public static WebPageKind? KindOf(string path) => path switch
    {
        NoticePath => WebPageKind.Notice,
        RankingPath => WebPageKind.Ranking,
        FriendsPath => WebPageKind.Friends,
        _ => null,
    };

    /// <summary>Joins the base and a path with exactly one "/".</summary>
    public static string Join(string baseAddress, string path) => baseAddress.TrimEnd('/') + "/" + path;

    private static string E(string? s) => Uri.EscapeDataString(s ?? "");
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The notice board's address.</summary>
    public static string Notice(string baseAddress) => Join(baseAddress, NoticePath);

    /// <summary>The ranking query.</summary>
    public static string RankingQuery(PagePlayer p)
    {
        var sb = new StringBuilder("?area=").Append(E(p.my_do_code))
            .Append("&areaName=").Append(E(p.my_do_name))
            .Append("&village=").Append(N(p.my_map_code))
            .Append("&villageName=").Append(E(p.my_map_name))
            .Append("&friends=");
        foreach (var f in p.my_friends_id_list) sb.Append(E(f)).Append('@');
        return sb.Append("&myKakao").Append(E(p.kakao_Id)).ToString();
    }

    /// <summary>The web ranking's address.</summary>
    public static string Ranking(string baseAddress, PagePlayer p) => Join(baseAddress, RankingPath) + RankingQuery(p);

    /// <summary>The friends page query.</summary>
    public static string FriendsQuery(PagePlayer p) =>
        "?kakao=" + E(p.kakao_Id) + "&gender=" + E(p.my_gender) + "&map=" + E(p.my_do_name + " " + p.my_map_name)
        + "&name=" + E(p.id) + "&old=" + E(p.my_old) + "&tier=" + N(p.my_tier) + "&heart=" + N(p.heart);

    /// <summary>The web friends page's address.</summary>
    public static string Friends(string baseAddress, PagePlayer p) => Join(baseAddress, FriendsPath) + FriendsQuery(p);

    /// <summary>The address as loaded: every blank becomes "%20".</summary>
    public static string ForLoad(string address) => address.Replace(" ", "%20", StringComparison.Ordinal);

    /// <summary>
    /// Reads an address back: the page (none when the path is not one of the three) and the query values, unescaped.
    /// The "myKakao" key's value is the rest of its part after the key; "friends" is split on "@" by the caller.
    /// </summary>
    public static (WebPageKind? kind, Dictionary<string, string> query) Parse(string address)
    {
        var q = new Dictionary<string, string>(StringComparer.Ordinal);
        var at = address.IndexOf('?');
        var path = at < 0 ? address : address[..at];
        WebPageKind? kind = null;
        foreach (WebPageKind k in Enum.GetValues<WebPageKind>())
            if (path.EndsWith("/" + PathOf(k), StringComparison.Ordinal)) kind = k;
        if (at >= 0)
        {
            foreach (var part in address[(at + 1)..].Split('&'))
            {
                if (part.Length == 0) continue;
                var eq = part.IndexOf('=');
                string key, value;
                if (part.StartsWith("myKakao", StringComparison.Ordinal) && (eq < 0 || eq > "myKakao".Length)) { key = "myKakao"; value = part["myKakao".Length..]; }
                else if (eq < 0) { key = part; value = ""; }
                else { key = part[..eq]; value = part[(eq + 1)..]; }
                q[key] = Uri.UnescapeDataString(value);
            }
        }
        return (kind, q);
    }

    /// <summary>The "friends" value as ids (each id is followed by "@", the last one too).</summary>
    public static List<string> FriendIds(string value) => value.Split('@', StringSplitOptions.RemoveEmptyEntries).ToList();
}
