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

/// <summary>Takes a reward or gift record: reads and deletes it in one transaction, so only one taker wins. A claim
/// mark (<see cref="EventManager.IsClaimMark"/>) is taken the other way round: added when it is not there yet.</summary>
public interface IRecordTaker
{
    /// <summary>Takes the document at a path of the user-records store.</summary>
    Task<TakeResult> TakeAsync(string path);
}

/// <summary>The cloud's taker.</summary>
public sealed class CloudRecordTaker(DocumentStore users) : IRecordTaker
{
    /// <inheritdoc/>
    public async Task<TakeResult> TakeAsync(string path)
    {
        try
        {
            var doc = users.Document(path);
            bool mark = EventManager.IsClaimMark(path);
            return await users.RunTransactionAsync(async tx =>
            {
                var snap = await tx.GetSnapshotAsync(doc).ConfigureAwait(false);
                if (snap.Exists == mark) return TakeResult.Gone;
                if (mark) tx.Set(doc, new Dictionary<string, object?> { ["time"] = FieldValue.ServerTimestamp });
                else tx.Delete(doc);
                return TakeResult.Taken;
            }, maxAttempts: 5).ConfigureAwait(false);
        }
        catch (CloudException)
        {
            return TakeResult.Failed;
        }
    }
}
