// Member names and their order are the stored forms of a record (the local file and the record JSON): never rename
// or reorder them.

namespace Tesmor.Game.Records;

/// <summary>A single-player table message (local layouts).</summary>
public sealed class AIRecode : CapturedMessage;
