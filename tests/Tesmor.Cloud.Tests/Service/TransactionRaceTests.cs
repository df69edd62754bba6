namespace Tesmor.Cloud.Tests.Service;

/// <summary>Optimistic transactions from several devices on one document that each of them may write (a plain
/// counter in a match both play: the walk-out counter itself is the service's to raise).</summary>
public sealed class TransactionRaceTests
{
    [Fact]
    public async Task Concurrent_increments_from_two_devices_are_all_counted()
    {
        await using var f = await ServiceFixture.StartAsync();
        var pair = new[] { await f.DeviceAsync(), await f.DeviceAsync() };
        var devices = pair.Select(d => d.Cloud).ToArray();
        string shared = await f.FriendMatchAsync(pair[0].Backend, pair[1].Backend) + "/Emoticon/protocol";
        await using (var op = new CloudConnection(f.Operator(), ownsBackend: false))
            await op.MatchStore.Document(shared).SetAsync(new Dictionary<string, object?> { ["count"] = 0L });
        const int perDevice = 15;

        // Each device runs three workers, so transactions collide within a device as well as across them.
        var workers = devices.SelectMany(d => Enumerable.Range(0, 3).Select(_ => Task.Run(async () =>
        {
            var doc = d.MatchStore.Document(shared);
            for (int i = 0; i < perDevice / 3; i++)
                await d.MatchStore.RunTransactionAsync(async tx =>
                {
                    var s = await tx.GetSnapshotAsync(doc);
                    long count = s.Exists ? s.GetValue<long>("count") : 0;
                    tx.Set(doc, new Dictionary<string, object?> { ["count"] = count + 1 }, merge: true);
                });
        }))).ToArray();
        await Task.WhenAll(workers).WaitAsync(ServiceFixture.SafetyNet);

        var final = await devices[0].MatchStore.Document(shared).GetSnapshotAsync();
        Assert.Equal(2 * perDevice, final.GetValue<long>("count"));
    }
}
