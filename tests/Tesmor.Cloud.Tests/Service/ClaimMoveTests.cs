using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Tests.Contract;
using static Tesmor.Cloud.Tests.Service.ServiceCalls;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>The operator moves a claimed device id to the device it belongs to, or releases it to the one device that may claim it next.</summary>
public sealed class ClaimMoveTests
{
    private static async Task<string> RegisteredId(RemoteBackend device) => (await device.SignInAsync(new CloudCredentials("device", "", ""))).UserId;

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task The_operator_moves_a_claim_to_another_device_or_releases_it(string db)
    {
        await using var f = await AccessTableTests.ServiceOn(db);
        string local = Guid.NewGuid().ToString("N"), player = local + "o";
        // Someone who learnt the id claims it first; its owner's device then cannot.
        await using var taker = await RemoteBackend.ConnectDeviceAsync(f.Address, Path.Combine(f.Directory, "taker"), deviceId: local);
        string ownerDir = Path.Combine(f.Directory, "owner");
        Assert.Equal(CloudErrorCode.AlreadyExists, await Code(() => RemoteBackend.ConnectDeviceAsync(f.Address, ownerDir, deviceId: local)));
        await using var owner = await RemoteBackend.ConnectDeviceAsync(f.Address, ownerDir);
        await using var busy = await RemoteBackend.ConnectDeviceAsync(f.Address, Path.Combine(f.Directory, "busy"), deviceId: Guid.NewGuid().ToString("N"));
        string takerId = await RegisteredId(taker), ownerId = await RegisteredId(owner), busyId = await RegisteredId(busy);
        await taker.CommitAsync(CommitRequest.Of(User(player)));
        var op = f.Operator();
        Assert.Equal(takerId, await op.ClaimHolderAsync(local));

        // Only the operator moves claims, and only as far as they make sense.
        Assert.Equal(CloudErrorCode.PermissionDenied, await Code(() => owner.MoveClaimAsync(local, ownerId)));
        Assert.Equal(CloudErrorCode.PermissionDenied, await Code(() => owner.ClaimHolderAsync(local)));
        foreach (var (id, to, code) in new (string, string?, CloudErrorCode)[]
        {
            ("../x", ownerId, CloudErrorCode.InvalidArgument),
            (local, "d1", CloudErrorCode.InvalidArgument),         // no such registered device
            (local, "x/../d1", CloudErrorCode.InvalidArgument),
            (local, busyId, CloudErrorCode.AlreadyExists),          // it holds another device id
        })
            Assert.Equal(code, await Code(() => op.MoveClaimAsync(id, to)));
        Assert.Equal(takerId, await op.ClaimHolderAsync(local));

        // Moved: the owner's device writes the player's records at once, the taker no longer does.
        Assert.Equal(takerId, await op.MoveClaimAsync(local, ownerId));
        Assert.Equal(ownerId, await op.ClaimHolderAsync(local));
        await owner.CommitAsync(CommitRequest.Of(User(player)));
        Assert.Equal(CloudErrorCode.PermissionDenied, await Code(() => taker.CommitAsync(CommitRequest.Of(User(player)))));
        await taker.CommitAsync(CommitRequest.Of(User(takerId + "o")));
        // The owner's app, started again with its device id, claims what it already holds.
        await (await RemoteBackend.ConnectDeviceAsync(f.Address, ownerDir, deviceId: local)).DisposeAsync();
        // Moving it where it is changes nothing.
        Assert.Equal(ownerId, await op.MoveClaimAsync(local, ownerId));

        // Released: nobody writes as the id, and a stranger presenting it (player ids are public) cannot claim it.
        Assert.Equal(ownerId, await op.MoveClaimAsync(local, null));
        Assert.Null(await op.ClaimHolderAsync(local));
        Assert.Equal(CloudErrorCode.PermissionDenied, await Code(() => owner.CommitAsync(CommitRequest.Of(User(player)))));
        Assert.Null(await op.MoveClaimAsync(local, null));
        string strangerDir = Path.Combine(f.Directory, "stranger");
        Assert.Equal(CloudErrorCode.AlreadyExists, await Code(() => RemoteBackend.ConnectDeviceAsync(f.Address, strangerDir, deviceId: local)));
        // A release naming the player's new device: that one claims it when it starts, and still nobody else.
        string phoneDir = Path.Combine(f.Directory, "phone");
        await using var phone = await RemoteBackend.ConnectDeviceAsync(f.Address, phoneDir);
        string phoneId = await RegisteredId(phone);
        Assert.Equal(CloudErrorCode.InvalidArgument, await Code(() => op.MoveClaimAsync(local, null, next: "d1")));
        Assert.Null(await op.MoveClaimAsync(local, null, next: phoneId));
        Assert.Equal(CloudErrorCode.AlreadyExists, await Code(() => RemoteBackend.ConnectDeviceAsync(f.Address, strangerDir, deviceId: local)));
        await using var again = await RemoteBackend.ConnectDeviceAsync(f.Address, phoneDir, deviceId: local);
        await again.CommitAsync(CommitRequest.Of(User(player)));
        Assert.Equal(phoneId, await op.ClaimHolderAsync(local));
        // The one that held it may claim another.
        string other = Guid.NewGuid().ToString("N");
        await (await RemoteBackend.ConnectDeviceAsync(f.Address, ownerDir, deviceId: other)).DisposeAsync();
        await owner.CommitAsync(CommitRequest.Of(User(other + "o")));
    }

    [Theory]
    [InlineData(true)]  // the operator moves the claimed device id to another device
    [InlineData(false)] // the device signs in to another identity
    public async Task A_listener_of_a_players_own_record_ends_when_its_device_is_no_longer_that_player(bool moved)
    {
        await using var f = await ServiceFixture.StartAsync();
        string local = Guid.NewGuid().ToString("N");
        await using var device = await RemoteBackend.ConnectDeviceAsync(f.Address, Path.Combine(f.Directory, "device"), deviceId: local);
        string player = moved ? local + "o" : await ServiceFixture.SignInAsync(device);
        string path = "users_friend/" + player;
        await f.Operator().CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Secondary, path, WriteKind.Set,
            CloudValue.Map([KeyValuePair.Create("name", CloudValue.Text("a"))]))));
        var heard = new Arrivals<CloudErrorCode?>();
        using var sub = device.Subscribe(new ListenTarget.Document(CloudProjects.Secondary, path), 0, new Heard(heard));
        await heard.WaitAsync(a => a.Count > 0);
        Assert.Null(heard.Items[0]);

        if (moved)
        {
            await using var owner = await RemoteBackend.ConnectDeviceAsync(f.Address, Path.Combine(f.Directory, "owner"));
            await f.Operator().MoveClaimAsync(local, await RegisteredId(owner));
        }
        else
        {
            await ServiceFixture.SignInAsync(device);
        }
        await heard.WaitAsync(a => a.Contains(CloudErrorCode.PermissionDenied));
    }

    private sealed class Heard(Arrivals<CloudErrorCode?> heard) : IListenSink
    {
        public void OnEvent(ListenEvent e) => heard.Add(null);
        public void OnError(CloudException error) => heard.Add(error.Code);
    }
}
