using Tesmor.Core.Ports;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Tiers;

namespace Tesmor.Game.Table;

/// <summary>
/// The table's book on the player's own data: bookings go to <see cref="save"/> (whose save uploads the day's
/// backup), the tier step to <see cref="Tier"/>, the ranking record to the scene's <see cref="CloudService"/>.
/// </summary>
public sealed class PlayerTableBook : ITableBook, IPlayerState
{
    private static save player => save.instance;

    /// <inheritdoc/>
    public int day_score => player.day_score;
    /// <inheritdoc/>
    public int full_score => player.full_score;
    /// <inheritdoc/>
    public int full_play => player.full_play_count;
    /// <inheritdoc/>
    public int full_win => player.full_win_count;
    /// <inheritdoc/>
    public int full_lose => player.full_lose_count;
    /// <inheritdoc/>
    public bool background_sound { get => player.background_sound; set => player.background_sound = value; }
    /// <inheritdoc/>
    public bool effect_sound { get => player.effect_sound; set => player.effect_sound = value; }
    /// <inheritdoc/>
    public int my_tier => player.my_tier;
    /// <inheritdoc/>
    public int heart => player.heart;
    /// <inheritdoc/>
    public bool limit_play => player.limit_play;

    /// <inheritdoc/>
    public void Win(int points) => player.Win(points);
    /// <inheritdoc/>
    public void Lose(int points) => player.Lose(points);
    /// <inheritdoc/>
    public void SaveSound() => player.SaveSound();
    /// <inheritdoc/>
    public void CheckT() => player.CheckT();
    /// <inheritdoc/>
    public bool TierUp() => Tier.instance.TierUp(popup: false);
    /// <inheritdoc/>
    public void ShowTierUp(Action closed) => Tier.instance.ShowTier(player.my_tier, closed);
    /// <inheritdoc/>
    public void SaveWinLoseCount() => CloudService.instance.SaveWinLoseCount();
    /// <inheritdoc/>
    public void OnHeartLack() => ((IPlayerState)player).OnHeartLack();
}
