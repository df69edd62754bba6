using Tesmor.Engine;

namespace Tesmor.Game.App;

/// <summary>The lobby hub's popups that the player state opens (the hub implements it; until then they are logged).</summary>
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

/// <summary>Stands in for the hub until it exists: each popup is a log line and a count.</summary>
public sealed class LoggedHubPopups : IHubPopups
{
    /// <summary>How many times each popup was asked for.</summary>
    public int get_heart_count, max_friend_count, heart_lack_count;

    /// <inheritdoc/>
    public void GetHeart() { get_heart_count++; Debug.Log("GetHeart"); }
    /// <inheritdoc/>
    public void OnMaxFriend() { max_friend_count++; Debug.Log("OnMaxFriend"); }
    /// <inheritdoc/>
    public void OnHeartLack() { heart_lack_count++; Debug.Log("OnHeartLack"); }
    /// <summary>The last walk-out count passed, or -1.</summary>
    public int out_multi = -1;
    /// <inheritdoc/>
    public void on_out_multi(int out_count) { out_multi = out_count; Debug.Log("on_out_multi " + out_count); }
    /// <summary>The last limit shown.</summary>
    public DateTime? limit;
    /// <inheritdoc/>
    public void limit_on(DateTime until) { limit = until; Debug.Log("limit_on"); }
    /// <summary>How many banned-word popups were asked for.</summary>
    public int limit_word_count;
    /// <inheritdoc/>
    public void OnUseLimitWordPage() { limit_word_count++; Debug.Log("OnUseLimitWordPage"); }
}

/// <summary>Uploads today's cloud backup of the player state after a booking (the cloud connection implements it).</summary>
public interface IDailyBackup
{
    /// <summary>Merges the player's present values into today's backup document.</summary>
    void SaveUserData(save player);
}
