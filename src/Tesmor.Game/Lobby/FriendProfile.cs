using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby;

/// <summary>The friend profile popup.</summary>
public sealed class FriendProfile : Component
{
    public GameObject not_data = null!, profile_data = null!;
    public string user_id = "", user_name = "", user_tier = "", user_top_map = "", user_middle_map = "", user_map = "", user_old = "", user_gender = "", OnGame = "";
    public UIText profile_name = null!, profile_tier = null!, profile_map = null!, profile_old = null!, profile_gender = null!, profile_oline_text = null!;
    public Image profile_oline = null!;
    /// <summary>The send-heart button, shown only while a profile is shown.</summary>
    public GameObject send_heart = null!;
    /// <summary>The match button, hidden with the send-heart button when there is no profile to ask.</summary>
    public GameObject? match;
    /// <summary>The friend's tier badge.</summary>
    public Image? badge;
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
            match?.SetActive(false);
            return;
        }
        profile_data.SetActive(true);
        not_data.SetActive(false);
        user_id = d.user_id;
        user_name = d.user_name;
        user_tier = Tier.TierCheck(int.TryParse(d.user_tier, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) ? t : 0);
        if (badge is not null) Icons.Set(badge, Icons.Badge(t));
        user_top_map = d.user_top_map;
        user_middle_map = d.user_middle_map;
        user_map = d.user_map;
        user_old = d.user_old;
        user_gender = d.user_gender;
        OnGame = d.user_oline;
        // What another device stored, each line on one line of its box.
        Kit.SetOneLine(profile_name, "이름: " + user_name);
        Kit.SetOneLine(profile_map, "주소: " + user_top_map + " " + user_middle_map + " " + user_map);
        profile_tier.Value = "등급: " + user_tier;
        Kit.SetOneLine(profile_old, "나이: " + user_old);
        Kit.SetOneLine(profile_gender, "성별: " + user_gender);
        var on = OnGame == "on";
        sprite = on ? "On" : "Off";
        Icons.Set(profile_oline, Icons.Presence(on));
        profile_oline.Color = on ? OnlineLook.Online : OnlineLook.Offline;
        profile_oline_text.Value = on ? "접속중" : "미접속";
        send_heart.SetActive(user_id.Length > 0);
        match?.SetActive(true);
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
