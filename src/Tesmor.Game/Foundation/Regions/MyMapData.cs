using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;

namespace Tesmor.Game.Foundation.Regions;

/// <summary>
/// The province short names and the three region reads that complete a stored neighbourhood's district and province.
/// Each read stores its result in <see cref="save"/> and raises one flag (or <c>complete</c> when it fails); the
/// polling routine of <see cref="save.GetMyMapData"/> starts the next.
/// </summary>
public static class MyMapData
{
    private static readonly Dictionary<string, string> short_names = new(StringComparer.Ordinal)
    {
        ["서울특별시"] = "서울", ["부산광역시"] = "부산", ["대구광역시"] = "대구", ["인천광역시"] = "인천",
        ["광주광역시"] = "광주", ["대전광역시"] = "대전", ["울산광역시"] = "울산", ["세종특별자치시"] = "세종",
        ["경기도"] = "경기", ["강원도"] = "강원", ["충청북도"] = "충북", ["충청남도"] = "충남",
        ["전라북도"] = "전북", ["전라남도"] = "전남", ["경상북도"] = "경북", ["경상남도"] = "경남",
        ["제주특별자치도"] = "제주",
    };

    /// <summary>The short name of a full province name; "" for any other text.</summary>
    public static string DoMapSet(string? full_name) =>
        full_name is not null && short_names.TryGetValue(full_name, out var s) ? s : "";

    /// <summary>True for a region code that may become a path segment: 1 to 16 decimal digits.</summary>
    public static bool IsRegionCode(string? code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 16) return false;
        foreach (var c in code) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>Reads "new_map"/"dong"/code: its "FIELD2" is the district code.</summary>
    public static void GetMyGu(save player, string code) =>
        read(player, "new_map/dong/", code, snap =>
        {
            if (!snap.HasChildren) return;
            var gu = snap.Child("FIELD2").ValueText ?? "";
            player.Engine.Log.Log("snapshot " + snap.Key);
            player.Engine.Log.Log("FIELD2 " + gu);
            player.my_gu_code = gu;
            player.got_gu_code = true;
        });

    /// <summary>Reads "map"/"gu"/code: "FIELD2" is the province code, "FIELD3" the district's name.</summary>
    public static void GetMyGuData(save player, string code) =>
        read(player, "map/gu/", code, snap =>
        {
            if (!snap.HasChildren) return;
            player.my_do_code = snap.Child("FIELD2").ValueText ?? "";
            player.my_gu_name = snap.Child("FIELD3").ValueText ?? "";
            player.got_gu_name = true;
        });

    /// <summary>Reads "map"/"do"/code: the province's full name, stored in short form.</summary>
    public static void GetMyDo(save player, string code) =>
        read(player, "map/do/", code, snap =>
        {
            if (!snap.Exists) return;
            player.my_do_name = DoMapSet(snap.ValueText);
            player.Engine.Log.Log("my do " + player.my_do_name);
            player.got_do = true;
        });

    private static void read(save player, string table, string code, Action<TreeSnapshot> found)
    {
        var tree = AppCloud.Of(player.Engine)?.Tree;
        // A code that is not a plain number would change the path read; like a failed read it ends the completion.
        if (tree is null || !IsRegionCode(code))
        {
            player.complete = true;
            return;
        }
        tree.Reference(table + code).GetValueAsync().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) found(t.Finished());
            else player.complete = true;
        }, TaskContinuationOptions.ExecuteSynchronously);
    }
}
