// Member names and their order are the stored forms of a record (the local file and the record JSON): never rename
// or reorder them.
#pragma warning disable CA1707, IDE1006 // the record members keep their stored names

namespace Tesmor.Game.Records;

/// <summary>One game of an online match.</summary>
public sealed class MultiGameRecode : PlayedGame
{
    /// <summary>The game's messages in arrival order.</summary>
    public List<MultiRecode> multi_recode = new();

    /// <inheritdoc/>
    public override IReadOnlyList<CapturedMessage> messages => multi_recode;
}
