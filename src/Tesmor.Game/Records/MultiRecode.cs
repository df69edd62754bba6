// Member names and their order are the stored forms of a record (the local file and the record JSON): never rename
// or reorder them.

namespace Tesmor.Game.Records;

/// <summary>An online table message (online layouts).</summary>
public sealed class MultiRecode : CapturedMessage;
