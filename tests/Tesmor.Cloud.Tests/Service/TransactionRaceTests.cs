namespace Tesmor.Cloud.Tests.Service;

/// <summary>Optimistic transactions from several devices on one document (a plain counter field: the walk-out counter
/// itself is the service's to raise).</summary>
public sealed class TransactionRaceTests
{
    [Fact]
    public async Task Concurrent_increments_from_two_devices_are_all_counted()
    {
        await using var f = await ServiceFixture.StartAsync();
        var devices = new[] { (await f.DeviceAsync()).Cloud, (await f.DeviceAsync()).Cloud };
        const int perDevice = 15;

        // Each device runs three workers, so transactions collide within a device as well as across them.
        var workers = devices.SelectMany(d => Enumerable.Range(0, 3).Select(_ => Task.Run(async () =>
        {
            var doc = d.UserStore.Document("Users/rival");
            for (int i = 0; i < perDevice / 3; i++)
                await d.UserStore.RunTransactionAsync(async tx =>
                {
                    var s = await tx.GetSnapshotAsync(doc);
                    long count = s.Exists ? s.GetValue<long>("count") : 0;
                    tx.Set(doc, new Dictionary<string, object?> { ["count"] = count + 1 }, merge: true);
                });
        }))).ToArray();
        await Task.WhenAll(workers).WaitAsync(ServiceFixture.SafetyNet);

        var final = await devices[0].UserStore.Document("Users/rival").GetSnapshotAsync();
        Assert.Equal(2 * perDevice, final.GetValue<long>("count"));
    }
}
