using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;

namespace Tesmor.Game.Foundation.Regions;

/// <summary>One entry of a region level: its code and name.</summary>
public sealed record Region(string code, string name);

/// <summary>
/// The core the two region choosers share (the first scene's <c>StartMap</c> and the lobby's <c>MapManager</c>): three levels
/// (0 province, 1 district, 2 neighbourhood), the region-table loaders and the "08" rule (a province without
/// districts stands in as its own district). Answers land on the main thread through the cloud dispatcher; each load
/// carries a generation number, and an answer for a level or choice the player has since left is dropped, so a slow
/// answer never lands in another district's list and a province list is never loaded twice.
/// </summary>
public sealed class RegionChooser
{
    /// <summary>The province without a district level.</summary>
    public const string NoDistricts = "08";

    private readonly Func<TreeStore?> tree;
    private readonly bool lobby;
    private readonly EngineLog? log;
    private int generation;
    private bool do_loading;

    public readonly List<Region> Do_list = new(), Gu_list = new(), Dong_list = new();
    public int stage;
    /// <summary>A level's list is ready; the owner builds its buttons.</summary>
    public bool loading;
    /// <summary>Why the present level shows nothing: "" (it has entries, or is still loading), <see cref="NoRegions"/>
    /// or <see cref="ReadFailed"/>. Set with <see cref="loading"/>, so the owner can say so.</summary>
    public string missing = "";

    /// <summary>The store answered with no entries for the level.</summary>
    public const string NoRegions = "서비스에 아직 지역 정보가 없습니다.\n잠시 후 다시 시도해 주세요.";
    /// <summary>The read failed.</summary>
    public const string ReadFailed = "지역 정보를 불러오지 못했습니다.\n다시 시도해 주세요.";
    public string My_select_Do = "", My_select_Do_name = "", My_select_Gu = "", My_select_Gu_name = "";

    /// <summary>A chooser reading the region tables of <paramref name="tree"/>; the lobby's joins the stage-2 title
    /// without a space and may be closed at stage 0.</summary>
    public RegionChooser(Func<TreeStore?> tree, bool lobby, EngineLog? log = null)
    {
        this.tree = tree;
        this.lobby = lobby;
        this.log = log;
    }

    /// <summary>Answers dropped because the player had moved on.</summary>
    public int stale_answers { get; private set; }

    /// <summary>The page title of the present level.</summary>
    public string Title => stage switch
    {
        0 => "현재 거주하고 있는\n지역을 선택해주세요",
        1 => My_select_Do_name,
        // A province without districts is its own district: its name once.
        _ when My_select_Do == NoDistricts => My_select_Do_name,
        _ => My_select_Do_name + (lobby ? "" : " ") + My_select_Gu_name,
    };

    /// <summary>The entries of the present level.</summary>
    public List<Region> Current => stage switch { 0 => Do_list, 1 => Gu_list, _ => Dong_list };

    /// <summary>Shows the present level: loads it when its list is empty (the neighbourhoods always), else raises
    /// <see cref="loading"/>.</summary>
    public void OnMultiMap()
    {
        missing = "";
        switch (stage)
        {
            case 0:
                if (Do_list.Count == 0) Map_Do();
                else loading = true;
                break;
            case 1:
                if (Gu_list.Count == 0) Map_Gu(My_select_Do);
                else loading = true;
                break;
            default:
                Map_Dong(My_select_Gu);
                break;
        }
    }

    /// <summary>A region button of the present level was pressed: true when a neighbourhood was chosen (the caller
    /// stores it with <see cref="Store"/>).</summary>
    public bool Press(Region r)
    {
        switch (stage)
        {
            case 0:
                Gu_list.Clear();
                stage = 1;
                My_select_Do = r.code;
                My_select_Do_name = r.name;
                if (r.code == NoDistricts)
                {
                    My_select_Gu = r.code;
                    My_select_Gu_name = r.name;
                    Dong_list.Clear();
                    stage = 2;
                }
                OnMultiMap();
                return false;
            case 1:
                Dong_list.Clear();
                My_select_Gu = r.code;
                My_select_Gu_name = r.name;
                stage = 2;
                OnMultiMap();
                return false;
            default:
                return true;
        }
    }

    /// <summary>Stores a chosen neighbourhood into the player state and the file; false (nothing stored) when its code
    /// is not a decimal integer.</summary>
    public bool Store(save p, Region dong)
    {
        if (!int.TryParse(dong.code, NumberStyles.None, CultureInfo.InvariantCulture, out var code)) return false;
        p.befor_map_code = p.my_map_code;
        p.my_map_code = code;
        p.my_map_name = dong.name;
        p.my_do_code = My_select_Do;
        p.my_do_name = MyMapData.DoMapSet(My_select_Do_name);
        p.my_gu_code = My_select_Gu;
        p.my_gu_name = My_select_Gu_name;
        p.SaveMapCode();
        return true;
    }

