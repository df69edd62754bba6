namespace Tesmor.Cloud.Storage;

/// <summary>The bytes one read may take from the database (a query's documents, or a read of many documents):
/// counted row by row as they are read, so an answer too large to hold is refused before it is held.</summary>
public sealed class ReadBudget(long bytes, string what)
{
    private long _used;

    /// <summary>A budget of <see cref="CloudLimits.MaxAnswerBytes"/>.</summary>
    public static ReadBudget Answer(string what) => new(CloudLimits.MaxAnswerBytes, what);

    /// <summary>Counts a row of <paramref name="size"/> bytes; refuses the read once past the budget.</summary>
    public void Take(long size)
    {
        _used += size;
        if (_used > bytes)
            throw CloudException.TooLarge($"{what} would pass {bytes >> 20} MiB: ask for fewer documents (a limit or a narrower filter)");
    }
}
