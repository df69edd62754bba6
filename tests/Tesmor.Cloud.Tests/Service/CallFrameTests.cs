/*
 * Checks when a device repeats a commit that it first sent as a frame on its listener connection.
 * A fake node answers that frame in the way the case names and records how each commit reached it.
 * The test subscribes and waits for the connection before committing, then compares the outcome
 * with that record.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>A device's commit sent on its listener connection, against a node that answers the frame as each case
/// says and every request as committed.</summary>
public sealed class CallFrameTests
{
    [Theory]
    [InlineData("drop", null)]
    [InlineData("Unavailable", null)]
    [InlineData("PermissionDenied", CloudErrorCode.PermissionDenied)]
    public async Task A_commit_goes_again_as_a_request_under_its_id_only_while_its_outcome_is_unknown(string answer, CloudErrorCode? thrown)
    {
        await using var node = await FakeNode.StartAsync(answer);
        await using var device = RemoteBackend.WithDeviceCredential(node.Address, "d0.secret");
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached before Subscribe so the event cannot be missed; TrySetResult tolerates a later
        // reconnect raising it again.
        device.Listening.Connected += () => connected.TrySetResult();
        using var _ = device.Subscribe(new ListenTarget.Document("Secondary", "rooms/a"), 0, new Ignored());
        await connected.Task.WaitAsync(ServiceFixture.SafetyNet);

        var commit = device.CommitAsync(CommitRequest.Of(new DocumentWrite("Secondary", "rooms/a", WriteKind.Set,
            CloudValue.FromFields(new Dictionary<string, object?> { ["n"] = 1 }))));
        if (thrown is { } code)
        {
            Assert.Equal(code, (await Assert.ThrowsAsync<CloudException>(() => commit)).Code);
            // A definite refusal settles the outcome, so no request may follow the frame.
            Assert.Equal(["frame"], node.Commits.Select(c => c.Via));
            return;
        }
        Assert.Equal(7, (await commit).Sequence);
        var sent = node.Commits.ToList();
        Assert.Equal(["frame", "request"], sent.Select(c => c.Via));
        Assert.NotNull(sent[0].CommitId);
        Assert.Equal(sent[0].CommitId, sent[1].CommitId);
    }
}
