namespace Tesmor.Game.Foundation.Account;

/// <summary>Checks on ids before they become path segments of the cloud records.</summary>
public static class Identity
{
    /// <summary>True for a player identity: 1 to 32 ASCII letters and digits, optionally after a '-' (a negative
    /// messenger id) and optionally followed by "o" (a device or messenger id).</summary>
    public static bool IsValid(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 34) return false;
        var body = id.AsSpan();
        if (body[0] == '-') body = body[1..];
        if (body.Length > 1 && body[^1] == 'o') body = body[..^1];
        if (body.Length is 0 or > 32) return false;
        foreach (var c in body) if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    /// <summary>The messenger identity of a messenger id: its decimal text followed by "o" (42 → "42o", −5 → "-5o").</summary>
    public static string FromMessengerId(long id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "o";

    /// <summary>True for a text shaped like a messenger identity (digits, optionally signed, then "o"); account ids
    /// of that shape are refused so an account can never take a messenger identity's records.</summary>
    public static bool LooksLikeMessengerIdentity(string id)
    {
        var body = id.AsSpan();
        if (body.Length < 2 || body[^1] != 'o') return false;
        body = body[..^1];
        if (body[0] == '-') body = body[1..];
        if (body.Length == 0) return false;
        foreach (var c in body) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }
}
