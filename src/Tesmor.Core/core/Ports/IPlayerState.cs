namespace Tesmor.Core.Ports;

/// <summary>What the rules need of the player's saved state, the day clock and the lobby hub.</summary>
public interface IPlayerState
{
    /// <summary>The player's tier, 2 to 9: the number of bonus cards in a single-player deck.</summary>
    int my_tier { get; }

    /// <summary>The player's hearts; a deal needs at least one.</summary>
    int heart { get; }

    /// <summary>Set when play is limited by the operator; no game is dealt.</summary>
    bool limit_play { get; }

    /// <summary>Runs the day roll-over check.</summary>
    void CheckT();

    /// <summary>Opens the heart-lack popup.</summary>
    void OnHeartLack();
}

/// <summary>Player state kept in memory, for tests and headless games.</summary>
public sealed class HeadlessPlayerState : IPlayerState
{
    /// <inheritdoc/>
    public int my_tier { get; set; } = 2;
    /// <inheritdoc/>
    public int heart { get; set; } = 100;
    /// <inheritdoc/>
    public bool limit_play { get; set; }
    /// <summary>How many day roll-over checks ran.</summary>
    public int check_count { get; private set; }
    /// <summary>How many heart-lack popups were asked for.</summary>
    public int heart_lack_count { get; private set; }
    /// <inheritdoc/>
    public void CheckT() => check_count++;
    /// <inheritdoc/>
    public void OnHeartLack() => heart_lack_count++;
}
