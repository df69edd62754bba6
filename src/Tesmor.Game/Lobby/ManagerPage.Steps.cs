using System.Collections;
using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Lobby.Web;

namespace Tesmor.Game.Lobby;

public sealed partial class ManagerPage
{
    /// <summary>One operator correction of the player's tier and statistics.</summary>
    public sealed class PushData
    {
        public int tier, score, win, lose, count, m_score, m_win, m_lose, m_count;
    }

    /// <summary>The step names run by <see cref="ScriptController"/>, filled from any thread under <see cref="script_lock"/>.</summary>
    public readonly Queue<string> script_controll = new();
    private readonly object script_lock = new();

    /// <summary>The last correction read, or none.</summary>
    public PushData? pushData;

    /// <summary>The published notice version.</summary>
    public int notice_ver;

    /// <summary>Set when the published notice version is above the player's checked one.</summary>
    public volatile bool Low_notice_ver;

    /// <summary>The mirror step's name in the queue.</summary>
    public const string MirrorStep = "UpdateUserMirror";

    /// <summary>The nine children of a correction record, in the record's order.</summary>
    public static readonly string[] PushChildren = ["tier", "win", "lose", "score", "count", "m_win", "m_lose", "m_score", "m_count"];

    /// <summary>Adds a step (any thread).</summary>
    public void Enqueue(string step)
    {
        lock (script_lock) script_controll.Enqueue(step);
    }

    private bool TryTake(out string step)
    {
        lock (script_lock)
        {
            if (script_controll.Count > 0) { step = script_controll.Dequeue(); return true; }
        }
        step = "";
        return false;
    }

    /// <summary>The step routine: runs queued steps each frame until "RemoveServerPushData" or "stop".</summary>
    public IEnumerator ScriptController()
    {
        while (true)
        {
            while (TryTake(out var step))
            {
                switch (step)
                {
                    case "ChangeDataPush": StartCoroutine(ChangeDataPush()); break;
                    case "ServerDataChange": if (pushData is not null) ServerDataChange(pushData); break;
                    case MirrorStep: if (pushData is not null) UpdateUserMirror(pushData); break;
                    case "RemoveServerPushData": RemoveServerPushData(); yield break;
                    case "stop": yield break;
                }
            }
            yield return null;
        }
    }

    private string PushPath => "ServerPush/" + player!.userId;

