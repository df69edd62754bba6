namespace Tesmor.Core.Ports;

/// <summary>The online match identity, as far as the deck needs it.</summary>
public interface IMatchIdentity
{
    /// <summary>The number of bonus cards in an online deck (3 by default).</summary>
    int bonus_card_count { get; }
}

/// <summary>A match identity kept in memory.</summary>
public sealed class HeadlessMatchIdentity : IMatchIdentity
{
    /// <inheritdoc/>
    public int bonus_card_count { get; set; } = 3;
}
