using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby;

/// <summary>One friend's profile from the profile query, all as text.</summary>
public sealed record ProfileData(string user_id, string user_name, string user_tier, string user_top_map, string user_middle_map,
    string user_map, string user_old, string user_gender, string user_oline)
{
    /// <summary>From a "Users" record (a missing key gives "", texts as shown) and the caller's online text.</summary>
    public static ProfileData From(DocumentSnapshot d, string online) => new(
        d.GetText("Kakao") ?? "", Shown.Name(d.GetText("Name")), d.GetText("Tier") ?? "", Shown.Name(d.GetText("Top_Map_name")),
        Shown.Name(d.GetText("Middle_Map_name")), Shown.Name(d.GetText("Map_name")), Shown.Name(d.GetText("Old")), Shown.Name(d.GetText("Gender")), online);
}

/// <summary>Online-state tints of the painted presence marks (<see cref="Foundation.Ui.Icons.Online"/>, <see cref="Foundation.Ui.Icons.Offline"/>),
/// shared by the friend row and the profile.</summary>
public static class OnlineLook
{
    public static readonly Color Online = Color.FromBytes(225, 255, 160, 255);
    public static readonly Color Offline = Color.FromBytes(90, 90, 90, 255);
}