    /// <summary>Reads the player's correction record once; the answer queues the next steps or "stop".</summary>
    public IEnumerator ChangeDataPush()
    {
        if (cloud is null || player is null || player.userId.Length == 0) { Enqueue("stop"); yield break; }
        var log = Engine.Log;
        cloud.Tree.Reference(PushPath).GetValueAsync().ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully || !t.Finished().HasChildren) { Enqueue("stop"); return; }
            var (data, error) = ParsePush(t.Finished());
            if (data is null)
            {
                log.LogWarning("ServerPush correction not applied: " + error);
                Enqueue("stop");
                return;
            }
            pushData = data;
            Enqueue("ServerDataChange");
            Enqueue(MirrorStep);
            Enqueue("RemoveServerPushData");
        }, TaskScheduler.Default);
        yield return null;
    }

    /// <summary>
    /// Reads a correction record: all nine children as decimal integers, the tier 2 to 9 and every counter 0 or
    /// more. Anything else gives no data and the reason; the record is then left for the operator to complete.
    /// </summary>
    public static (PushData? data, string error) ParsePush(TreeSnapshot node)
    {
        var v = new int[PushChildren.Length];
        for (var i = 0; i < v.Length; i++)
        {
            var c = node.Child(PushChildren[i]);
            if (!c.Exists) return (null, $"\"{PushChildren[i]}\" is missing");
            if (!int.TryParse(c.ValueText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i]))
                return (null, $"\"{PushChildren[i]}\" is not an integer");
        }
        var d = new PushData { tier = v[0], win = v[1], lose = v[2], score = v[3], count = v[4], m_win = v[5], m_lose = v[6], m_score = v[7], m_count = v[8] };
        if (d.tier is < 2 or > 9) return (null, $"tier {d.tier} is outside 2 to 9");
        for (var i = 1; i < v.Length; i++)
            if (v[i] < 0) return (null, $"\"{PushChildren[i]}\" is below 0");
        return (d, "");
    }

    /// <summary>Applies a correction to the player state and rewrites the player file.</summary>
    public void ServerDataChange(PushData data) => player?.ApplyCorrection(data);

    /// <summary>The nine mirror paths and values of a correction.</summary>
    public static IEnumerable<KeyValuePair<string, object?>> MirrorUpdate(string userId, PushData d)
    {
        var p = "/users/" + userId;
        yield return new(p + "/tier", d.tier);
        yield return new(p + "/play_count", d.count);
        yield return new(p + "/score", d.score);
        yield return new(p + "/Win", d.win);
        yield return new(p + "/Lose", d.lose);
        yield return new(p + "/multi_play_count", d.m_count);
        yield return new(p + "/multi_score", d.m_score);
        yield return new(p + "/multi_Win", d.m_win);
        yield return new(p + "/multi_Lose", d.m_lose);
    }

    /// <summary>Mirrors a correction into the player's "users" node in one multi-path update.</summary>
    public void UpdateUserMirror(PushData data)
    {
        if (cloud is null || player is null) return;
        _ = cloud.Tree.UpdateChildrenAsync(MirrorUpdate(player.userId, data).ToList());
    }

    /// <summary>Deletes the applied correction record.</summary>
    public void RemoveServerPushData()
    {
        if (cloud is null || player is null) return;
        _ = cloud.Tree.Reference(PushPath).RemoveValueAsync();
    }

    // ---- version ----

    /// <summary>
    /// Reads the published version and notice version. A newer published version opens the version-up page on the
    /// main thread; a notice version above the checked one sets <see cref="Low_notice_ver"/>. Versions are compared
    /// as version numbers ("1.10" is newer than "1.9"), read in the invariant culture.
    /// </summary>
    public void VersionCheck()
    {
        if (cloud is null) return;
        var post = Engine.Dispatcher.Post;
        var log = Engine.Log;
        var appVersion = Engine.App.Version;
        cloud.UserStore.Collection("game_manager").Document("Tesmor").GetSnapshotAsync().ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully || !t.Finished().Exists) return;
            if (t.Finished().GetText(NativePage.StoreUrlField) is { } store && NativePage.IsPageAddress(store)) post(() => LearnStoreUrl(store));
            var r = CheckVersions(t.Finished().GetValue("version"), t.Finished().GetValue("notice_version"), appVersion, player?.checked_notice_ver ?? 0);
            if (r.error is not null) log.Log("VersionCheck Exception " + r.error);
            if (r.noticeVersion is { } n) notice_ver = n;
            if (r.lowNotice) Low_notice_ver = true;
            if (r.versionUp) post(OnVersionUpPage);
        }, TaskScheduler.Default);
    }

    /// <summary>The version check's decision from the document's two values, the app version and the checked notice
    /// version. A value that cannot be read gives an error and no decision that depends on it.</summary>
    public static (bool versionUp, bool lowNotice, int? noticeVersion, string? error) CheckVersions(
        CloudValue? published, CloudValue? notice, string appVersion, int checkedNotice)
    {
        bool up = false, low = false;
        int? nv = null;
        string? error = null;
        if (published is not null)
        {
            if (!TryVersion(published, out var pub)) error = $"published version '{published.ToText()}' is not a version number";
            else if (!TryVersion(CloudValue.Text(appVersion), out var mine)) error = $"app version '{appVersion}' is not a version number";
            else up = pub > mine;
        }
        if (notice is not null)
        {
            if (notice.ToText() is { } s && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            {
                nv = n;
                low = checkedNotice < n;
            }
            else error ??= $"notice version '{notice.ToText()}' is not an integer";
        }
        return (up, low, nv, error);
    }

    /// <summary>A version number from a number or a text ("1.2", "1.10", "2"), in the invariant culture.</summary>
    public static bool TryVersion(CloudValue value, out Version version)
    {
        version = new Version(0, 0);
        string? s = value.Kind switch
        {
            CloudValueKind.Double or CloudValueKind.Integer => value.ToText(),
            CloudValueKind.Text => value.ToText(),
            _ => null,
        };
        if (s is null) return false;
        s = s.Trim();
        if (s.Length == 0 || s.Any(c => !(char.IsAsciiDigit(c) || c == '.'))) return false;
        if (!s.Contains('.')) s += ".0";
        return Version.TryParse(s, out version!);
    }
}
