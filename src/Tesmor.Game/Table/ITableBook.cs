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
