/*
 * Adapts the `save` object to `ILobbyPlayer`: the properties read the wrapped save on each access,
 * so later changes to it show through without a refresh.
 */
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Tiers;

namespace Tesmor.Game.Lobby;

/// <summary>The lobby's view of `save`.</summary>
public sealed class SavePlayer(save s) : ILobbyPlayer
{
    public save Save => s;
    public string userId => s.userId;
    public string kakao_Id => s.kakao_Id ?? "";
    public int heart => s.heart;
    public int checked_notice_ver => s.checked_notice_ver;
    public IReadOnlyList<string> my_friends_id_list => s.my_friends_id_list;

    /// <summary>
    /// The friend ids are copied with ToList, so adding or removing friends in the save afterwards
    /// leaves an already built PagePlayer unchanged.
    /// </summary>
    public PagePlayer Page() => new(kakao_Id, s.id, s.my_gender, s.my_old, s.my_tier, s.heart,
        s.my_do_code, s.my_do_name, s.my_map_code, s.my_map_name ?? "", s.my_friends_id_list.ToList());

    public void ApplyCorrection(ManagerPage.PushData d)
    {
        s.my_tier = d.tier;
        s.my_tier_level = Tier.TierCheck(d.tier);
        s.full_score = d.score;
        s.full_win_count = d.win;
        s.full_lose_count = d.lose;
        s.full_play_count = d.count;
        s.multi_score = d.m_score;
        s.multi_win_count = d.m_win;
        s.multi_lose_count = d.m_lose;
        s.multi_play_count = d.m_count;
        // Saved last, after every corrected field is set; month and day scores are not part of the
        // correction.
        s.AllDataSave();
    }

    public void NoticeVerSave(int version) => s.NoticeVerSave(version);
}
