/*
 * Checks the region tables from three sides: the built-in table's contents, the four tree nodes
 * that seeding or loading writes from it, and how table text is refused when a line is bad. Most
 * store tests open an embedded database in a temporary directory, run `RegionSeeding` against its
 * backend, then read the nodes back through `Node` and compare them with `RegionTable.Embedded` or
 * the three-row `SmallTable`. The last test goes through the command line instead, using the same
 * directory for its table file and its data.
 */
using System.Text.Json;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Game.Foundation.Regions;

namespace Tesmor.Desktop.Tests;

public sealed class RegionTablesTests : IDisposable
{
    private readonly string _dir = TestTemp.NewDirectory("regions");

    /// <summary>
    /// The test framework calls this after the test method has ended, so each `await using` store
    /// is already closed when its files are deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private CloudConnection Store(string name = "cloud.db") => CloudConnection.OpenEmbedded(Path.Combine(_dir, name));

    /// <summary>
    /// Listed in code order: index i holds the name of code i + 1, so 세종특별자치시 at index 7 belongs to
    /// "08". Tests compare whole sequences with this, so moving an entry breaks them.
    /// </summary>
    private static readonly string[] ProvinceNames =
    [
        "서울특별시", "부산광역시", "대구광역시", "인천광역시", "광주광역시", "대전광역시", "울산광역시", "세종특별자치시", "경기도",
        "강원도", "충청북도", "충청남도", "전라북도", "전라남도", "경상북도", "경상남도", "제주특별자치도",
    ];

    [Fact]
    public void The_built_in_table_has_the_17_provinces_in_order_250_districts_and_3518_neighbourhoods()
    {
        var t = RegionTable.Embedded;
        Assert.Equal(Enumerable.Range(1, 17).Select(i => i.ToString("00")), t.Provinces.Select(p => p.Code));
        Assert.Equal(ProvinceNames, t.Provinces.Select(p => p.Name));
        Assert.Equal("세종특별자치시", t.Provinces.Single(p => p.Code == "08").Name);
        Assert.Equal(250, t.Districts.Count);
        Assert.Equal(3518, t.Neighbourhoods.Count);
    }

    /// <summary>
    /// A path without a value comes back as an empty dictionary, so callers can assert on emptiness
    /// or a count without a null check.
    /// </summary>
    private static async Task<Dictionary<string, CloudValue>> Node(CloudConnection c, string path)
    {
        var r = await c.Backend.ReadTreeAsync(path);
        return r.Value?.Fields.ToDictionary() ?? [];
    }

    [Fact]
    public async Task Seeded_tables_read_back_in_the_tree_format_and_every_neighbourhood_completes_to_its_province()
    {
        await using var c = Store();
        var result = await RegionSeeding.EnsureSeededAsync(c.Backend);
        Assert.Equal(new RegionLoadResult(17, 250, 3518, Written: true), result);

        var provinces = await Node(c, "/map/do");
        // Dictionary order is not relied on. The codes are zero-padded to two digits, so ordinal
        // order is also numeric order and lines up with the names.
        Assert.Equal(ProvinceNames, provinces.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value.AsText));
        var districts = await Node(c, "/map/gu");
        Assert.Equal(250, districts.Count);
        var newMap = await Node(c, "/new_map/dong");
        Assert.Equal(3518, newMap.Count);

        // Sejong: no district level; its neighbourhoods hang under "08", which stands as its own district.
        Assert.Equal(("08", "세종특별자치시"), (districts["08"].Fields["FIELD2"].AsText, districts["08"].Fields["FIELD3"].AsText));
        var sejong = await Node(c, "/map/dong/08");
        // The neighbourhood codes keep their own prefix, 29, although they are filed under 08. The
        // expected count is therefore taken by prefix from the source table, not by province code.
        Assert.Equal(RegionTable.Embedded.Neighbourhoods.Count(n => n.Code.StartsWith("29", StringComparison.Ordinal)), sejong.Count);
        Assert.All(sejong.Keys, code => Assert.Equal("08", newMap[code].Fields["FIELD2"].AsText));
        Assert.DoesNotContain(districts, d => d.Key != "08" && d.Value.Fields["FIELD2"].AsText == "08");

        // Every neighbourhood: its district lists it with its name and code, and the district's province exists.
        var dong = await Node(c, "/map/dong");
        int listed = 0;
        foreach (var n in RegionTable.Embedded.Neighbourhoods)
        {
            // FIELD2 changes meaning with the node: here it is the district code, under /map/dong
            // it is the neighbourhood's name, and under /map/gu the province code.
            string gu = newMap[n.Code].Fields["FIELD2"].AsText;
            var entry = dong[gu].Fields[n.Code].Fields;
            Assert.Equal((n.Name, n.Code), (entry["FIELD2"].AsText, entry["FIELD3"].AsText));
            Assert.Contains(districts[gu].Fields["FIELD2"].AsText, provinces.Keys);
            listed++;
        }
        Assert.Equal(3518, listed);
        // The loop proves that each neighbourhood in the table is listed under its district; this
        // total proves that the districts list nothing beyond those.
        Assert.Equal(3518, dong.Sum(d => d.Value.Fields.Count));

