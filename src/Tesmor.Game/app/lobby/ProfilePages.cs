using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Engine;

namespace Tesmor.Game.App.Lobby;

/// <summary>One friend's profile from the profile query, all as text.</summary>
public sealed record ProfileData(string user_id, string user_name, string user_tier, string user_top_map, string user_middle_map,
    string user_map, string user_old, string user_gender, string user_oline)
{
    /// <summary>From a "Users" record (a missing key gives "") and the caller's online text.</summary>
    public static ProfileData From(DocumentSnapshot d, string online) => new(
        d.GetText("Kakao") ?? "", d.GetText("Name") ?? "", d.GetText("Tier") ?? "", d.GetText("Top_Map_name") ?? "",
        d.GetText("Middle_Map_name") ?? "", d.GetText("Map_name") ?? "", d.GetText("Old") ?? "", d.GetText("Gender") ?? "", online);
}

/// <summary>Online-state looks shared by the friend row and the profile.</summary>
public static class OnlineLook
{
    public static readonly Color Online = Color.FromBytes(225, 255, 160);
    public static readonly Color Offline = Color.FromBytes(90, 90, 90);
}

/// <summary>One row of the account page's friend list.</summary>
public sealed class MyFriends : Component
{
    public string user_id = "", user_name = "", user_map = "", tier = "", OnGame = "";
    public bool Delete_mode;
    public Image img = null!;
    public UIText Btn_Text = null!, name_t = null!, map = null!;
    /// <summary>The sprite name shown by <see cref="img"/>: "on" or "off".</summary>
    public string sprite = "off";

    /// <summary>Shows an entry.</summary>
    public void Add(string id, string name, string map, string tier, string OnGame)
    {
        user_id = id;
        user_name = name;
        user_map = map;
        this.tier = tier;
        this.OnGame = OnGame;
        name_t.Value = name;
        this.map.Value = map;
        var on = OnGame == "on";
        sprite = on ? "on" : "off";
        img.Sprite = Engine.Sprites.Get(sprite);
        img.Color = on ? OnlineLook.Online : OnlineLook.Offline;
    }

    /// <summary>Enters or leaves delete mode.</summary>
    public void ChangeSet(bool delete)
    {
        Delete_mode = delete;
        img.GameObject.SetActive(!delete);
        Btn_Text.Value = delete ? "삭제" : "대전";
    }

    /// <summary>The row's profile button.</summary>
    public void OnProfile()
    {
        var a = Acount.instance;
        if (a is null) return;
        if (Delete_mode) { a.ReCkeckDeleteFriend(user_id, user_name, user_map); return; }
        if (a.onClick) return;
        a.onClick = true;
        a.GetFriendProfile(user_id, OnGame);
    }

    /// <summary>
    /// The row's match button. For a friend who is not online: the not-online notice. For an online friend: the
    /// friend-match invitation (the guard is not left set, so the rows stay usable).
    /// </summary>
    public void OnMulti()
    {
        var a = Acount.instance;
        if (a is null) return;
        if (Delete_mode) { a.ReCkeckDeleteFriend(user_id, user_name, user_map); return; }
        if (a.onClick) return;
        if (OnGame != "on")
        {
            a.onClick = true;
            a.NotOnline();
            return;
        }
        a.FriendMatch(user_id);
    }
}

/// <summary>The friend profile popup.</summary>
public sealed class FriendProfile : Component
{
    public GameObject not_data = null!, profile_data = null!;
    public string user_id = "", user_name = "", user_tier = "", user_top_map = "", user_middle_map = "", user_map = "", user_old = "", user_gender = "", OnGame = "";
    public UIText profile_name = null!, profile_tier = null!, profile_map = null!, profile_old = null!, profile_gender = null!, profile_oline_text = null!;
    public Image profile_oline = null!;
    /// <summary>The send-heart button, shown only while a profile is shown.</summary>
    public GameObject send_heart = null!;
    /// <summary>The online image's sprite name: "On" or "Off".</summary>
    public string sprite = "Off";

