using Tesmor.Game.Foundation.Save;

namespace Tesmor.Game.Online;

/// <summary>The app's player for matching: <see cref="save"/>. Its games are booked by the match table through
/// <see cref="Tesmor.Game.OnlineTable.SaveMultiLedger"/>, so the controller's result records nothing here.</summary>
public sealed class SaveMatchPlayer(save s) : IMatchPlayer
{
    /// <inheritdoc/>
    public string userId => s.userId;
    /// <inheritdoc/>
    public string nickname => s.id;
    /// <inheritdoc/>
    public string do_name => s.my_do_name;
    /// <inheritdoc/>
    public string map_name => s.my_map_name ?? "";
    /// <inheritdoc/>
    public int tier => s.my_tier;

    /// <summary>The balance; a change is stored at once and never leaves it below 0.</summary>
    public int heart
    {
        get => s.heart;
        set => s.StoreHeart(value);
    }

    /// <inheritdoc/>
    public int win => s.multi_win_count;
    /// <inheritdoc/>
    public int lose => s.multi_lose_count;
    /// <inheritdoc/>
    public int full_score => s.full_score;
    /// <inheritdoc/>
    public int day_score => s.day_score;
    /// <inheritdoc/>
    public string age => s.my_old;
    /// <inheritdoc/>
    public string gender => s.my_gender;
    /// <inheritdoc/>
    public string kakao => s.kakao_Id ?? "";
    /// <inheritdoc/>
    public DateTime research_time => s.research_time;

    /// <summary>Nothing: the table books the game (counters, scores and the heart) once, into <see cref="save"/>.</summary>
    public void Multi_Result(bool won) { }
}