    /// <summary>The back button: false at stage 0 (the first scene stays; the lobby closes its page).</summary>
    public bool Back()
    {
        generation++; // whatever is in flight belongs to the level being left
        switch (stage)
        {
            case 2 when My_select_Do == NoDistricts:
                // The province's stand-in district level was never shown: back to the provinces.
                My_select_Gu = My_select_Gu_name = My_select_Do_name = "";
                stage = 0;
                missing = "";
                if (Do_list.Count == 0) Map_Do();
                else loading = true;
                return true;
            case 2:
                My_select_Gu_name = "";
                stage = 1;
                missing = "";
                loading = true;
                return true;
            case 1:
                My_select_Do_name = "";
                stage = 0;
                missing = "";
                if (Do_list.Count == 0) Map_Do();
                else loading = true;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Back to stage 0 with the lists kept (the lobby's close).</summary>
    public void Reset()
    {
        generation++;
        stage = 0;
    }

    /// <summary>Loads the provinces (at most one load at a time).</summary>
    public void Map_Do()
    {
        if (do_loading) return;
        do_loading = true;
        read("map/do", null, 0, "", snap =>
        {
            do_loading = false;
            if (snap is null || Do_list.Count > 0) return false;
            log?.Log("snapshot.key " + snap.Key);
            log?.Log("snapshot.ChildrenCount " + snap.ChildrenCount.ToString(CultureInfo.InvariantCulture));
            foreach (var c in snap.Children)
            {
                log?.Log("childSnapshot.key " + c.Key);
                Do_list.Add(new Region(c.Key ?? "", c.ValueText ?? ""));
            }
            by_code(Do_list);
            return true;
        });
    }

    /// <summary>Loads the districts of a province.</summary>
    public void Map_Gu(string code)
    {
        if (!MyMapData.IsRegionCode(code)) return;
        read("map/gu", code, 1, code, snap =>
        {
            if (snap is null) return false;
            Gu_list.Clear();
            foreach (var c in snap.Children) Gu_list.Add(new Region(c.Key ?? "", c.Child("FIELD3").ValueText ?? ""));
            by_code(Gu_list);
            return true;
        });
    }

    /// <summary>Loads the neighbourhoods of a district.</summary>
    public void Map_Dong(string code)
    {
        if (!MyMapData.IsRegionCode(code)) return;
        log?.Log("Load Dong Data");
        read("map/dong/" + code, null, 2, code, snap =>
        {
            if (snap is null) return false;
            log?.Log("Load Dong Data snapshot " + snap.ChildrenCount.ToString(CultureInfo.InvariantCulture));
            Dong_list.Clear();
            foreach (var c in snap.Children) Dong_list.Add(new Region(c.Child("FIELD3").ValueText ?? "", c.Child("FIELD2").ValueText ?? ""));
            by_code(Dong_list);
            return true;
        });
    }

    // The store's order of keys is not the codes' order ("10"… may come before "01"…): entries go by code.
    private static void by_code(List<Region> list) => list.Sort((a, b) => string.CompareOrdinal(a.code, b.code));

    // Reads a node (or the children of "map/gu" whose FIELD2 equals the code); the answer is used only when the
    // chooser is still at the level and choice it was asked for. A failed read or a node without children shows nothing.
    private void read(string path, string? equal_to, int level, string choice, Func<TreeSnapshot?, bool> apply)
    {
        var t = tree();
        if (t is null)
        {
            if (level == 0) do_loading = false;
            missing = ReadFailed;
            loading = true;
            return;
        }
        var gen = ++generation;
        var reference = t.Reference(path);
        if (equal_to is not null) reference = reference.OrderByChild("FIELD2").EqualTo(equal_to);
        // The embedded store's tables may still be being written at start-up.
        var ready = RegionSeeding.Ready(t);
        var answer = ready.IsCompleted ? reference.GetValueAsync() : ready.ContinueWith(_ => reference.GetValueAsync(), TaskScheduler.Default).Unwrap();
        answer.ContinueWith(task =>
        {
            var current = gen == generation && stage == level && (level == 0 || (level == 1 ? My_select_Do : My_select_Gu) == choice);
            if (!current)
            {
                if (level == 0) do_loading = false;
                stale_answers++;
                return;
            }
            var snap = task.IsCompletedSuccessfully && task.Finished().HasChildren ? task.Finished() : null;
            if (apply(snap)) loading = true;
            else if (snap is null && level == stage)
            {
                missing = task.IsCompletedSuccessfully ? NoRegions : ReadFailed;
                loading = true;
            }
        }, TaskContinuationOptions.ExecuteSynchronously);
    }
}
