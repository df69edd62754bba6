namespace Tesmor.Game.Online;

/// <summary>
/// The match identity of one device: who it plays, as what, in which channel. One per device context (the app's
/// run, or each device of a test); it outlives scene loads. Ids are service identities.
/// </summary>
public sealed class MultiID : Tesmor.Core.Ports.IMatchIdentity
{
    /// <summary>Busy: an invitation, an offer or a match is under way; further offers are refused.</summary>
    public bool on;
    /// <summary>This device hosts the match (seat 0, runs the room).</summary>
    public bool host;
    /// <summary>The channel: the host's id.</summary>
    public string GameRoomID = "";
    /// <summary>The opponent's id, name, region and tier.</summary>
    public string other_id = "", other_name = "", other_map = "", other_top_map = "", other_tier = "";
    /// <summary>The friend invited or inviting (friend matches).</summary>
    public string Multi_user_id = "";
    /// <summary>"Friend" or "Random": the kind of the last match.</summary>
    public string GameSet = "";
    /// <summary>Bonus cards in the match's deck (host's number, checked by the guest).</summary>
    public int bonus_card_count { get; set; } = 3;
    /// <summary>The point money of a random match.</summary>
    public long per_point_money = 1000;
    /// <summary>The match's token: every channel message carries it.</summary>
    public string token = "";
    /// <summary>The shuffle seed of the host's room (the host's alone).</summary>
    public ulong seed;
    /// <summary>Cleared when a match starts.</summary>
    public bool use_document_store;
    /// <summary>The hearts the move into the match gave this player (a random match: −1 on the host, +1 on the guest);
    /// the match takes it over when it starts.</summary>
    public int heart_moved;

    /// <summary>A region as one text, the province once: the province and the region joined by a blank, unless the
    /// region already begins with the province (a friend invited from the friends page comes with both written
    /// together), which is then set apart.</summary>
    public static string Region(string top, string map)
    {
        top = top.Trim();
        map = map.Trim();
        if (top.Length == 0) return map;
        if (map.StartsWith(top, StringComparison.Ordinal)) map = map[top.Length..].TrimStart();
        return map.Length == 0 ? top : top + " " + map;
    }

    /// <summary>Forgets the opponent and the channel (the busy flag stays as the caller sets it).</summary>
    public void Clear()
    {
        host = false;
        GameRoomID = other_id = other_name = other_map = other_top_map = other_tier = Multi_user_id = token = "";
        bonus_card_count = 3;
        per_point_money = 1000;
        seed = 0;
        heart_moved = 0;
    }
}
