namespace Tesmor.Cloud.Server.Auth;

/// <summary>Who is calling: a registered device, or the operator holding the service's operator credential.</summary>
public enum CallerKind
{
    /// <summary>A device that registered and presented its own credential.</summary>
    Device,
    /// <summary>The operator (maintenance commands).</summary>
    Operator,
}

/// <summary>
/// The one place that says what a caller may touch. Every registered device plays with every other, so the game's
/// shared records stay open to all devices: the match channels, presence, friend requests and gifts, the replay feed,
/// the ranking records, and another player's walk-out counter are all written by the other side of a match or a
/// friendship. What devices may not do:
/// <list type="bullet">
/// <item>name the service's own project ("_service", any project starting with "_": the device and messenger
/// credential records); this holds for the operator too;</item>
/// <item>write operator records: documents under "game_manager" (the published version) and "GameManager" (announced
/// rewards), the field "LimitDate" of "Users" documents (play limits), inquiry replies (a device only adds new
/// "QAchatting" messages with "player" 0; it cannot change or delete one), the tree's region tables "map" and "new_map", and "ServerPush" corrections,
/// which a device may only read and delete once applied.</item>
/// </list>
/// The operator may write everything else. Reads are open to both.
/// </summary>
public static class AccessPolicy
{
    /// <summary>Documents only the operator writes, by top-level collection.</summary>
    private static readonly HashSet<string> OperatorCollections = new(StringComparer.Ordinal) { "game_manager", "GameManager" };

    /// <summary>Tree roots only the operator writes.</summary>
    private static readonly HashSet<string> OperatorTreeRoots = new(StringComparer.Ordinal) { "map", "new_map" };

    /// <summary>True for a project reserved to the service itself.</summary>
    public static bool IsReservedProject(string project) => project.StartsWith('_');


    /// <summary>
    /// May this caller write (set, merge or delete) the document at this path? <paramref name="fields"/> are the
    /// top-level names written (null for a delete); <paramref name="player"/> is the written "player" field when it
    /// is a whole number.
    /// </summary>
    public static string? RefuseDocWrite(CallerKind caller, string path, IEnumerable<string>? fields, long? player)
    {
        string top = Top(path);
        if (caller == CallerKind.Operator) return null;
        if (OperatorCollections.Contains(top)) return $"only the operator writes \"{top}\"";
        if (top == "Users" && path.Count(c => c == '/') == 1 && fields is not null && fields.Contains("LimitDate", StringComparer.Ordinal))
            return "only the operator writes \"LimitDate\"";
        if (IsInquiryMessage(path))
        {
            if (fields is null) return "only the operator deletes inquiry messages";
            if (player != 0) return "only the operator writes inquiry replies (a player's message has \"player\" 0)";
        }
        return null;
    }

    /// <summary>May this caller write <paramref name="isDelete"/> (a null) or a value at this tree path?</summary>
    public static string? RefuseTreeWrite(CallerKind caller, string path, bool isDelete)
    {
        string top = Top(path);
        if (top.Length == 0) return caller == CallerKind.Operator ? null : "only the operator writes the whole tree";
        if (caller == CallerKind.Operator) return null;
        if (OperatorTreeRoots.Contains(top)) return $"only the operator writes \"{top}\"";
        if (top == "ServerPush" && !isDelete) return "only the operator writes \"ServerPush\"";
        // Deleting a whole correction record is what the app does; deleting the root of all corrections is not.
        if (top == "ServerPush" && path.Trim('/').Split('/').Length < 2) return "only the operator deletes \"ServerPush\"";
        return null;
    }

    /// <summary>True for a message of an inquiry chat ("QAchatting/{user}/QA/{id}"). A device only adds its own
    /// messages there, so the service lets such a write create a message and never change one.</summary>
    public static bool IsInquiryMessage(string path)
    {
        string[] segs = path.Split('/');
        return segs.Length == 4 && segs[0] == "QAchatting" && segs[2] == "QA";
    }

    private static string Top(string path)
    {
        string p = path.TrimStart('/');
        int slash = p.IndexOf('/');
        return slash < 0 ? p : p[..slash];
    }
}
