/*
 * Tries deletes in the feed as different players and as the operator, and checks after each that
 * the record is gone or still there. Players come from AccessTableTests.PlayerAsync and act
 * through their own RemoteBackend, so the service knows who asks. Upload and Comment create the
 * records, Delete sends the delete as a commit, and Exists looks at the result. Both tests run
 * once on each storage named in their data.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>An upload to the replay feed is taken back by its author or the operator only, and a comment by its
/// writer, the upload's author or the operator, on both storages.</summary>
public sealed class FeedDeleteTests
{
    /// <summary>
    /// Sends no author: the test below finds the "user" field filled in with the uploader's id.
    /// </summary>
    private static Task Upload(RemoteBackend who, string path) => who.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Secondary, path, WriteKind.Set,
        CloudValue.FromFields([new("recode", "{}"), new("title", "한 판")]))));

    private static Task Delete(RemoteBackend who, string path) =>
        who.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Secondary, path, WriteKind.Delete, null)));

    /// <summary>
    /// Asked as the operator, so that a player's read rights do not affect the answer. A missing
    /// record still has its place in Documents, with Exists false.
    /// </summary>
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
        // Eight random hex digits keep the names apart from entries that another test or run may
        // have left in the same storage.
        string a = "Vistrel/a" + Guid.NewGuid().ToString("N")[..8], b = "Vistrel/b" + Guid.NewGuid().ToString("N")[..8];
        await Upload(author, a);
        await Upload(author, b);
        // Upload sent no "user" field, so the id found here was put in by the service.
        Assert.Equal(me, (await op.GetDocumentsAsync(CloudProjects.Secondary, [a])).Documents[0].Fields!.Fields["user"].AsText);
        var refused = await Assert.ThrowsAsync<CloudException>(() => Delete(other, a));
        Assert.Equal(CloudErrorCode.PermissionDenied, refused.Code);
        // The error alone would not show that nothing happened, so the entry is read again after
        // the refusal.
        Assert.True(await Exists(op, a));
        // An entry that does not exist is nobody's to delete.
        Assert.Equal(CloudErrorCode.PermissionDenied, (await Assert.ThrowsAsync<CloudException>(() => Delete(author, "Vistrel/none"))).Code);
        await Delete(author, a);
        Assert.False(await Exists(op, a));
        // The entry b is the author's too, so this shows that the operator may delete what another
        // uploaded.
        await Delete(op, b);
        Assert.False(await Exists(op, b));
        await author.DisposeAsync();
        await other.DisposeAsync();
    }

    private static Task Comment(RemoteBackend who, string path) => who.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Secondary, path, WriteKind.Set,
        CloudValue.FromFields([new("value", "서울 강남구 철수: 좋은 판")]))));

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_comment_is_deleted_by_its_writer_or_the_uploader_and_by_nobody_else(string db)
    {
        await using var f = await AccessTableTests.ServiceOn(db);
        var (uploader, _, _) = await AccessTableTests.PlayerAsync(f);
        var (writer, _, _) = await AccessTableTests.PlayerAsync(f);
        var (stranger, _, _) = await AccessTableTests.PlayerAsync(f);
        var op = f.Operator();
        // Two entries with different uploaders, so that a right over one's own upload can be told
        // from a right over any upload.
        string entry = "Vistrel/e" + Guid.NewGuid().ToString("N")[..8], other = "Vistrel/o" + Guid.NewGuid().ToString("N")[..8];
        await Upload(uploader, entry);
        await Upload(stranger, other);
        // Each comment has its part: c1 is for the uploader to delete, c2 for its writer and c3
        // for the operator. The last, c4, stands under the stranger's upload and must survive. All
        // four have the same writer.
        string[] lines = [entry + "/Chat/c1", entry + "/Chat/c2", entry + "/Chat/c3", other + "/Chat/c4"];
        foreach (var line in lines) await Comment(writer, line);

        // A stranger deletes no comment of another upload.
        foreach (var line in new[] { lines[0], lines[1] })
        {
            Assert.Equal(CloudErrorCode.PermissionDenied, (await Assert.ThrowsAsync<CloudException>(() => Delete(stranger, line))).Code);
            Assert.True(await Exists(op, line));
        }
        // The uploader of the entry deletes a comment under it (not one under another upload), the writer its own.
        await Delete(uploader, lines[0]);
        // The uploader neither wrote c4 nor owns the entry above it. Having uploaded something
        // else gives no right here.
        Assert.Equal(CloudErrorCode.PermissionDenied, (await Assert.ThrowsAsync<CloudException>(() => Delete(uploader, lines[3]))).Code);
        await Delete(writer, lines[1]);
        await Delete(op, lines[2]);
        // WhenAll returns the answers in the order of lines, whichever read ends first, so the
        // four values below stand for c1 to c4.
        var left = await Task.WhenAll(lines.Select(l => Exists(op, l)));
        Assert.Equal(new[] { false, false, false, true }, left);
        foreach (var d in new[] { uploader, writer, stranger }) await d.DisposeAsync();
    }
}
