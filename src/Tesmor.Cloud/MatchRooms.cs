namespace Tesmor.Cloud;

/// <summary>The ids a match's documents derive from its token, the same for the app and the service.</summary>
public static class MatchRooms
{
    /// <summary>The chat room of the match whose token is <paramref name="token"/>: 32 lower-case hex digits, naming
    /// neither player.</summary>
    public static string ChatOf(string token) => PublicId.Digest("chat/" + token, 32);
}
