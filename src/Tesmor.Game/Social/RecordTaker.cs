using Tesmor.Cloud;

namespace Tesmor.Game.Social;

/// <summary>What taking a cloud record gave.</summary>
public enum TakeResult
{
    /// <summary>This call deleted it.</summary>
    Taken,
    /// <summary>It was not there (taken before, by this device or another).</summary>
    Gone,
    /// <summary>The delete did not go through (no answer, refused): the record may still be there.</summary>
    Failed,
}

/// <summary>Takes a reward or gift record: deletes it in one commit that needs it to exist, so only one taker wins.
/// A claim mark (<see cref="EventManager.IsClaimMark"/>) is taken the other way round: added when it is not there
/// yet.</summary>
public interface IRecordTaker
{
    /// <summary>Takes the document at a path of the user-records store.</summary>
    Task<TakeResult> TakeAsync(string path);
}

/// <summary>The cloud's taker. A record's delete goes under a commit id made of the device and the path, so the
/// same take sent again (its answer lost, or the app stopped before it came) is answered as the first time: taken
/// when that one applied, gone only when another taker, such as the account's other device, took it.</summary>
public sealed class CloudRecordTaker(DocumentStore users, string device) : IRecordTaker
{
    /// <summary>The commit id of a device's take of a path.</summary>
    public static string CommitId(string device, string path) =>
        "take-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(device + "\n" + path)))[..40];

    /// <inheritdoc/>
    public async Task<TakeResult> TakeAsync(string path)
    {
        try
        {
            var doc = users.Document(path);
            if (!EventManager.IsClaimMark(path))
            {
                await users.StartBatch().DeleteExisting(doc).CommitAsync(CommitId(device, path)).ConfigureAwait(false);
                return TakeResult.Taken;
            }
            return await users.RunTransactionAsync(async tx =>
            {
                if ((await tx.GetSnapshotAsync(doc).ConfigureAwait(false)).Exists) return TakeResult.Gone;
                tx.Set(doc, new Dictionary<string, object?> { ["time"] = FieldValue.ServerTimestamp });
                return TakeResult.Taken;
            }, maxAttempts: 5).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.NotFound)
        {
            return TakeResult.Gone;
        }
        catch (CloudException)
        {
            return TakeResult.Failed;
        }
    }
}
