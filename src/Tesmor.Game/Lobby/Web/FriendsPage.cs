using System.Globalization;
using System.Numerics;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby.Web;

/// <summary>
/// The web friends page: the player's header from the address, the friend list from users_friend/{kakao}/my_friend,
/// and per friend a heart gift with a count from 1 to min(99, hearts) ("gift_friend/{id}/{n}", the page stays open)
/// and a match button ("friend_game/{id}").
/// </summary>
public sealed class FriendsPage : NativePage
{
    /// <summary>Most hearts one gift carries.</summary>
    public const int MaxGift = 99;

    /// <summary>One friend shown.</summary>
    public sealed record Friend(string id, string name, string map, int tier, bool online);

    /// <summary>The friends shown.</summary>
    public List<Friend> Friends { get; } = new();

    /// <summary>The gift count chosen per friend.</summary>
    public Dictionary<string, int> GiftCount { get; } = new();

    /// <summary>The header text.</summary>
    public UIText Header { get; private set; } = null!;

    private GameObject content = null!;

    protected override string Title => "친구";

    /// <summary>Hearts: those of the address, then the balance as the app hands it on while the page is open.</summary>
    public int Hearts
    {
        get => hearts ??= int.TryParse(Q("heart"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var h) ? Math.Max(0, h) : 0;
        set
        {
            if (hearts == Math.Max(0, value)) return;
            hearts = Math.Max(0, value);
            if (Header is not null) Header.Value = HeaderText();
        }
    }

    private int? hearts;

    private string HeaderText()
    {
        var tier = int.TryParse(Q("tier"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) ? t : 0;
        return Kit.Dotted(Q("name"), Q("map"), Tier.TierCheck(tier)) + "\n" + Kit.Dotted(Q("gender"), Q("old"), $"하트 {Hearts}개");
    }

    /// <summary>Largest gift the player can give now.</summary>
    public int MaxCount => Math.Min(MaxGift, Hearts);

    protected override void Fill()
    {
        Header = Kit.Label(Body, "header", HeaderText(), new Vector2(0, Kit.H / 2 - 170), new Vector2(Kit.W - 40, 100), 26f);
        FootButtons();
        content = List(new Vector2(0, -60), new Vector2(Kit.W - 40, Kit.H - 440));
        var kakao = Q("kakao");
        if (!ReadStores) return;
        if (Users is not { } store || kakao.Length == 0) { Status.Value = "친구 목록을 불러오지 못했습니다."; Loaded = true; return; }
        OnDone(store.Collection("users_friend").Document(kakao).Collection("my_friend").GetSnapshotAsync(), r =>
        {
            if (!r.IsCompletedSuccessfully) { Loaded = true; Status.Value = "친구 목록을 불러오지 못했습니다."; return; }
            ShowFriends(r.Finished().Documents.Select(d => new Friend(d.GetText("my_friend_id") ?? "", d.GetText("my_friend_name") ?? "", d.GetText("my_friend_map") ?? "",
                int.TryParse(d.GetText("my_friend_tier"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ft) ? ft : 0,
                d.GetText("my_friend_OnGame") == "on")));
        });
    }

    /// <summary>Shows the friends (entries without an id are skipped).</summary>
    public void ShowFriends(IEnumerable<Friend> friends)
    {
        foreach (var f in friends)
        {
            if (f.id.Length == 0) continue;
            Friends.Add(f);
            AddRow(f);
        }
        Loaded = true;
        Status.Value = Friends.Count == 0 ? "등록된 친구가 없습니다." : "";
        if (Friends.Count == 0) ShowEmpty("친구를 초대하면 이곳에서 하트를 보내고 대전을 신청할 수 있습니다.");
        else HideEmpty();
    }

    /// <summary>Changes a friend's gift count by a step, kept within 1 to <see cref="MaxCount"/>.</summary>
    public int Step(string id, int by)
    {
        var n = Math.Clamp(GiftCount.GetValueOrDefault(id, 1) + by, 1, Math.Max(1, MaxCount));
        GiftCount[id] = n;
        return n;
    }

    /// <summary>Sends a gift of the chosen count (nothing without hearts).</summary>
    public void Gift(string id)
    {
        if (MaxCount < 1) { Status.Value = "보낼 하트가 없습니다."; return; }
        var n = Math.Clamp(GiftCount.GetValueOrDefault(id, 1), 1, MaxCount);
        Send("gift_friend/" + id + "/" + n.ToString(CultureInfo.InvariantCulture));
    }

    private void AddRow(Friend f)
    {
        var row = Kit.Row(content, "friend", new Vector2(Kit.W - 60, 120));
        // Presence mark and tier badge before the name, the same marks as the friend list's.
        Icons.Picture(row, "state", Icons.Presence(f.online), new Vector2(-305, 20), 30);
        Icons.TierBadge(row, "tier_badge", f.tier, new Vector2(-305, -26), 40);
        // The friend's name and region, each on one line of its box.
        Kit.SetOneLine(Kit.Label(row, "name", "", new Vector2(-170, 20), new Vector2(220, 44), 26f, alignment: TextAnchor.MiddleLeft), f.name);
        Kit.SetOneLine(Kit.Label(row, "map", "", new Vector2(-170, -28), new Vector2(220, 40), 20f, alignment: TextAnchor.MiddleLeft), Kit.Dotted(f.map, Tier.TierCheck(f.tier)));
        UIText count = null!;
        Kit.Button(row, "minus", "-", new Vector2(0, 0), () => count.Value = Step(f.id, -1).ToString(CultureInfo.InvariantCulture), new Vector2(50, 50), fontSize: AppSkin.PageButtonText);
        count = Kit.Label(row, "count", "1", new Vector2(55, 0), new Vector2(50, 50), 26f);
        Kit.Button(row, "plus", "+", new Vector2(110, 0), () => count.Value = Step(f.id, 1).ToString(CultureInfo.InvariantCulture), new Vector2(50, 50), fontSize: AppSkin.PageButtonText);
        Kit.Button(row, "gift", "선물", new Vector2(185, 0), () => Gift(f.id), new Vector2(80, 60), fontSize: 22f);
        Kit.Button(row, "match", "대전", new Vector2(275, 0), () => Send("friend_game/" + f.id), new Vector2(80, 60), fontSize: 22f);
    }
}
