using System.Collections;
using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Ports;
using Tesmor.Game.Foundation.Regions;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Foundation.Cloud;

/// <summary>
/// The app's cloud connection object, one per scene (the first use in a scene creates it). Its start-up chain waits
/// until the cloud is open, then writes the matching presence and the user record's profile, reads the walk-out
/// counter, starts the reward inbox and uploads a new account's first-login date; its first frame starts the new-day
/// routine. It also holds the profile and ranking writers and the presence hooks.
/// </summary>
/// <remarks>
/// The walk-out counter read gates the new-day reset: it is retried until it answers, so a failed read can never be
/// followed by a reset. The inbox and the attendance reward run only in "play", where the inbox lives; presence is
/// written only for a player with a complete profile who is not limited, and only there.
/// </remarks>
public sealed class CloudService : CSceneSingleton<CloudService>
{
    /// <summary>The scene where the inbox and the matchmakers live.</summary>
    public const string PlayScene = "play";

    /// <summary>Real seconds between attempts of a read that gates play.</summary>
    public const float RetrySeconds = 3f;

    /// <summary>The device user id, copied from <see cref="save"/> on creation.</summary>
    public string userId = "";

    /// <summary>This object's walk-out counter check has answered.</summary>
    public bool lisk_check_end;

    /// <summary>The app is in the background (presence removed).</summary>
    public bool pause;

    /// <summary>The chain has run up to its end.</summary>
    public bool chain_done { get; private set; }

    private bool presence_written;

    private save player => save.instance;

    private bool in_play => Engine.Scenes.ActiveSceneName == PlayScene;

    /// <summary>Creation: the chain starts.</summary>
    protected override void Awake()
    {
        Engine.Log.Log("CloudService created");
        userId = player.userId;
        LogIn();
    }

    /// <summary>The start-up chain.</summary>
    public void LogIn() => StartCoroutine(chain());

    private IEnumerator chain()
    {
        var cloud = CloudInstance.instance;
        while (!cloud.available)
        {
            if (!cloud.opening && cloud.open_error is not null)
            {
                Engine.Log.LogWarning("Login dependencyStatus Unavailable: " + cloud.open_error);
                yield return Wait.Realtime(RetrySeconds);
                cloud.Open();
                continue;
            }
            yield return Wait.NextFrame;
        }
        Engine.Log.Log("Login dependencyStatus Available");
        OnPresence();
        SetUserData();
        LiskCheck();
        if (in_play) Neighbours.Of(Engine).inbox?.StartGetMyEvent();
        Engine.Log.Log("Login status complete");
        if (player.first_login)
        {
            player.first_login = false;
            DataBaseSave.instance.UploadMyLoginDay();
        }
        chain_done = true;
    }

    /// <summary>First frame: the new-day routine.</summary>
    protected override void Start() => StartCoroutine(new_day());

    private IEnumerator new_day()
    {
        while (!lisk_check_end) yield return Wait.NextFrame;
        var p = player;
        if ((p.other_day || p.day_event_pending) && in_play)
        {
            Engine.Log.Log("other_day");
            initialize_out_count();
            Neighbours.Of(Engine).inbox?.send_day_event();
            p.DayEventDone();
        }
        day_checked = true;
    }

    /// <summary>The new-day routine has run (the day's attendance posted, if it was due).</summary>
    public bool day_checked { get; private set; }

    private CloudConnection? cloud => AppCloud.Of(Engine);

    private DocumentReference? user_record =>
        cloud is { } c && Identity.IsValid(userId) ? c.UserStore.Collection("Users").Document(userId) : null;

    /// <summary>Merges the profile members of the user record.</summary>
    public void SetUserData()
    {
        if (user_record is not { } doc) return;
        var p = player;
        Engine.Log.Log("SetUserData");
        var fields = UserFields.Head(p).Region(p).Profile(p);
        fields["Version"] = Engine.App.Version;
        fields["Language"] = 0;
        fields["New_Version"] = "True";
        DataBaseSave.Forget(() => doc.SetAsync(fields, merge: true), "SetUserData");
    }

