namespace Tesmor.Game.Social;

/// <summary>One row of the friend ranking before it is sorted.</summary>
public sealed record FriendRankingData(string id, int tier, string map, int win, int score);
