namespace Tesmor.Cloud;

/// <summary>Bounds on what a store accepts; anything beyond them is refused with a clear error and stores nothing.</summary>
public static class CloudLimits
{
    /// <summary>Largest encoded document (its JSON form, in bytes).</summary>
    public const int MaxDocumentBytes = 1 << 20;

    /// <summary>Most writes in one batch or transaction.</summary>
    public const int MaxBatchWrites = 500;

    /// <summary>Most segments in a document or tree path.</summary>
    public const int MaxPathSegments = 32;

    /// <summary>Longest id, collection name or tree key, in characters.</summary>
    public const int MaxNameLength = 256;

    /// <summary>Longest field name, in characters.</summary>
    public const int MaxFieldNameLength = 256;

    /// <summary>Deepest nesting of lists and maps inside a value.</summary>
    public const int MaxValueDepth = 20;

    /// <summary>Largest encoded value written at one tree path, in bytes.</summary>
    public const int MaxTreeWriteBytes = 4 << 20;

    /// <summary>Most values in a membership filter.</summary>
    public const int MaxInValues = 10;

    /// <summary>Largest query limit.</summary>
    public const int MaxQueryLimit = 10_000;

    /// <summary>Most documents an ordered query reads from a collection that no index serves.</summary>
    public const int MaxUnindexedScan = 5_000;

    /// <summary>Most bytes of documents one query or read may answer (their stored JSON form).</summary>
    public const long MaxAnswerBytes = 16L << 20;

    /// <summary>Refuses a value nested deeper than <see cref="MaxValueDepth"/> (<paramref name="depth"/> counts from 0 at
    /// the top).</summary>
    public static void CheckDepth(int depth)
    {
        if (depth > MaxValueDepth) throw TooDeep();
    }

    /// <summary>Refuses a query limit outside 1 to <see cref="MaxQueryLimit"/>.</summary>
    public static void CheckQueryLimit(int count)
    {
        if (count <= 0 || count > MaxQueryLimit) throw BadLimit();
    }

    private static CloudException TooDeep() => CloudException.Invalid($"value nested deeper than {MaxValueDepth} levels");

    private static CloudException BadLimit() => CloudException.Invalid($"a limit must be between 1 and {MaxQueryLimit}");
}