    private void merge(string what, Dictionary<string, object?> fields)
    {
        if (user_record is { } doc) DataBaseSave.Forget(() => doc.SetAsync(fields, merge: true), what);
    }

    /// <summary>Merges "Gender".</summary>
    public void SaveGender() => merge("SaveGender", new() { ["Gender"] = player.my_gender });
    /// <summary>Merges "Name".</summary>
    public void SaveName() => merge("SaveName", new() { ["Name"] = player.id });
    /// <summary>Merges "Old".</summary>
    public void SaveOld() => merge("SaveOld", new() { ["Old"] = player.my_old });
    /// <summary>Merges "Tier".</summary>
    public void SaveTier() => merge("SaveTier", new() { ["Tier"] = player.my_tier });

    /// <summary>Merges the six region members.</summary>
    public void SaveMap()
    {
        merge("SaveMap", new Dictionary<string, object?>().Region(player));
    }

    /// <summary>The lobby chooser's province loader (the shared chooser core reads the region tables).</summary>
    public void Map_Do(RegionChooser chooser) => chooser.Map_Do();

    /// <summary>The lobby chooser's district loader.</summary>
    public void Map_Gu(RegionChooser chooser, string code) => chooser.Map_Gu(code);

    /// <summary>The lobby chooser's neighbourhood loader.</summary>
    public void Map_Dong(RegionChooser chooser, string code) => chooser.Map_Dong(code);

    /// <summary>Merges "OutMultiGame" = 0.</summary>
    public void initialize_out_count()
    {
        Engine.Log.Log("initialize_out_count");
        merge("initialize_out_count", new() { ["OutMultiGame"] = 0 });
    }

    /// <summary>Merges the whole ranking record, the day's and month's counters under the record's day and month (a
    /// device clock that is off files them under no other period).</summary>
    public void SaveWinLoseCount()
    {
        if (cloud is not { } c || !Identity.IsValid(userId)) return;
        var p = player;
        var now = p.CountersDay;
        var fields = UserFields.Head(p).Totals(p);
        fields["Day_win"] = p.day_win_count; fields["Day_lose"] = p.day_lose_count; fields["Day_score"] = p.day_score;
        fields["Month_score"] = p.month_score; fields["Month_win"] = p.month_win_count; fields["Month_lose"] = p.month_lose_count;
        fields["Multi_Day_win"] = p.day_multi_win_count; fields["Multi_Day_lose"] = p.day_multi_lose_count; fields["Multi_Day_score"] = p.day_multi_score;
        fields["Multi_Month_score"] = p.month_multi_score; fields["Multi_Month_win"] = p.month_multi_win_count; fields["Multi_Month_lose"] = p.month_multi_lose_count;
        fields.Region(p).NameAndTier(p);
        fields["LastDay"] = now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        fields["LastMonth"] = now.ToString("yyyyMM", CultureInfo.InvariantCulture);
        DataBaseSave.Forget(() => c.UserStore.Collection("UserRanking").Document(userId).SetAsync(fields, merge: true), "SaveWinLoseCount");
    }

