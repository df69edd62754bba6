namespace Tesmor.Cloud;

/// <summary>An index a query of the app needs. <paramref name="Collection"/> is a collection path in which '*'
/// stands for any one id (a subcollection every player has); <paramref name="Field"/> is the order field, an
/// equality field, or "EQUALITYFIELD,ORDERFIELD" for a query that filters by one and orders by the other.</summary>
public sealed record DeclaredIndex(string Project, string Collection, string Field)
{
    /// <summary>True when this declaration covers the index <paramref name="field"/> of a collection.</summary>
    public bool Covers(string project, string collectionPath, string field)
    {
        if (project != Project || field != Field)
            return false;
        var want = Collection.Split('/');
        var have = collectionPath.Split('/');
        if (want.Length != have.Length)
            return false;
        for (var i = 0; i < want.Length; i++)
        {
            if (want[i] != "*" && want[i] != have[i])
                return false;
        }
        return true;
    }
}

/// <summary>
/// The indexes the app's queries need, one line each: a store builds one the first time its query runs. Nothing
/// else makes an index but the operator's "ensureIndex": a filtered or ordered query that no index serves reads its
/// collection without one, up to <see cref="CloudLimits.MaxUnindexedScan"/> documents, and is refused beyond that. A
/// new query that orders a collection or filters it by a field adds its line here.
/// </summary>
public static class DeclaredQueries
{
    /// <summary>Every declared index.</summary>
    public static readonly IReadOnlyList<DeclaredIndex> Indexes =
    [
        // Ranking board: the country, one province, one village.
        new(CloudProjects.Secondary, "UserRanking", "Score"),
        new(CloudProjects.Secondary, "UserRanking", "Top_Map_code,Score"),
        new(CloudProjects.Secondary, "UserRanking", "Map_code,Score"),
        // Social boards: all time, today, this month, this month in one village; score and user-match wins.
        new(CloudProjects.Secondary, "UserRanking", "Multi_win"),
        new(CloudProjects.Secondary, "UserRanking", "LastDay,Day_score"),
        new(CloudProjects.Secondary, "UserRanking", "LastDay,Multi_Day_win"),
        new(CloudProjects.Secondary, "UserRanking", "LastMonth,Month_score"),
        new(CloudProjects.Secondary, "UserRanking", "LastMonth,Multi_Month_win"),
        new(CloudProjects.Secondary, "UserRanking", "Map_code,Month_score"),
        new(CloudProjects.Secondary, "UserRanking", "Map_code,Multi_Month_win"),
        // Friend boards: one record per messenger id, this month's counters, and the friends' records unordered.
        new(CloudProjects.Secondary, "UserRanking", "Kakao,Month_score"),
        new(CloudProjects.Secondary, "UserRanking", "Kakao,Multi_Month_win"),
        new(CloudProjects.Secondary, "UserRanking", "Kakao"),
        // Find a friend: players of one region, highest tier first.
        new(CloudProjects.Secondary, "Users", "Map_code,Tier"),
        // Player lookups by nickname and by messenger id.
        new(CloudProjects.Secondary, "Users", "Name"),
        new(CloudProjects.Secondary, "Users", "Kakao"),
        // Rewards announced to every player that are on.
        new(CloudProjects.Secondary, "GameManager/ServerEvent/TesmorEvent", "EventState"),
        // Notice board, newest first.
        new(CloudProjects.Secondary, "game_manager/Tesmor/Notice", "time"),
        // Replay feed tabs: most viewed, one map newest first, the last 30 days, one player's (and each friend's).
        new(CloudProjects.Secondary, "Vistrel", "view"),
        new(CloudProjects.Secondary, "Vistrel", "map_code,time"),
        new(CloudProjects.Secondary, "Vistrel", "time"),
        new(CloudProjects.Secondary, "Vistrel", "user,time"),
        // An entry's comments in the order written (a popular entry's may be many: the service bounds them far above a page).
        new(CloudProjects.Secondary, "Vistrel/*/Chat", "server_time"),
        // A player's few daily backups ("user_Data/*/data_History" by "time") are read without an index: one per
        // player would make every player's first look-up declare one.
    ];

    /// <summary>True when <paramref name="list"/> declares the index.</summary>
    public static bool Declares(IReadOnlyList<DeclaredIndex> list, string project, string collectionPath, string field)
        => list.Any(d => d.Covers(project, collectionPath, field));
}
