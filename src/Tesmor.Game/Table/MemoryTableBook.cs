using Tesmor.Core.Ports;

namespace Tesmor.Game.Table;

/// <summary>The player's data kept in memory: hearts, tier and counters, for headless games and tests.</summary>
public sealed class MemoryTableBook : ITableBook, IPlayerState
{
    /// <inheritdoc/>
    public int day_score { get; set; }
    /// <inheritdoc/>
    public int full_score { get; set; }
    /// <summary>This month's score.</summary>
    public int month_score { get; set; }
    /// <inheritdoc/>
    public int full_play { get; set; }
    /// <inheritdoc/>
    public int full_win { get; set; }
    /// <inheritdoc/>
    public int full_lose { get; set; }
    /// <inheritdoc/>
    public bool background_sound { get; set; } = true;
    /// <inheritdoc/>
    public bool effect_sound { get; set; } = true;
    /// <inheritdoc/>
    public int my_tier { get; set; } = 2;
    /// <inheritdoc/>
    public int heart { get; set; } = 100;
    /// <inheritdoc/>
    public bool limit_play { get; set; }
    /// <summary>Ranking writes made.</summary>
    public int ranking_writes { get; private set; }
    /// <summary>Heart-lack popups asked for.</summary>
    public int heart_lack_count { get; private set; }

    /// <inheritdoc/>
    public void Win(int points)
    {
        full_play++;
        full_win++;
        day_score += points;
        full_score += points;
        month_score += points;
        heart--;
    }

    /// <inheritdoc/>
    public void Lose(int points)
    {
        full_play++;
        full_lose++;
        day_score = Math.Max(0, day_score - points);
        full_score = Math.Max(0, full_score - points);
        month_score = Math.Max(0, month_score - points);
        heart--;
    }

    /// <inheritdoc/>
    public void SaveSound() { }
    /// <inheritdoc/>
    public void CheckT() { }
    /// <inheritdoc/>
    public bool TierUp() => false;
    /// <inheritdoc/>
    public void ShowTierUp(Action closed) => closed();
    /// <inheritdoc/>
    public void SaveWinLoseCount() => ranking_writes++;
    /// <inheritdoc/>
    public void OnHeartLack() => heart_lack_count++;
}
