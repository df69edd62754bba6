/*
 * Pins the digest of three fixed commit requests to literal hex values, and checks the digest a
 * store records. Request builds a commit from its case name and Digests pairs the same names with
 * the expected hex, so a case needs an entry in both. The second test commits through a real store
 * of each kind and looks the commit up by its id.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>A commit's digest is kept with its id and compared with every resend, also by later versions of the
/// service reading an older store: the bytes hashed must not change.</summary>
public sealed class CommitDigestTests
{
    /// <summary>
    /// Five ASCII characters and 150 Hangul ones of three UTF-8 bytes each: 155 characters but 455
    /// bytes, so a length taken in characters differs from one taken in bytes.
    /// </summary>
    private static readonly string LongPath = "Long/" + new string('한', 150);

    public static TheoryData<string, string> Digests => new()
    {
        { "one set", "1e547e6684fcc275bda5530f0a1e23cc" },
        { "merge with a precondition and a long path", "d3c824af257a839c4ebd4f81b2d7fbb2" },
        { "verify left out, a tree write", "0f87376e20785f7330d6290ae5d76d01" },
    };

    /// <summary>
    /// The order of writes, fields and tree writes is part of each case; a name without an arm
    /// throws instead of hashing something else.
    /// </summary>
    private static CommitRequest Request(string name) => name switch
    {
        "one set" => new([new DocumentWrite("Secondary", "MultiRoom/r1/host/protocol", WriteKind.Set,
            CloudValue.FromFields(new Dictionary<string, object?> { ["value"] = "놀이 1", ["seq"] = 3L, ["then"] = new[] { "a", "b" } }))], []),
        "merge with a precondition and a long path" => new([new DocumentWrite("Secondary", LongPath, WriteKind.Merge,
            CloudValue.FromFields(new Dictionary<string, object?> { ["n"] = 2.5 }), PreconditionKind.Version, 12345678901L)], []),
        "verify left out, a tree write" => new([new DocumentWrite("Secondary", "Users/u1", WriteKind.Verify, null, PreconditionKind.Exists),
            new DocumentWrite("Secondary", "Users/u2", WriteKind.Delete, null)],
            [new TreeWrite("Rank/u2", CloudValue.Integer(7)), new TreeWrite("Rank/u3", null)]),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Digests))]
    public void A_commits_digest_stays_what_it_was(string name, string hex) =>
        Assert.Equal(hex, Convert.ToHexStringLower(CommitGroup.Digest(Request(name))));

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_recorded_commit_id_is_found_with_its_digest(string kind)
    {
        await using var store = await TestStore.OpenAsync(kind);
        // The digest is compared on the request that already carries its id, exactly as it was
        // committed.
        var request = Request("one set") with { CommitId = "found-0001" };
        await store.Storage.CommitAsync(request);
        Assert.Equal(CommitGroup.Digest(request), await store.Storage.FindCommitAsync("found-0001"));
        // An id that no commit used gives null, not an error.
        Assert.Null(await store.Storage.FindCommitAsync("found-0002"));
    }
}
