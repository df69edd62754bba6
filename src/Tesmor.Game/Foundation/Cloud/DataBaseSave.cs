using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Ports;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Foundation.Cloud;

/// <summary>
/// The writer of the daily backup (user_Data/{kakao_Id}/data_History/{local yyyy-MM-dd}) and of the user record's
/// statistics; every write is a merge that nobody waits for. Without an open cloud or a valid identity it writes
/// nothing.
/// </summary>
public sealed class DataBaseSave : CSceneSingleton<DataBaseSave>
{
    /// <summary>The backup hook <see cref="save.CallSave"/> calls: the current scene's writer.</summary>
    public static readonly IDailyBackup Backup = new SceneBackup();

    /// <summary>The field the backups are read newest first by: the service's time of each one's last write. The day
    /// a backup is named by is the device's, so a clock that was set ahead or back dates it wrongly for good.</summary>
    public const string NewestFirst = "time";

    /// <summary>Merges today's backup from the player state.</summary>
    public void SaveUserData() => SaveUserData(save.instance);

    /// <summary>Merges today's backup of <paramref name="p"/>.</summary>
    public void SaveUserData(save p)
    {
        var cloud = AppCloud.Of(Engine);
        if (cloud is null || !Identity.IsValid(p.kakao_Id) || !Identity.IsValid(p.userId)) return;
        var day = p.Today;
        Forget(() => cloud.UserStore.Collection("user_Data").Document(p.kakao_Id).Collection("data_History").Document(day).SetAsync(
            BackupFields(p, day), merge: true), "SaveUserData");
    }

    /// <summary>The backup members of the player state, as stored.</summary>
    public static Dictionary<string, object?> BackupFields(save p, string day) => new()
    {
        ["day"] = day,
        ["time"] = FieldValue.ServerTimestamp,
        ["id"] = p.id,
        ["tier"] = p.my_tier,
        ["old"] = p.my_old,
        ["gender"] = p.my_gender,
        ["map_code"] = p.my_map_code.ToString(CultureInfo.InvariantCulture),
        ["map_name"] = p.my_map_name ?? "",
        ["middle_map_code"] = p.my_gu_code,
        ["middle_map_name"] = p.my_gu_name,
        ["top_map_code"] = p.my_do_code,
        ["top_map_name"] = p.my_do_name,
        ["score"] = p.full_score,
        ["win"] = p.full_win_count,
        ["lose"] = p.full_lose_count,
        ["multi_score"] = p.multi_score,
        ["multi_win"] = p.multi_win_count,
        ["multi_lose"] = p.multi_lose_count,
        ["heart"] = p.heart,
        ["user_id"] = p.userId,
    };

    /// <summary>Merges the profile and statistics members of the user record.</summary>
    public void SetUserData()
    {
        var p = save.instance;
        var cloud = AppCloud.Of(Engine);
        if (cloud is null || !Identity.IsValid(p.userId)) return;
        Engine.Log.Log("SetUserData");
        var fields = UserFields.Head(p).Region(p).Profile(p);
        fields["Heart"] = p.heart;
        fields.Totals(p);
        fields["Game"] = "Tesmor";
        // The device's own matching identity, which a friend's invitation is sent to (the service checks it is the writer's).
        fields["device"] = p.userId;
        Forget(() => cloud.UserStore.Collection("Users").Document(p.userId).SetAsync(fields, merge: true), "SetUserData");
    }

    /// <summary>Stores the first-login date: the UTC date in the realtime entry, a server time stamp in the record.</summary>
    public void UploadMyLoginDay()
    {
        var p = save.instance;
        var cloud = AppCloud.Of(Engine);
        if (cloud is null || !Identity.IsValid(p.userId)) return;
        var utc = WallClock.Of(Engine).UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        Forget(() => cloud.Tree.Reference("users/" + p.userId + "/First_login").SetValueAsync(utc), "UploadMyLoginDay");
        Forget(() => cloud.UserStore.Collection("Users").Document(p.userId).SetAsync(
            new Dictionary<string, object?> { ["First_login"] = FieldValue.ServerTimestamp }, merge: true), "UploadMyLoginDay");
    }

    /// <summary>A write nobody waits for, through the engine's <see cref="SaveOutbox"/>: kept and sent again in
    /// order while the service cannot be reached; any other failure is a log line.</summary>
    internal static void Forget(Func<Task> write, string what)
    {
        if (global::Tesmor.Engine.Engine.Current is { } engine) SaveOutbox.Of(engine).Add(write, what);
        else _ = write();
    }

    /// <summary>A write whose moment is its point (the heartbeat): not kept when it fails, only logged.</summary>
    internal static void Try(Task write, string what)
    {
        var engine = global::Tesmor.Engine.Engine.Current;
        write.ContinueWith(t =>
        {
            if (t.IsFaulted && engine is not null) engine.Log.LogWarning(what + " failed: " + t.Exception!.GetBaseException().Message);
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    private sealed class SceneBackup : IDailyBackup
    {
        public void SaveUserData(save player)
        {
            if (AppCloud.Of(player.Engine) is null) return;
            instance.SaveUserData(player);
        }
    }
}
