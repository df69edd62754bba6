using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>An upload to the replay feed is taken back by its author or the operator only, on both storages.</summary>
public sealed class FeedDeleteTests
{
    private static Task Upload(RemoteBackend who, string path) => who.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Secondary, path, WriteKind.Set,
        CloudValue.FromFields([new("recode", "{}"), new("title", "한 판")]))));

    private static Task Delete(RemoteBackend who, string path) =>
        who.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Secondary, path, WriteKind.Delete, null)));

    private static async Task<bool> Exists(RemoteBackend op, string path) =>
        (await op.GetDocumentsAsync(CloudProjects.Secondary, [path])).Documents[0].Exists;

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Only_the_author_and_the_operator_delete_an_upload(string db)
    {
        await using var f = await AccessTableTests.ServiceOn(db);
        var (author, _, me) = await AccessTableTests.PlayerAsync(f);
        var (other, _, _) = await AccessTableTests.PlayerAsync(f);
        var op = f.Operator();
        string a = "Vistrel/a" + Guid.NewGuid().ToString("N")[..8], b = "Vistrel/b" + Guid.NewGuid().ToString("N")[..8];
        await Upload(author, a);
        await Upload(author, b);
        Assert.Equal(me, (await op.GetDocumentsAsync(CloudProjects.Secondary, [a])).Documents[0].Fields!.Fields["user"].AsText);
        var refused = await Assert.ThrowsAsync<CloudException>(() => Delete(other, a));
        Assert.Equal(CloudErrorCode.PermissionDenied, refused.Code);
        Assert.True(await Exists(op, a));
        // An entry that does not exist is nobody's to delete.
        Assert.Equal(CloudErrorCode.PermissionDenied, (await Assert.ThrowsAsync<CloudException>(() => Delete(author, "Vistrel/none"))).Code);
        await Delete(author, a);
        Assert.False(await Exists(op, a));
        await Delete(op, b);
        Assert.False(await Exists(op, b));
        await author.DisposeAsync();
        await other.DisposeAsync();
    }
}
