using Tesmor.Cloud;
using Tesmor.Engine;

namespace Tesmor.Game.Online;

/// <summary>What matching needs of the player's record.</summary>
public interface IMatchPlayer
{
    /// <summary>The player's user record id ("Users/{id}").</summary>
    string userId { get; }
    /// <summary>The nickname.</summary>
    string nickname { get; }
    /// <summary>The region: top name and name.</summary>
    string do_name { get; }
    /// <inheritdoc cref="do_name"/>
    string map_name { get; }
    /// <summary>The tier number (3..9).</summary>
    int tier { get; }
    /// <summary>Hearts; a random match costs the host one and gives the guest one, each game takes one.</summary>
    int heart { get; set; }
    /// <summary>Online wins and losses.</summary>
    int win { get; }
    /// <inheritdoc cref="win"/>
    int lose { get; }
    /// <summary>The whole score and today's.</summary>
    int full_score { get; }
    /// <inheritdoc cref="full_score"/>
    int day_score { get; }
    /// <summary>The age band text ("20대") and gender text ("남"/"여").</summary>
    string age { get; }
    /// <inheritdoc cref="age"/>
    string gender { get; }
    /// <summary>The messenger id the presence carries (none when empty).</summary>
    string kakao => "";
    /// <summary>Until this UTC time the player may not search (the player's file keeps it).</summary>
    DateTime research_time => DateTime.MinValue;
    /// <summary>A decided online game: the win or the loss is recorded and a heart taken (a player whose table
    /// books its games records nothing here).</summary>
    void Multi_Result(bool won);
}

/// <summary>A player record in memory (headless devices and tests).</summary>
public sealed class MatchPlayer : IMatchPlayer
{
    /// <inheritdoc/>
    public string userId { get; init; } = "";
    /// <inheritdoc/>
    public string nickname { get; init; } = "";
    /// <inheritdoc/>
    public string do_name { get; init; } = "서울";
    /// <inheritdoc/>
    public string map_name { get; init; } = "종로구";
    /// <inheritdoc/>
    public int tier { get; init; } = 3;
    /// <inheritdoc/>
    public int heart { get; set; } = 10;
    /// <inheritdoc/>
    public int win { get; set; }
    /// <inheritdoc/>
    public int lose { get; set; }
    /// <inheritdoc/>
    public int full_score { get; init; }
    /// <inheritdoc/>
    public int day_score { get; init; }
    /// <inheritdoc/>
    public string age { get; init; } = "20대";
    /// <inheritdoc/>
    public string gender { get; init; } = "남";
    /// <inheritdoc/>
    public DateTime research_time { get; set; }

    /// <inheritdoc/>
    public void Multi_Result(bool won)
    {
        if (won) win++;
        else lose++;
        // A game with no heart left takes none: the balance never goes below 0.
        if (heart > 0) heart--;
    }
}

/// <summary>
/// The player record "Users/{userId}" of a device with no app around it (a headless one), written as the app writes
/// its own: the profile merged in, and the walk-out counter at 0 when the record has none yet (the service raises
/// it and says when it restarts).
/// </summary>
public static class PlayerRecord
{
    /// <summary>Writes it; fails as the writes do.</summary>
    public static async Task WriteAsync(DocumentStore users, IMatchPlayer p)
    {
        var record = users.Document($"Users/{p.userId}");
        await record.SetAsync(new Dictionary<string, object?>
        {
            ["Name"] = p.nickname, ["Tier"] = p.tier, ["Old"] = p.age, ["Gender"] = p.gender,
            ["Top_Map_name"] = p.do_name, ["Map_name"] = p.map_name, ["time"] = FieldValue.ServerTimestamp,
        }, merge: true).ConfigureAwait(false);
        if (!(await record.GetSnapshotAsync().ConfigureAwait(false)).ContainsField("OutMultiGame"))
            await record.SetAsync(new Dictionary<string, object?> { ["OutMultiGame"] = 0 }, merge: true).ConfigureAwait(false);
    }
}

/// <summary>
/// One device's matching context: its cloud connection, its service identity, its clock, its match identity and
/// its matchmakers. Everything that the app keeps once per run lives here, so two devices run side by side in one
/// process; nothing of matching is process-global.
/// </summary>
public sealed class DeviceContext
{
    /// <summary>A device over a connection whose events <paramref name="pump"/> delivers.</summary>
    public DeviceContext(CloudConnection cloud, string service_id, IMatchPlayer player, MatchClock clock, Func<int>? pump = null,
        Action<string>? log = null)
    {
        this.cloud = cloud;
        this.service_id = service_id;
        this.player = player;
        this.clock = clock;
        this.pump = pump;
        this.log = log ?? (_ => { });
        matching = new Matching(this);
        random = new RandomMatching(this);
    }

    /// <summary>The connection.</summary>
    public CloudConnection cloud { get; }
    /// <summary>The match project.</summary>
    public DocumentStore match_store => cloud.MatchStore;
    /// <summary>The user project.</summary>
    public DocumentStore user_store => cloud.UserStore;
    /// <summary>The device's identity at the service: its name in every matching document.</summary>
    public string service_id { get; }
    /// <summary>The player.</summary>
    public IMatchPlayer player { get; }
    /// <summary>The real-time clock of the waits.</summary>
    public MatchClock clock { get; }
    /// <summary>The wall clock in UTC (what a player's stored times are compared with).</summary>
    public Func<DateTime> utc_now { get; init; } = () => MachineClock.UtcNow;
    /// <summary>The match identity.</summary>
    public MultiID id { get; } = new();
    /// <summary>The friend matchmaker.</summary>
    public Matching matching { get; }
    /// <summary>The random matchmaker.</summary>
    public RandomMatching random { get; }
    /// <summary>The running match, from the move into it until it is destroyed.</summary>
    public MultiManager? match { get; internal set; }
    /// <summary>Log lines.</summary>
    public Action<string> log { get; }
    /// <summary>The lobby's popups at a match's end, given the opponent's name: the match-error popup (a failure
    /// ended it) and the no-answer popup (nothing was heard of the opponent).</summary>
    public Action<string>? OnErrorMultiGame, OnInternetErrorMultiGame;
    /// <summary>Analytics: an event with one parameter.</summary>
    public void Event(string name, string key = "", string value = "")
    {
        if (key.Length == 0) cloud.Analytics.Log(name);
        else cloud.Analytics.Log(name, key, value);
    }

    /// <summary>Asked to move into the match: the kind is "Friend" or "Random". The app loads "MultiRoom"; a
    /// headless driver makes its <see cref="MultiManager"/>.</summary>
    public event Action<string>? MoveToMatch;

    /// <summary>Both players agreed and the move into the match is under way (the intro's wait).</summary>
    public bool moving { get; internal set; }

    internal void Move(string kind)
    {
        moving = false;
        id.GameSet = kind;
        MoveToMatch?.Invoke(kind);
    }

    private readonly Func<int>? pump;

    /// <summary>Delivers the cloud's answers and fires the due waits; returns how much ran.</summary>
    public int Pump()
    {
        int ran = pump?.Invoke() ?? 0;
        ran += clock.Pump();
        ran += random.Pump();
        if (match is { } m) ran += m.Pump();
        return ran;
    }
}
