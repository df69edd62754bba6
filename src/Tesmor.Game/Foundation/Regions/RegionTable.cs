using System.Globalization;

namespace Tesmor.Game.Foundation.Regions;

/// <summary>A province (do): its two-digit code ("01" to "17") and full name.</summary>
public sealed record RegionProvince(string Code, string Name);

/// <summary>A district (si/gun/gu) of a province.</summary>
public sealed record RegionDistrict(string Code, string Name, string ProvinceCode);

/// <summary>A neighbourhood (eup/myeon/dong) of a district; its code is a decimal integer.</summary>
public sealed record RegionNeighbourhood(string Code, string Name, string DistrictCode);

/// <summary>
/// The country's regions as the project keeps them (Foundation/Regions/regions.tsv, built in): tab-separated lines of
/// province code and name, district code and name, neighbourhood code and name; "#" lines are comments and the
/// first other line is the header. Provinces, districts and neighbourhoods are in the file's order.
/// </summary>
public sealed class RegionTable
{
    /// <summary>The province without a district level: its neighbourhoods hang under its own code.</summary>
    public const string NoDistrictProvince = "08";

    private const string Header = "province_code\tprovince_name\tdistrict_code\tdistrict_name\tneighbourhood_code\tneighbourhood_name";
    private const string ResourceName = "Tesmor.Game.regions.tsv";

    private static readonly Lazy<RegionTable> BuiltIn = new(() =>
    {
        using var stream = typeof(RegionTable).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the region table {ResourceName} is not built in");
        using var reader = new StreamReader(stream);
        return Read(reader, "regions.tsv");
    });

    private RegionTable(List<RegionProvince> provinces, List<RegionDistrict> districts, List<RegionNeighbourhood> neighbourhoods)
    {
        Provinces = provinces;
        Districts = districts;
        Neighbourhoods = neighbourhoods;
    }

    /// <summary>The table built into the program.</summary>
    public static RegionTable Embedded => BuiltIn.Value;

    public IReadOnlyList<RegionProvince> Provinces { get; }

    public IReadOnlyList<RegionDistrict> Districts { get; }

    public IReadOnlyList<RegionNeighbourhood> Neighbourhoods { get; }

    /// <summary>Reads a table file.</summary>
    /// <exception cref="InvalidDataException">A line that is not a region, or one that contradicts an earlier one (with its line number).</exception>
    public static RegionTable Read(TextReader reader, string source = "the region table")
    {
        var provinces = new List<RegionProvince>();
        var districts = new List<RegionDistrict>();
        var neighbourhoods = new List<RegionNeighbourhood>();
        var provinceByCode = new Dictionary<string, RegionProvince>(StringComparer.Ordinal);
        var districtByCode = new Dictionary<string, RegionDistrict>(StringComparer.Ordinal);
        var neighbourhoodCodes = new HashSet<string>(StringComparer.Ordinal);
        bool headerSeen = false;
        int number = 0;
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            number++;
            line = line.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (!headerSeen)
            {
                if (line != Header) throw Bad("the header is not " + Header.Replace('\t', ' '));
                headerSeen = true;
                continue;
            }
            string[] f = line.Split('\t');
            if (f.Length != 6) throw Bad($"{f.Length} columns instead of 6");
            for (int i = 0; i < 6; i++)
            {
                f[i] = f[i].Trim();
                if (f[i].Length == 0) throw Bad($"column {i + 1} is empty");
            }
            if (f[0].Length != 2 || !Digits(f[0])) throw Bad($"province code '{f[0]}' is not two digits");
            if (!Digits(f[2])) throw Bad($"district code '{f[2]}' is not a number");
            if (!Digits(f[4]) || !int.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out _))
                throw Bad($"neighbourhood code '{f[4]}' is not a whole number");

            if (provinceByCode.TryGetValue(f[0], out var province))
            {
                if (province.Name != f[1]) throw Bad($"province {f[0]} is '{province.Name}' above and '{f[1]}' here");
            }
            else
            {
                province = new RegionProvince(f[0], f[1]);
                provinceByCode.Add(f[0], province);
                provinces.Add(province);
            }
            if (districtByCode.TryGetValue(f[2], out var district))
            {
                if (district.Name != f[3] || district.ProvinceCode != f[0])
                    throw Bad($"district {f[2]} is '{district.Name}' of {district.ProvinceCode} above and '{f[3]}' of {f[0]} here");
            }
            else
            {
                district = new RegionDistrict(f[2], f[3], f[0]);
                districtByCode.Add(f[2], district);
                districts.Add(district);
            }
            if (!neighbourhoodCodes.Add(f[4])) throw Bad($"neighbourhood {f[4]} is listed twice");
            neighbourhoods.Add(new RegionNeighbourhood(f[4], f[5], f[2]));
        }
        if (!headerSeen || neighbourhoods.Count == 0) throw new InvalidDataException($"{source}: no regions");
        return new RegionTable(provinces, districts, neighbourhoods);

        InvalidDataException Bad(string what) => new($"{source}, line {number}: {what}");
    }

    private static bool Digits(string s) => s.Length > 0 && s.All(char.IsAsciiDigit);
}
