using Tesmor.Game.Foundation.Save;

namespace Tesmor.Game.Foundation.Ports;

/// <summary>The lobby hub's popups that the player state opens (the first scene's lasting popups, then the hub).</summary>
public interface IHubPopups
{
    /// <summary>Opens the daily heart page after a day roll-over.</summary>
    void GetHeart();

    /// <summary>Opens the maximum-friends popup.</summary>
    void OnMaxFriend();

    /// <summary>Opens the heart-lack popup (a deal refused for lack of hearts).</summary>
    void OnHeartLack();

    /// <summary>The walk-out warning: below the threshold a warning, at or above it the attendance bar.</summary>
    void on_out_multi(int out_count);

    /// <summary>The play-limit popup with the limit's date and time.</summary>
    void limit_on(DateTime until);

    /// <summary>The banned-word popup.</summary>
    void OnUseLimitWordPage();
}

/// <summary>Uploads today's cloud backup of the player state after a booking (the cloud connection implements it).</summary>
public interface IDailyBackup
{
    /// <summary>Merges the player's present values into today's backup document.</summary>
    void SaveUserData(save player);
}