    /// <summary>Reads the walk-out counter; a failed read is tried again, so the check always ends on an answer.</summary>
    public void LiskCheck()
    {
        if (user_record is not { } doc)
        {
            lisk_check_end = true;
            return;
        }
        Engine.Log.Log("LiskCheck");
        doc.GetSnapshotAsync().ContinueWith(t =>
        {
            if (this.IsDestroyed) return;
            if (!t.IsCompletedSuccessfully)
            {
                Engine.Log.LogWarning("LiskCheckFailed");
                StartCoroutine(retry_lisk_check());
                return;
            }
            Engine.Log.Log("LiskCheckCompleted");
            var snap = t.Finished();
            if (snap.Exists && snap.ContainsField("OutMultiGame"))
            {
                var value = snap.TryGetValue<long>("OutMultiGame", out var n) ? (int)Math.Clamp(n, 0, int.MaxValue) : 0;
                Engine.Log.Log(" OutMultiGame " + value.ToString(CultureInfo.InvariantCulture));
                if (value != player.out_count)
                {
                    player.out_count = value;
                    player.hub?.on_out_multi(value);
                }
            }
            lisk_check_end = true;
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    private IEnumerator retry_lisk_check()
    {
        yield return Wait.Realtime(RetrySeconds);
        LiskCheck();
    }

    /// <summary>True when the matching presence may be written: in "play", for a complete profile, not limited, and no
    /// page holds it off (<see cref="HoldPresence"/>).</summary>
    public bool presence_allowed
    {
        get
        {
            var p = player;
            return in_play && !p.limit_play && p.id != "" && p.kakao_Id != "" && !EngineState<PresenceHold>.Of(Engine).held;
        }
    }

    private sealed class PresenceHold { public bool held; }

    /// <summary>A page that keeps the player out of random matching while it shows (the replay page) holds the presence
    /// off, or lets it go (the presence is written back). The hold is the engine's, not this scene's: a service made
    /// after the page opened (the lobby back from a replay) writes no presence either.</summary>
    public static void HoldPresence(Engine.Engine engine, bool held)
    {
        EngineState<PresenceHold>.Of(engine).held = held;
        var service = engine.FindObjectOfType<CloudService>();
        if (held) service?.OffPresence();
        else service?.OnPresence();
    }

    /// <summary>Ends a hold without a write: the page that held it went with its scene (to a replay, whose way back
    /// holds it again, or elsewhere, where the next scene's service writes the presence).</summary>
    public static void DropPresenceHold(Engine.Engine engine) => EngineState<PresenceHold>.Of(engine).held = false;

    /// <summary>Writes the matching presence (replacing it).</summary>
    public void OnPresence()
    {
        if (!presence_allowed || cloud is not { } c || !Identity.IsValid(userId)) return;
        var p = player;
        var percent = p.multi_play_count > 0 ? (int)Math.Round((double)p.multi_win_count / p.multi_play_count * 100) : 0;
        presence_written = true;
        if (Neighbours.Of(Engine).matchmakers?.Presence(true) == true) return;
        DataBaseSave.Forget(() => c.MatchStore.Collection("OnlineUser").Document(userId).SetAsync(new Dictionary<string, object?>
        {
            ["user"] = userId,
            ["name"] = p.id,
            ["score"] = p.matching_score + percent + 1000,
            ["tier"] = p.my_tier,
            ["time"] = 0,
            ["status"] = "0",
            ["version"] = Engine.App.Version,
            ["game"] = "pelmar_game",
            // The opponent's friend request reads it; the service keeps it to the messenger ids this device owns.
            ["kakao"] = p.kakao_Id,
        }), "OnPresence");
    }

    /// <summary>Removes the matching presence.</summary>
    public void OffPresence()
    {
        if (player.limit_play && !presence_written) return;
        if (cloud is not { } c || !Identity.IsValid(userId)) return;
        presence_written = false;
        if (Neighbours.Of(Engine).matchmakers?.Presence(false) == true) return;
        DataBaseSave.Forget(() => c.MatchStore.Collection("OnlineUser").Document(userId).DeleteAsync(), "OffPresence");
    }

    /// <summary>Background: presence off; foreground: presence back unless offers are refused automatically.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            pause = true;
            OffPresence();
        }
        else if (pause)
        {
            pause = false;
            if (Neighbours.Of(Engine).matchmakers?.auto_reject != true) OnPresence();
        }
    }

    /// <summary>Quitting: presence off.</summary>
    protected override void OnApplicationQuit() => OffPresence();
}
