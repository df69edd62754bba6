using Tesmor.Cloud;
using Tesmor.Cloud.Backend;

namespace Tesmor.Game.Foundation.Regions;

/// <summary>What a load put in place.</summary>
public sealed record RegionLoadResult(int Provinces, int Districts, int Neighbourhoods, bool Written);

/// <summary>
/// Puts the region tables into a cloud store. <see cref="LoadAsync"/> is the operator's load (it replaces the tables);
/// <see cref="EnsureSeededAsync"/> is the embedded store's first-use seeding: it writes the built-in tables only when
/// the store has none, so a new player can choose a region offline, and leaves tables an operator loaded alone. The
/// program seeds every embedded connection it opens; app start-up code may call it again at no cost but one read.
/// </summary>
public static class RegionSeeding
{
    /// <summary>Writes the tables, replacing those in the store, in one commit.</summary>
    public static async Task<RegionLoadResult> LoadAsync(ICloudBackend backend, RegionTable? table = null, CancellationToken ct = default)
    {
        table ??= RegionTable.Embedded;
        await backend.CommitAsync(new CommitRequest([], RegionTree.Writes(table)), ct).ConfigureAwait(false);
        return Result(table, written: true);
    }

    /// <summary>Writes the built-in tables when the store has no provinces; otherwise does nothing.</summary>
    public static async Task<RegionLoadResult> EnsureSeededAsync(ICloudBackend backend, RegionTable? table = null, CancellationToken ct = default)
    {
        table ??= RegionTable.Embedded;
        var provinces = await backend.ReadTreeAsync("/" + RegionTree.MapRoot + "/do", null, ct).ConfigureAwait(false);
        if (provinces.Value is { Kind: CloudValueKind.Map } present && present.Fields.Count > 0)
            return Result(table, written: false);
        return await LoadAsync(backend, table, ct).ConfigureAwait(false);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, Task> seeding = new();

    /// <summary>Seeds an embedded connection on a worker thread, so the first scene does not wait for it; readers of
    /// the tables wait for <see cref="Ready"/> first.</summary>
    /// <param name="connection">The embedded connection.</param>
    /// <param name="after">Where the seeding waits to begin (the window's first frame shown: a new player's first
    /// start writes thousands of rows); at once when not given. <see cref="Ready"/> waits for both.</param>
    public static Task StartSeeding(CloudConnection connection, Task? after = null)
    {
        var task = after is null
            ? Task.Run(() => EnsureSeededAsync(connection.Backend))
            : after.ContinueWith(_ => EnsureSeededAsync(connection.Backend), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        seeding.AddOrUpdate(connection.Tree, task);
        return task;
    }

    /// <summary>Done once the tables of <paramref name="tree"/> are in place (at once when nothing is seeding them);
    /// never faults: a failed seeding leaves the store as it was, and its readers say what they find.</summary>
    public static Task Ready(TreeStore tree) =>
        seeding.TryGetValue(tree, out var task) ? task.ContinueWith(_ => { }, TaskScheduler.Default) : Task.CompletedTask;

    private static RegionLoadResult Result(RegionTable table, bool written) =>
        new(table.Provinces.Count, table.Districts.Count, table.Neighbourhoods.Count, written);
}
