using Tesmor.Core.Ports;

namespace Tesmor.Game.Table;

/// <summary>What the table books into the player's data when a game ends, and the sound settings it reads:
/// the calls of the player file, the day clock, the tier and the ranking record that the settlement makes.</summary>
public interface ITableBook
{
    /// <summary>Today's score.</summary>
    int day_score { get; }
    /// <summary>The all-time score.</summary>
    int full_score { get; }
    /// <summary>Games played, won and lost, all time.</summary>
    int full_play { get; }
    /// <summary>Games won, all time.</summary>
    int full_win { get; }
    /// <summary>Games lost, all time.</summary>
    int full_lose { get; }
    /// <summary>Music on.</summary>
    bool background_sound { get; set; }
    /// <summary>Effect sounds and voices on.</summary>
    bool effect_sound { get; set; }

    /// <summary>Counts a won game, adds the points, takes the game's heart and saves (the save also uploads the
    /// day's backup).</summary>
    void Win(int points);

    /// <summary>Counts a lost game, takes the points off (floored at 0), takes the game's heart and saves.</summary>
    void Lose(int points);

    /// <summary>Stores the sound settings.</summary>
    void SaveSound();

    /// <summary>The day roll-over check.</summary>
    void CheckT();

    /// <summary>One tier step when the new totals reach it; true when the player rose (the popup waits for
    /// <see cref="ShowTierUp"/>, so it does not cover the game's result).</summary>
    bool TierUp();

    /// <summary>Shows the popup of the tier last reached and calls <paramref name="closed"/> when it closes.</summary>
    void ShowTierUp(Action closed);

    /// <summary>Writes the ranking record from the new totals.</summary>
    void SaveWinLoseCount();
}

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
