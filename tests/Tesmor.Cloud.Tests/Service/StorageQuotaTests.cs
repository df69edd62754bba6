using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Tests.Contract;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>What one player's records hold is bounded, on both storages.</summary>
public sealed class StorageQuotaTests
{
    private static readonly CloudValue Part = CloudValue.Text(new string('x', 300 << 10));

    private static Task Tree(RemoteBackend who, string path, CloudValue? value) => who.CommitAsync(CommitRequest.OfTree(new TreeWrite(path, value)));

    private static async Task<CloudException> Refused(Func<Task> write) => await Assert.ThrowsAsync<CloudException>(write);

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_players_records_hold_no_more_than_its_quota_and_deleting_makes_room(string db)
    {
        await using var f = await AccessTableTests.ServiceOn(db, s => s with { MaxBytesPerPlayer = 1 << 20 });
        var (device, dev, me) = await AccessTableTests.PlayerAsync(f);
        var (other, otherDev, _) = await AccessTableTests.PlayerAsync(f);
        string box = $"/recode_my_play/{dev}/save_recode";
        for (int i = 0; i < 3; i++)
            await Tree(device, $"{box}/k{i}/value", Part);

        // Past the quota: the tree and the documents alike, with a clear error, and nothing stored.
        var full = await Refused(() => Tree(device, $"{box}/k3/value", Part));
        Assert.Equal(CloudErrorCode.ResourceExhausted, full.Code);
        Assert.Contains("1 MiB", full.Message, StringComparison.Ordinal);
        Assert.Equal(CloudErrorCode.ResourceExhausted, (await Refused(() => device.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Secondary,
            $"user_Data/{dev}/data_History/2026-12-18", WriteKind.Set, CloudValue.Map([new("blob", Part)])))))).Code);
        // What the records already hold may be written again; another identity and another player have their own.
        await Tree(device, $"{box}/k0/value", Part);
        await Tree(device, $"/recode_my_play/{me}/save_recode/k0/value", Part);
        await Tree(other, $"/recode_my_play/{otherDev}/save_recode/k0/value", Part);
        // A device writes only the app's projects, whose records the quota counts.
        Assert.Equal(CloudErrorCode.PermissionDenied, (await Refused(() => device.CommitAsync(CommitRequest.Of(new DocumentWrite("Elsewhere",
            $"Users/{dev}", WriteKind.Set, CloudValue.Map([new("blob", Part)])))))).Code);

        // Deleting makes room.
        await Tree(device, $"{box}/k1", null);
        await Tree(device, $"{box}/k3/value", Part);
        var held = (await f.Operator().ReadTreeAsync(box)).Value!.AsMap.Keys.Order();
        Assert.Equal(["k0", "k2", "k3"], held);
        await device.DisposeAsync();
        await other.DisposeAsync();
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_commit_sent_again_under_its_id_near_the_quota_is_answered_as_its_first_send(string db)
    {
        await using var f = await AccessTableTests.ServiceOn(db, s => s with { MaxBytesPerPlayer = 1 << 20 });
        var (device, dev, _) = await AccessTableTests.PlayerAsync(f);
        string box = $"/recode_my_play/{dev}/save_recode";
        for (int i = 0; i < 3; i++)
            await Tree(device, $"{box}/k{i}/value", Part);
        // A merge counts as growth: room for one of 100 KiB, not two.
        string path = $"user_Data/{dev}/data_History/2026-12-18";
        DocumentWrite Merge(int kib) => new(CloudProjects.Secondary, path, WriteKind.Merge, CloudValue.Map([new("blob", CloudValue.Text(new string('y', kib << 10)))]));
        var merge = new CommitRequest([Merge(100)], [], "quota-resend-" + dev);
        var first = await device.CommitAsync(merge);

        // Its answer lost, the device sends it again: the store answers it as the first send and applies nothing.
        var again = await device.CommitAsync(merge);
        Assert.Equal(first.Sequence, again.Sequence);
        Assert.Equal(first.Documents[0].Version, again.Documents[0].Version);

        // Another commit of the same writes is growth past the quota, and other writes under the id are refused.
        Assert.Equal(CloudErrorCode.ResourceExhausted, (await Refused(() => device.CommitAsync(merge with { CommitId = null }))).Code);
        await Refused(() => device.CommitAsync(new CommitRequest([Merge(101)], [], merge.CommitId)));
        var stored = (await f.Operator().GetDocumentsAsync(CloudProjects.Secondary, [path])).Documents[0];
        Assert.Equal(first.Documents[0].Version, stored.Version);
        Assert.Equal(100 << 10, stored.Fields!.Fields["blob"].AsText.Length);
        await device.DisposeAsync();
    }

    // Writes that each replace a record already held, written together with new records: what they free is counted once.
    public static TheoryData<string, string> Rewrites => new()
    {
        { "sqlite", "same-path" }, { "sqlite", "nested-paths" }, { "postgres", "same-path" }, { "postgres", "nested-paths" },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public async Task Rewriting_one_record_several_times_in_a_commit_frees_it_once(string db, string shape)
    {
        await using var f = await AccessTableTests.ServiceOn(db, s => s with { MaxBytesPerPlayer = 1 << 20 });
        var (device, dev, _) = await AccessTableTests.PlayerAsync(f);
        string box = $"/recode_my_play/{dev}/save_recode";
        for (int i = 0; i < 3; i++)
            await Tree(device, $"{box}/k{i}/value", Part);
        var small = CloudValue.Text("a");
        TreeWrite[] rewrites = shape == "same-path"
            ? [new($"{box}/k0/value", small), new($"{box}/k0/value", small), new($"{box}/k0/value", small)]
            : [new($"{box}/k0/value", small), new($"{box}/k0", CloudValue.Map([new("value", small)]))];

        // k1 and k2 stay: two more parts would pass the quota however often k0 is rewritten.
        var full = await Refused(() => device.CommitAsync(CommitRequest.OfTree([.. rewrites, new($"{box}/k3/value", Part), new($"{box}/k4/value", Part)])));
        Assert.Equal(CloudErrorCode.ResourceExhausted, full.Code);
        var held = (await f.Operator().ReadTreeAsync(box)).Value!.AsMap.Keys.Order();
        Assert.Equal(["k0", "k1", "k2"], held);
        await device.DisposeAsync();
    }
}
