using Tesmor.Cloud;
using Tesmor.Cloud.Backend;

namespace Tesmor.Game.Foundation.Regions;

/// <summary>
/// The region tables of the realtime tree, made from a <see cref="RegionTable"/>:
/// <list type="bullet">
/// <item>"map/do/{province}": the province's full name;</item>
/// <item>"map/gu/{district}": "FIELD2" its province's code, "FIELD3" its name;</item>
/// <item>"map/dong/{district}/{neighbourhood}": "FIELD2" the neighbourhood's name, "FIELD3" its code;</item>
/// <item>"new_map/dong/{neighbourhood}": "FIELD2" its district's code.</item>
/// </list>
/// Codes are text. The province "08" has no district level: its one district is kept under the province's own code
/// and name, so its neighbourhoods are at "map/dong/08" and point back to district "08", as the chooser stores them.
/// </summary>
public static class RegionTree
{
    /// <summary>The two top-level tree nodes the tables live in.</summary>
    public const string MapRoot = "map", NewMapRoot = "new_map";

    /// <summary>The tree writes that put the whole tables in place (replacing what was there).</summary>
    public static IReadOnlyList<TreeWrite> Writes(RegionTable table) =>
    [
        new TreeWrite("/" + MapRoot, Map(table)),
        new TreeWrite("/" + NewMapRoot, NewMap(table)),
    ];

    /// <summary>The district code a neighbourhood is filed under: its own, or the province's code for "08".</summary>
    public static string FiledDistrict(RegionTable table, RegionDistrict district) =>
        district.ProvinceCode == RegionTable.NoDistrictProvince ? RegionTable.NoDistrictProvince : district.Code;

    /// <summary>The "map" node: "do", "gu" and "dong".</summary>
    public static CloudValue Map(RegionTable table)
    {
        var provinceName = table.Provinces.ToDictionary(p => p.Code, p => p.Name, StringComparer.Ordinal);
        var districtOf = table.Districts.ToDictionary(d => d.Code, StringComparer.Ordinal);

        var doNode = table.Provinces.Select(p => Pair(p.Code, CloudValue.Text(p.Name)));
        var gu = new Dictionary<string, CloudValue>(StringComparer.Ordinal);
        foreach (var d in table.Districts)
        {
            string key = FiledDistrict(table, d);
            string name = key == d.Code ? d.Name : provinceName[d.ProvinceCode];
            gu[key] = Fields(("FIELD2", d.ProvinceCode), ("FIELD3", name));
        }
        var dong = new Dictionary<string, Dictionary<string, CloudValue>>(StringComparer.Ordinal);
        foreach (var n in table.Neighbourhoods)
        {
            string key = FiledDistrict(table, districtOf[n.DistrictCode]);
            if (!dong.TryGetValue(key, out var list)) dong[key] = list = new Dictionary<string, CloudValue>(StringComparer.Ordinal);
            list[n.Code] = Fields(("FIELD2", n.Name), ("FIELD3", n.Code));
        }
        return CloudValue.Map(
        [
            Pair("do", CloudValue.Map(doNode)),
            Pair("gu", CloudValue.Map(gu)),
            Pair("dong", CloudValue.Map(dong.Select(kv => Pair(kv.Key, CloudValue.Map(kv.Value))))),
        ]);
    }

    /// <summary>The "new_map" node: "dong", each neighbourhood's district.</summary>
    public static CloudValue NewMap(RegionTable table)
    {
        var districtOf = table.Districts.ToDictionary(d => d.Code, StringComparer.Ordinal);
        var dong = table.Neighbourhoods.Select(n => Pair(n.Code, Fields(("FIELD2", FiledDistrict(table, districtOf[n.DistrictCode])))));
        return CloudValue.Map([Pair("dong", CloudValue.Map(dong))]);
    }

    private static KeyValuePair<string, CloudValue> Pair(string key, CloudValue value) => new(key, value);

    private static CloudValue Fields(params (string Key, string Text)[] fields) =>
        CloudValue.Map(fields.Select(f => Pair(f.Key, CloudValue.Text(f.Text))));
}