    /// <summary>Shows a profile, or the no-data panel.</summary>
    public void Set(ProfileData? d)
    {
        if (d is null)
        {
            user_id = "";
            not_data.SetActive(true);
            profile_data.SetActive(false);
            send_heart.SetActive(false);
            return;
        }
        profile_data.SetActive(true);
        not_data.SetActive(false);
        user_id = d.user_id;
        user_name = d.user_name;
        user_tier = Tier.TierCheck(int.TryParse(d.user_tier, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) ? t : 0);
        user_top_map = d.user_top_map;
        user_middle_map = d.user_middle_map;
        user_map = d.user_map;
        user_old = d.user_old;
        user_gender = d.user_gender;
        OnGame = d.user_oline;
        profile_name.Value = "이름: " + user_name;
        profile_map.Value = "주소: " + user_top_map + " " + user_middle_map + " " + user_map;
        profile_tier.Value = "등급: " + user_tier;
        profile_old.Value = "나이: " + user_old;
        profile_gender.Value = "성별: " + user_gender;
        var on = OnGame == "on";
        sprite = on ? "On" : "Off";
        profile_oline.Sprite = Engine.Sprites.Get(sprite);
        profile_oline.Color = on ? OnlineLook.Online : OnlineLook.Offline;
        profile_oline_text.Value = on ? "접속중" : "미접속";
        send_heart.SetActive(user_id.Length > 0);
    }

    public void CloseFriendProfile()
    {
        not_data.SetActive(false);
        profile_data.SetActive(false);
        Acount.instance?.CloseFriendProfile();
    }

    /// <summary>Opens the heart count dialog for the shown friend; its send button sends the hearts.</summary>
    public void OnSendHeart()
    {
        if (user_id.Length > 0) Acount.instance?.OpenHeartGift(user_id);
    }

    public void OnMultiGame()
    {
        if (user_id.Length > 0 && OnGame != "on") Acount.instance?.NotOnline();
    }
}

/// <summary>The lobby panel with the player's score (all-time, month or today), hearts and tier badge.</summary>
public sealed class ShowMyData : Component
{
    /// <summary>Which score the panel shows.</summary>
    public enum ShowData { Full_Score = 0, Month_Score = 1, Day_Score = 2 }

    /// <summary>The score shown, for the whole run.</summary>
    public static ShowData now = ShowData.Full_Score;

    public static UIText? menuText, valueText, heartText, tierText;
    public static readonly GameObject?[] tiers = new GameObject?[7];

    /// <summary>Tier text colours of tiers 3 to 9.</summary>
    public static readonly Color[] TierColors =
    [
        Color.FromBytes(255, 255, 0), Color.FromBytes(255, 255, 0), Color.FromBytes(255, 255, 0), Color.FromBytes(255, 150, 0),
        Color.FromBytes(255, 25, 70), Color.FromBytes(40, 245, 255), Color.FromBytes(255, 75, 250),
    ];

    /// <summary>The balance last shown.</summary>
    public int now_heart;

    protected override void Awake()
    {
        menuText = GameObject.Find("score/menuText")?.GetComponent<UIText>();
        valueText = GameObject.Find("score/valueText")?.GetComponent<UIText>();
        heartText = GameObject.Find("heart/heartText")?.GetComponent<UIText>();
        tierText = GameObject.Find("tier/tierText")?.GetComponent<UIText>();
        for (var i = 0; i < 7; i++) tiers[i] = GameObject.Find("tier/tier_obj/Tier" + (i + 1));
    }

    protected override void Update()
    {
        var p = save.instance;
        if (p.heart == now_heart) return;
        now_heart = p.heart;
        if (heartText is not null) heartText.Value = now_heart.ToString(CultureInfo.InvariantCulture);
    }

    public static void OnLeft()
    {
        now = now == ShowData.Full_Score ? ShowData.Day_Score : now - 1;
        ShowMyDataPanel();
    }

    public static void OnRight()
    {
        now = now == ShowData.Day_Score ? ShowData.Full_Score : now + 1;
        ShowMyDataPanel();
    }

    public static void ShowMyDataPanel()
    {
        var p = save.instance;
        var (menu, value) = now switch
        {
            ShowData.Full_Score => ("전체 점수", p.full_score),
            ShowData.Month_Score => ("월간 점수", p.month_score),
            _ => ("오늘의 점수", p.day_score),
        };
        if (menuText is not null) menuText.Value = menu;
        if (valueText is not null) valueText.Value = value.ToString(CultureInfo.InvariantCulture);
        TierUpdate();
    }

    public static void TierUpdate()
    {
        foreach (var t in tiers) t?.SetActive(false);
        var tier = save.instance.my_tier;
        if (tierText is not null) tierText.Value = Tier.TierCheck(tier);
        if (tier is < 3 or > 9) return;
        tiers[tier - 3]?.SetActive(true);
        if (tierText is not null) tierText.Color = TierColors[tier - 3];
    }
}
