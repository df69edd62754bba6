using System.Globalization;
using System.Numerics;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby.Web;

/// <summary>
/// The web ranking: tabs for the province ("Top_Map_code" = area), the neighbourhood ("Map_code" = village) and the
/// friends (the "friends" ids and the player's own), each the top rows by "Score" from "UserRanking", the player's own
/// row (Kakao = myKakao) marked. Ad and sister-game buttons send their messages.
/// </summary>
public sealed class RankingPage : NativePage
{
    /// <summary>Rows per tab.</summary>
    public const int Limit = 100;

    /// <summary>The tabs.</summary>
    public enum Tab { Province, Village, Friends }

    /// <summary>One row shown.</summary>
    public sealed record Row(int rank, string name, string region, int tier, int score, bool mine);

    /// <summary>The rows of the tab shown.</summary>
    public List<Row> Rows { get; } = new();

    /// <summary>The tab shown.</summary>
    public Tab Current { get; private set; }

    private GameObject content = null!;
    private readonly Dictionary<Tab, Button> tabs = new();
    private int generation;

    protected override string Title => "랭킹";

    protected override void Fill()
    {
        var y = Kit.H / 2 - 150;
        var labels = new[] { (Tab.Province, Q("areaName")), (Tab.Village, Q("villageName")), (Tab.Friends, "친구") };
        var strip = Kit.Tabs(Body, "tabs", new Vector2(0, y), 690, labels.Select(l =>
            ("tab_" + l.Item1, l.Item2.Length == 0 ? l.Item1.ToString() : l.Item2, (Action)(() => Show(l.Item1)))).ToArray());
        for (var i = 0; i < 3; i++) tabs[labels[i].Item1] = strip[i];
        FootButtons();
        content = List(new Vector2(0, -40), new Vector2(Kit.W - 40, Kit.H - 400));
        Show(Tab.Province);
    }

    /// <summary>Shows a tab: its rows are read again.</summary>
    public void Show(Tab tab)
    {
        Current = tab;
        foreach (var (t, b) in tabs) Kit.MarkChosen(b.GetComponent<Image>()!, t == tab, AcountView.OnClickImage, AcountView.OffImage);
        Loaded = false;
        Rows.Clear();
        foreach (var c in content.Children.ToList()) Engine.DestroyImmediate(c);
        Status.Value = "불러오는 중…";
        HideEmpty();
        var gen = ++generation;
        if (!ReadStores) return;
        if (Users is not { } store) { Done(gen, null); return; }
        var ranking = store.Collection("UserRanking");
        Task<List<DocumentSnapshot>> read = tab switch
        {
            Tab.Province => Scores(ranking.WhereEqualTo("Top_Map_code", Q("area"))),
            Tab.Village => Scores(ranking.WhereEqualTo("Map_code", int.TryParse(Q("village"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : -1)),
            _ => Friends(ranking),
        };
        OnDone(read, t => Done(gen, t.IsCompletedSuccessfully ? t.Finished() : null));
    }

    // A region's records highest "Score" first, as the boards rank them: only numbers are read (a text would sort
    // above them), and a number no counter holds is no row.
    private static async Task<List<DocumentSnapshot>> Scores(Query region) =>
        (await Docs(region.WhereGreaterThan("Score", -1L).OrderByDescending("Score").Limit(Limit)).ConfigureAwait(false))
            .Where(d => RankingValues.Counter(d, "Score") is not null).ToList();

    private static async Task<List<DocumentSnapshot>> Docs(Query q) => (await q.GetSnapshotAsync().ConfigureAwait(false)).Documents.ToList();

    // The membership query takes at most 10 values at once. A player signed in on several devices has a record of
    // each: its best one is its row.
    private async Task<List<DocumentSnapshot>> Friends(CollectionReference ranking)
    {
        var ids = WebPageAddress.FriendIds(Q("friends"));
        if (Q("myKakao").Length > 0) ids.Add(Q("myKakao"));
        ids = ids.Distinct().ToList();
        var all = new List<DocumentSnapshot>();
        for (var i = 0; i < ids.Count; i += 10)
            all.AddRange(await Docs(ranking.WhereIn("Kakao", ids.Skip(i).Take(10).Cast<object?>())).ConfigureAwait(false));
        return RankingValues.OnePerPlayer(all.OrderByDescending(d => Int(d, "Score")), d => d).Take(Limit).ToList();
    }

    private static int Int(DocumentSnapshot d, string f) =>
        int.TryParse(d.GetText(f), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private void Done(int gen, List<DocumentSnapshot>? docs)
    {
        if (gen != generation) return;
        Loaded = true;
        if (docs is null) { Status.Value = "랭킹을 불러오지 못했습니다."; return; }
        ShowRows(RankingValues.OnePerPlayer(docs, d => d).Select(d => (d.GetText("Kakao") ?? "", d.GetText("Name") ?? "", d.GetText("Map_name") ?? "", Int(d, "Tier"), Int(d, "Score"))));
    }

    /// <summary>Shows rows in their order (kakao, name, region, tier, score); the player's own is marked.</summary>
    public void ShowRows(IEnumerable<(string kakao, string name, string region, int tier, int score)> rows)
    {
        var me = Q("myKakao");
        var rank = Rows.Count;
        foreach (var (kakao, name, region, tier, score) in rows)
        {
            var row = new Row(++rank, name, region, tier, score, me.Length > 0 && kakao == me);
            Rows.Add(row);
            AddRow(row);
        }
        Loaded = true;
        Status.Value = Rows.Count == 0 ? "순위에 등록된 사용자가 없습니다." : "";
        if (Rows.Count == 0) ShowEmpty("게임을 하면 점수가 이곳의 순위에 오릅니다.");
        else HideEmpty();
    }

    private void AddRow(Row r) =>
        Kit.RankRow(content, "row", Kit.W - 60, r.rank, r.tier, r.name, Kit.Dotted(r.region, Tier.TierCheck(r.tier)), Kit.Thousands(r.score), r.mine);
}
