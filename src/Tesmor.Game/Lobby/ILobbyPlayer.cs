namespace Tesmor.Game.Lobby;

/// <summary>
/// The player state as the hub and the pages use it: identity, the values the pages' addresses carry, the operator
/// correction and the checked notice version. Implemented over `save` (<see cref="SavePlayer"/>); tests give their own.
/// </summary>
public interface ILobbyPlayer
{
    /// <summary>`save.userId`.</summary>
    string userId { get; }
    /// <summary>`save.kakao_Id` (the messenger id; "" before a link).</summary>
    string kakao_Id { get; }
    /// <summary>`save.heart`.</summary>
    int heart { get; }
    /// <summary>`save.checked_notice_ver`.</summary>
    int checked_notice_ver { get; }
    /// <summary>`save.my_friends_id_list`.</summary>
    IReadOnlyList<string> my_friends_id_list { get; }

    /// <summary>The values the pages' addresses carry.</summary>
    PagePlayer Page();

    /// <summary>Sets tier, tier name and the eight counters of an operator correction, then rewrites the player file
    /// (`save::AllDataSave`).</summary>
    void ApplyCorrection(ManagerPage.PushData data);

    /// <summary>Stores a newer checked notice version (`save::NoticeVerSave`).</summary>
    void NoticeVerSave(int version);
}

/// <summary>The player values the web pages' addresses carry.</summary>
public sealed record PagePlayer(
    string kakao_Id, string id, string my_gender, string my_old, int my_tier, int heart,
    string my_do_code, string my_do_name, int my_map_code, string my_map_name, IReadOnlyList<string> my_friends_id_list);