        // A district's listing by province, as the chooser queries it.
        var seoul = await c.Backend.ReadTreeAsync("/map/gu", new TreeQuerySpec(TreeOrder.Child, "FIELD2", CloudValue.Text("01")));
        Assert.Equal(25, seoul.Children.Count);
        Assert.Equal("종로구", seoul.Children[0].Value.Fields["FIELD3"].AsText);
    }

    [Fact]
    public async Task Seeding_is_done_once_and_never_replaces_tables_an_operator_loaded()
    {
        await using var c = Store();
        Assert.True((await RegionSeeding.EnsureSeededAsync(c.Backend)).Written);
        // The sequence is noted after the first seeding so that an unchanged value backs up the
        // second call's `Written: false`.
        long after = (await c.Backend.ReadTreeAsync("/map/do")).AsOfSequence;
        Assert.False((await RegionSeeding.EnsureSeededAsync(c.Backend)).Written);
        Assert.Equal(after, (await c.Backend.ReadTreeAsync("/map/do")).AsOfSequence);

        var small = RegionTable.Read(new StringReader(SmallTable), "small");
        await RegionSeeding.LoadAsync(c.Backend, small);
        Assert.False((await RegionSeeding.EnsureSeededAsync(c.Backend)).Written);
        // The small table has only these two provinces, so any of the other fifteen left from the
        // first seeding would fail here.
        Assert.Equal(["01", "08"], (await Node(c, "/map/do")).Keys.Order());
        Assert.Equal(3, (await Node(c, "/new_map/dong")).Count);   // the load replaced the whole tables
    }

    [Fact]
    public async Task A_seeding_held_until_the_first_frame_is_waited_for_by_its_readers()
    {
        await using var c = Store();
        var shown = new TaskCompletionSource();
        // The task is discarded because the test waits through `Ready`, which is given only the
        // connection's tree and must find the seeding already started. Calling it first would not
        // test that link.
        _ = RegionSeeding.StartSeeding(c, shown.Task);
        var ready = RegionSeeding.Ready(c.Tree);
        Assert.False(ready.IsCompleted);
        Assert.Empty(await Node(c, "/map/do"));   // nothing written before it begins
        shown.SetResult();
        await ready;
        Assert.Equal(ProvinceNames.Length, (await Node(c, "/map/do")).Count);
    }

    /// <summary>
    /// Columns are separated by tabs, which must survive editing. The last row names district
    /// 29010, yet its neighbourhood is read back under map/dong/08.
    /// </summary>
    private const string SmallTable = """
        # a comment
        province_code	province_name	district_code	district_name	neighbourhood_code	neighbourhood_name
        01	서울특별시	11010	종로구	11010530	사직동
        01	서울특별시	11010	종로구	11010540	삼청동
        08	세종특별자치시	29010	세종시	29010110	조치원읍
        """;

    [Theory]
    [InlineData("province\tname\n01\t서울특별시\t11010\t종로구\t11010530\t사직동", "line 1")]
    [InlineData("01\t서울특별시\t11010\t종로구\t11010530", "line 2: 5 columns")]
    [InlineData("1\t서울특별시\t11010\t종로구\t11010530\t사직동", "province code '1'")]
    [InlineData("01\t서울특별시\t11010\t종로구\t1101053x\t사직동", "neighbourhood code '1101053x'")]
    [InlineData("01\t서울특별시\t11010\t종로구\t99999999999\t사직동", "neighbourhood code '99999999999'")]
    [InlineData("01\t서울특별시\t11010\t\t11010530\t사직동", "column 4 is empty")]
    [InlineData("01\t서울특별시\t11010\t종로구\t11010530\t사직동\n01\t서울\t11020\t중구\t11020530\t소공동", "line 3: province 01")]
    [InlineData("01\t서울특별시\t11010\t종로구\t11010530\t사직동\n02\t부산광역시\t11010\t종로구\t21010530\t중앙동", "line 3: district 11010")]
    [InlineData("01\t서울특별시\t11010\t종로구\t11010530\t사직동\n01\t서울특별시\t11010\t종로구\t11010530\t삼청동", "line 3: neighbourhood 11010530 is listed twice")]
    [InlineData("", "no regions")]
    public void A_table_file_with_a_bad_line_is_refused_with_its_line(string body, string message)
    {
        // Only the case that tests a wrong header brings its own; the rest get the right one in
        // front. An empty body thus becomes a header with no rows, which is refused as "no
        // regions".
        string text = body.StartsWith("province\t", StringComparison.Ordinal) ? body
            : "province_code\tprovince_name\tdistrict_code\tdistrict_name\tneighbourhood_code\tneighbourhood_name\n" + body;
        var e = Assert.Throws<InvalidDataException>(() => RegionTable.Read(new StringReader(text), "t.tsv"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_operator_command_loads_a_table_file_into_a_data_directory_and_refuses_a_bad_one()
    {
        string file = Path.Combine(_dir, "small.tsv");
        File.WriteAllText(file, SmallTable);
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);

        var (code, output) = ChildProgram.Run(["cloud", "--data", data, "regions", "load", file]);
        Assert.True(code == 0, output);
        // Parsing the whole trimmed output also requires that the command prints one JSON document
        // and nothing else.
        using (var line = JsonDocument.Parse(output.Trim()))
            Assert.Equal(3, line.RootElement.GetProperty("neighbourhoods").GetInt32());
        // A second run reads the row back, so the load must have reached the data directory and
        // not just the first run's memory.
        Assert.Contains("조치원읍", ChildProgram.Run(["cloud", "--data", data, "tree", "get", "map/dong/08"]).Output);

        File.WriteAllText(file, "not a table");
        // The exit codes differ by cause: 2 for a file that is not a table and for an unknown
        // `regions` action, 1 for a file that does not exist.
        Assert.Equal(2, ChildProgram.Run(["cloud", "--data", data, "regions", "load", file]).Code);
        Assert.Equal(1, ChildProgram.Run(["cloud", "--data", data, "regions", "load", Path.Combine(_dir, "missing.tsv")]).Code);
        Assert.Equal(2, ChildProgram.Run(["cloud", "--data", data, "regions", "drop"]).Code);
    }
}
