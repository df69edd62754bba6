namespace Tesmor.Cloud;

/// <summary>Placeholders a writer puts in place of a value.</summary>
public static class FieldValue
{
    /// <summary>Replaced by the store's time of the commit (a timestamp in documents, milliseconds in the tree).</summary>
    public static readonly object ServerTimestamp = CloudValue.ServerTimestamp;
}
