using System.Numerics;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby.Web;

/// <summary>The notice board: the operator's notices, newest first (game_manager/Tesmor/Notice, "title", "body", "time").</summary>
public sealed class NoticeBoardPage : NativePage
{
    /// <summary>Where the operator's notices are.</summary>
    public const string Collection = "game_manager/Tesmor/Notice";

    /// <summary>Most notices shown.</summary>
    public const int Limit = 30;

    /// <summary>The notices shown (title, body).</summary>
    public List<(string title, string body)> Shown { get; } = new();

    protected override string Title => "공지사항";

    private GameObject content = null!;

    protected override void Fill()
    {
        content = List(new Vector2(0, -20), new Vector2(Kit.W - 40, Kit.H - 200));
        if (!ReadStores) return;
        if (Users is not { } store) { Status.Value = "인터넷 연결을 확인해 주세요."; Loaded = true; return; }
        OnDone(store.Collection(Collection).OrderByDescending("time").Limit(Limit).GetSnapshotAsync(), t =>
        {
            if (!t.IsCompletedSuccessfully) { Loaded = true; Status.Value = "공지사항을 불러오지 못했습니다."; return; }
            ShowNotices(t.Finished().Documents.Select(d => (d.GetText("title") ?? "", d.GetText("body") ?? "")));
        });
    }

    /// <summary>Shows the notices, newest first.</summary>
    public void ShowNotices(IEnumerable<(string title, string body)> notices)
    {
        foreach (var (title, body) in notices)
        {
            Shown.Add((title, body));
            var lines = body.Split('\n').Length + body.Length / 24;
            // A title that wraps makes its row taller by its extra lines, so it never runs into the body.
            var titleLines = Engine.Host.TextMetrics.Lines(title, 28f, Kit.W - 100);
            var more = (titleLines - 1) * 36f;
            var h = 70 + lines * 30f + more;
            var row = Kit.Row(content, "notice", new Vector2(Kit.W - 60, h));
            Kit.Label(row, "title", title, new Vector2(0, h / 2 - 30 - more / 2), new Vector2(Kit.W - 100, 40 + more), 28f, alignment: TextAnchor.MiddleLeft);
            Kit.Label(row, "body", body, new Vector2(0, -20 - more / 2), new Vector2(Kit.W - 100, h - 60 - more), 22f, alignment: TextAnchor.UpperLeft);
        }
        Loaded = true;
        Status.Value = Shown.Count == 0 ? "등록된 공지사항이 없습니다." : "";
        if (Shown.Count == 0) ShowEmpty("새 공지사항이 올라오면 이곳에 표시됩니다.");
        else HideEmpty();
    }
}
