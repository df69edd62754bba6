using System.Collections;
using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Ports;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Web;

namespace Tesmor.Game.Social;

/// <summary>
/// The reward inbox: pending rewards from the daily attendance, from announcements to all players
/// ("GameManager/ServerEvent/TesmorEvent", "EventState" "on") and from records addressed to the player
/// ("Users/{userId}/Event", and the gift records that <see cref="GetHeartPage"/> collects), kept in "EventData.data".
/// One object lives for the whole run.
/// </summary>
/// <remarks>
/// Exactly once: a cloud record is first written to the file as a claim, then read and deleted in one transaction
/// (<see cref="IRecordTaker"/>), then made pending; a record whose key is pending, claimed or already paid is never
/// taken again, so a failed delete, a second opening or a quit between the steps pays nothing twice and loses
/// nothing (a claim left in the file is sent again at the next read, under the commit id of the first send, which
/// tells whether that one took the record or another device of the account did). An
/// announced reward and the day's attendance have no record of their own to take: their claim adds the player's mark
/// "Users/{userId}/Claimed/{id}" (<see cref="ClaimPath"/>), which the service keeps, so a device that lost its file
/// finds the mark there and is not paid again. A
/// reward's hearts are booked in the save file with its key before it is removed from the file, and a reward whose
/// key is booked is removed without paying; an `OPEN_BOX` reward is spent only when its card is confirmed. Deadlines are UTC and compared with UTC. Amounts are clamped to 1..<see cref="MaxRewardHearts"/>; a
/// document that does not read (kind, deadline, amount, version) is skipped and the others are taken.
/// </remarks>
public sealed partial class EventManager : Component, IRewardInbox
{
    /// <summary>The run's inbox of the current app context.</summary>
    public static EventManager? instance => SceneInstance<EventManager>.Get();

    /// <summary>Most hearts one reward pays.</summary>
    public const int MaxRewardHearts = 9999;

    /// <summary>How long an attendance reward lasts.</summary>
    public static readonly TimeSpan AttendanceLifetime = TimeSpan.FromDays(3);

    /// <summary>The two attendance rewards' messages and the second one's key suffix.</summary>
    public const string AttendanceMessage = "일일 출석 보상", AttendanceBonusMessage = "일일 출석 보상 (추가 상자)", BonusSuffix = "_bonus";

    /// <summary>Reads of the cloud tried before giving up for this opening; the pause doubles from one second.</summary>
    public const int ReadTries = 3;

    /// <summary>The inbox as in the file.</summary>
    public EventData eventData { get; private set; } = new();

    /// <summary>True while rows accept taps.</summary>
    public bool ready;

    /// <summary>The cloud read has been started this run; the announced and the personal read have ended.</summary>
    public bool load, server_load_end, load_end;

    /// <summary>True while a cloud read runs.</summary>
    public bool reading { get; private set; }

    /// <summary>Claim rounds running.</summary>
    public int sending { get; private set; }

    /// <summary>Takes the cloud records (the cloud's transaction unless a test puts another in).</summary>
    public IRecordTaker? taker;

    /// <summary>The heart box (child "RandomBox").</summary>
    public RandomHeartBox randomHeartBox { get; private set; } = null!;

    private EventStore store = null!;
    private save player => save.instance;
    private DateTime utcNow => WallClock.Of(Engine).UtcNow;

    /// <summary>The inbox of an engine, made once for the run.</summary>
    public static EventManager Ensure(Engine.Engine engine)
    {
        var found = engine.FindObjectOfType<EventManager>();
        if (found is not null) return found;
        var go = engine.CreateObject(nameof(EventManager));
        go.AddComponent<Canvas>().SortingOrder = NativePage.Order + 1;
        go.AddComponent<RectTransform>().Size = new System.Numerics.Vector2(Kit.W, Kit.H);
        return go.AddComponent<EventManager>();
    }

    protected override void Awake()
    {
        SceneInstance<EventManager>.Set(this);
        DontDestroyOnLoad(GameObject);
        store = new EventStore(Engine.App.PersistentDataPath, Engine.Log);
        eventData = store.Read();
        // A booked reward the file holds neither pending nor claimed was spent after its hearts were booked.
        player.Unbook(k => k.StartsWith(BookingPrefix, StringComparison.Ordinal) && k[BookingPrefix.Length..] is var key
            && eventData.Pending(key) is null && !eventData.claims.Any(c => c.key == key));
        BuildPage();
        randomHeartBox = new GameObject("RandomBox", GameObject).AddComponent<RandomHeartBox>();
        Neighbours.Of(Engine).inbox = this;
        Engine.Scenes.SceneLoaded += SceneLeft;
    }

    // The page and its box belong to the scene they were opened over (a match accepted over them starts without them).
    private void SceneLeft(string _)
    {
        var scene = Engine.Scenes.Active;
        if (page.ActiveSelf && page_scene != scene) CloseMyEventPage();
        else if (randomHeartBox.open && randomHeartBox.opened_over != scene) randomHeartBox.CloseUnconfirmed();
    }

    protected override void OnDestroy()
    {
        Engine.Scenes.SceneLoaded -= SceneLeft;
        SceneInstance<EventManager>.Clear(this);
    }

    private IRecordTaker? Taker => taker ?? (AppCloud.Of(Engine) is { } c ? new CloudRecordTaker(c.UserStore, Engine.App.DeviceUniqueId) : null);

    /// <summary>Writes the file.</summary>
    public bool SaveEventData() => store.Write(eventData);

    /// <summary>Starts the cloud read once per run (online, with a messenger id).</summary>
    public void StartGetMyEvent()
    {
        if (load || !CanRead) return;
        load = true;
        StartCoroutine(LoadRoutine(openAfter: true));
    }

    /// <summary>True while the run's first cloud read has not started but will when the lobby's connection signs in.</summary>
    public bool FirstReadDue => !load && CanRead;

    private bool CanRead => Engine.App.InternetReachability != InternetReachability.NotReachable && !string.IsNullOrEmpty(player.kakao_Id) && AppCloud.Of(Engine) is not null;

    /// <summary>Reads the cloud again now (the inbox's opening does), unless a read runs.</summary>
    public void Refresh()
    {
        if (reading || !CanRead) return;
        StartCoroutine(LoadRoutine(openAfter: false));
    }

    private IEnumerator LoadRoutine(bool openAfter)
    {
        reading = true;
        server_load_end = load_end = false;
        var cloud = AppCloud.Of(Engine)!;
        var announced = Retry(() => cloud.UserStore.Collection("GameManager").Document("ServerEvent").Collection("TesmorEvent").WhereEqualTo("EventState", "on").GetSnapshotAsync());
        while (!announced.IsCompleted) yield return Wait.NextFrame;
        if (announced.IsCompletedSuccessfully)
        {
            var claimed = TakeAnnounced(announced.Finished().Documents);
            while (!claimed.IsCompleted) yield return Wait.NextFrame;
        }
        else Engine.Log.LogWarning("GetAllServerEvent task Error: " + announced.Exception?.GetBaseException().Message);
        server_load_end = true;
        var collect = Retry(async () => (await cloud.UserStore.Collection("Users").Document(player.userId).Collection("Event").GetSnapshotAsync().ConfigureAwait(false)).Documents);
        if (Identity.IsValid(player.userId))
        {
            while (!collect.IsCompleted) yield return Wait.NextFrame;
            if (collect.IsCompletedSuccessfully)
            {
                var found = new List<(string key, string path, MyEvent reward)>();
                foreach (var d in collect.Finished())
                    if (Personal(d) is { } e) found.Add((d.Id, d.Reference.Path, e));
                var run = Collect(found);
                while (!run.IsCompleted) yield return Wait.NextFrame;
            }
            else Engine.Log.LogWarning("GetMyServerEvent Error: " + collect.Exception?.GetBaseException().Message);
        }
        load_end = true;
        SaveEventData();
        reading = false;
        if (page.ActiveSelf) ShowRows();
        else if (openAfter && eventData.my_event_List.Count > 0) OnMyEventPage();
    }

    /// <summary>Runs a read up to <see cref="ReadTries"/> times, one, two, four seconds apart.</summary>
    private static async Task<T> Retry<T>(Func<Task<T>> read)
    {
        for (var i = 1; ; i++)
        {
            try { return await read().ConfigureAwait(false); }
            catch (CloudException) when (i < ReadTries) { await Task.Delay(TimeSpan.FromSeconds(1 << (i - 1))).ConfigureAwait(false); }
        }
    }

    /// <summary>The player's mark of a claimed announced reward or attendance (id "event-{reward id}", "day-{yyyyMMdd}"
    /// and "day-{yyyyMMdd}-2").</summary>
    public static string ClaimPath(string userId, string id) => "Users/" + userId + "/" + ClaimedCollection + "/" + id;

    /// <summary>The collection of the player's claim marks.</summary>
    public const string ClaimedCollection = "Claimed";

    /// <summary>True for the path of a claim mark: taking it adds the mark instead of deleting a record.</summary>
    public static bool IsClaimMark(string path) => path.Split('/') is ["Users", _, ClaimedCollection, _];

    /// <summary>Takes in the announced rewards: not for a newer app, not taken before, not expired; each is claimed
    /// (its mark added) before it is pending.</summary>
    public Task TakeAnnounced(IEnumerable<DocumentSnapshot> docs)
    {
        var found = new List<(string key, string path, MyEvent reward)>();
        ManagerPage.TryVersion(CloudValue.From(Engine.App.Version), out var app);
        foreach (var d in docs)
        {
            if (!d.Exists) continue;
            if (d.GetValue("EventVersion") is { } ev)
            {
                if (!ManagerPage.TryVersion(ev, out var needs)) { Engine.Log.LogWarning($"GetAllServerEvent Error: {d.Id} has version '{ev.ToText()}'"); continue; }
                if (needs > app) continue;
            }
            if (eventData.server_event_List.Contains(d.Id) || eventData.Known(d.Id)) continue;
            if (Read(d, d.GetValue("EventDeadline") is { Kind: CloudValueKind.Timestamp } t ? t.AsTimestamp.ToDateTime() : null) is not { } e)
            {
                Engine.Log.LogWarning("GetAllServerEvent Error: " + d.Id + " does not read");
                continue;
            }
            if (e.event_deadline <= utcNow || !Identity.IsValid(player.userId)) continue;
            eventData.server_event_List.Add(d.Id);
            found.Add((d.Id, ClaimPath(player.userId, "event-" + d.Id), e));
        }
        SaveEventData();
        return Collect(found);
    }

    /// <summary>A personal reward document as a reward, or null when it does not read or has expired.</summary>
    private MyEvent? Personal(DocumentSnapshot d)
    {
        if (!d.Exists || eventData.Known(d.Id)) return null;
        DateTime? deadline = d.GetValue("EventDeadline") switch
        {
            { Kind: CloudValueKind.Integer } v when v.AsInteger is > 0 and < 253_402_300_800 => DateTimeOffset.FromUnixTimeSeconds(v.AsInteger).UtcDateTime,
            { Kind: CloudValueKind.Double } v when v.AsDouble is > 0 and < 253_402_300_800 => DateTimeOffset.FromUnixTimeSeconds((long)v.AsDouble).UtcDateTime,
            { Kind: CloudValueKind.Text } v when long.TryParse(v.AsText, NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s is > 0 and < 253_402_300_800
                => DateTimeOffset.FromUnixTimeSeconds(s).UtcDateTime,
            { Kind: CloudValueKind.Timestamp } v => v.AsTimestamp.ToDateTime(),
            _ => null,
        };
        var e = Read(d, deadline);
        if (e is null) { Engine.Log.LogWarning("GetMyServerEvent Error: " + d.Id + " does not read"); return null; }
        return e.event_deadline > utcNow ? e : null;
    }

    /// <summary>The kind of a text: "GET_HEART" hearts, anything else a box pick.</summary>
    public static SERVER_EVENT EventType(string? text) => text == "GET_HEART" ? SERVER_EVENT.GET_HEART : SERVER_EVENT.OPEN_BOX;

    private static MyEvent? Read(DocumentSnapshot d, DateTime? deadline)
    {
        if (deadline is null) return null;
        var kind = EventType(d.GetText("EventType"));
        var amount = 1;
        if (kind == SERVER_EVENT.GET_HEART)
        {
            long? n = d.GetValue("EventReward") switch
            {
                { Kind: CloudValueKind.Integer } v => v.AsInteger,
                { Kind: CloudValueKind.Text } v when long.TryParse(v.AsText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) => t,
                _ => null,
            };
            if (n is null or < 1) return null;
            amount = (int)Math.Min(n.Value, MaxRewardHearts);
        }
        var message = d.GetValue("EventMessage") is { Kind: CloudValueKind.Text } m ? m.AsText : "";
        if (message.Length > 200) message = message[..200];
        return new MyEvent(d.Id, kind, message, amount, DateTime.SpecifyKind(deadline.Value, DateTimeKind.Utc));
    }

    /// <summary>
    /// Takes cloud records into the inbox exactly once: each unknown key is claimed in the file, then taken in one
    /// transaction; claims left from an earlier run are sent again first. Each record this device took is made
    /// pending, or, for the keys of <paramref name="found"/> when <paramref name="booked"/> is given, its hearts are
    /// booked at once (in the save file with its key, before the file records the record taken) and it is handed to
    /// <paramref name="booked"/> on the main thread once the file does.
    /// </summary>
    public Task Collect(IEnumerable<(string key, string path, MyEvent reward)> found, Action<MyEvent>? booked = null)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, path, reward) in found)
        {
            keys.Add(key);
            if (!eventData.Known(key)) eventData.claims.Add(new Claim(key, path, reward, 0));
        }
        if (eventData.claims.Count == 0) return Task.CompletedTask;
        if (!SaveEventData()) return Task.CompletedTask;
        if (Taker is not { } t) return Task.CompletedTask;
        var done = new TaskCompletionSource();
        sending++;
        StartCoroutine(SendClaims(t, booked is null ? null : (keys, booked), done));
        return done.Task;
    }

    // Keys of the claims being sent.
    private readonly HashSet<string> inFlight = new(StringComparer.Ordinal);

    private IEnumerator SendClaims(IRecordTaker t, (HashSet<string> keys, Action<MyEvent> booked)? book, TaskCompletionSource done)
    {
        foreach (var c in eventData.claims.ToList())
        {
            var at = eventData.claims.IndexOf(c);
            // A claim another round is sending is that round's to settle.
            if (at < 0 || !inFlight.Add(c.key)) continue;
            var sent = c with { tries = c.tries + 1 };
            eventData.claims[at] = sent;
            SaveEventData();
            var take = t.TakeAsync(c.path);
            while (!take.IsCompleted) yield return Wait.NextFrame;
            inFlight.Remove(c.key);
            var result = take.Finished();
            // A claim mark found after this device sent it is its own (the marks are the device's player's); a
            // record's take sent again is answered as the first one by its commit id, so a record gone is another's.
            if (result == TakeResult.Gone && c.tries > 0 && IsClaimMark(c.path)) result = TakeResult.Taken;
            if (result == TakeResult.Failed) continue;
            var paid = result == TakeResult.Taken && !eventData.taken.Contains(c.key);
            // Hearts booked by an earlier round whose file write did not follow are not booked again.
            var key = Booking(c.key);
            var already = paid && player.Booked(key);
            var outside = paid && !already && book is { } b && b.keys.Contains(c.key);
            // The hearts go into the save file with the key before the inbox file records the record taken; a claim
            // whose hearts could not be booked stays, to be sent again.
            if (outside && !player.StoreHeart(player.heart + Math.Clamp(c.reward.event_result, 0, MaxRewardHearts), key)) continue;
            eventData.claims.RemoveAll(x => x.key == c.key);
            if (paid)
            {
                eventData.Taken(c.key);
                if (!outside && !already) eventData.my_event_List.Add(c.reward);
            }
            if (SaveEventData())
            {
                if (outside) book!.Value.booked(c.reward);
                if (outside || already) player.Unbook(key);
            }
            else if (outside || already)
            {
                // The file still holds the claim: so does the inbox, to be sent again, its hearts already booked.
                eventData.taken.Remove(c.key);
                eventData.claims.Add(sent);
            }
        }
        sending--;
        done.SetResult();
    }

    /// <summary>The day's attendance: under the walk-out sanction only its notice; otherwise the attendance popup and
    /// two box picks lasting three days, claimed at once for the record's day (the player's marks of that day), so a
    /// day is paid once; they are pending when the claims are taken. The record's day, not the device's date: a run
    /// whose day turns at a service's midnight a moment before or after the device's names each day once.</summary>
    public void send_day_event()
    {
        if (ManagerPage.out_lisk) { ManagerPage.instance.OnOutLisk(); return; }
        player.hub?.GetHeart();
        var clock = WallClock.Of(Engine);
        var day = player.CountersDay.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        if (eventData.last_attendance == day || !Identity.IsValid(player.userId)) return;
        var key = ((long)Math.Floor(Count.LocalSeconds(clock.LocalNow))).ToString(CultureInfo.InvariantCulture);
        var deadline = clock.UtcNow + AttendanceLifetime;
        eventData.last_attendance = day;
        _ = Collect([
            (key, ClaimPath(player.userId, "day-" + day), new MyEvent(key, SERVER_EVENT.OPEN_BOX, AttendanceMessage, 1, deadline)),
            (key + BonusSuffix, ClaimPath(player.userId, "day-" + day + "-2"), new MyEvent(key + BonusSuffix, SERVER_EVENT.OPEN_BOX, AttendanceBonusMessage, 1, deadline)),
        ]);
    }

    /// <summary>Takes the reward of a key: expired ones go unpaid; hearts are booked once the key left the file;
    /// a box pick stays pending until its card is confirmed. Taps while not ready, for a key no longer pending, or
    /// while a box is open do nothing.</summary>
    public void GetEventBonus(string key)
    {
        if (!ready || randomHeartBox.open) return;
        if (eventData.Pending(key) is not { } e) return;
        ready = false;
        if (e.event_deadline <= utcNow)
        {
            if (Spend(e)) player.Unbook(Booking(e.key));
        }
        else if (e.server_event == SERVER_EVENT.GET_HEART || player.Booked(Booking(e.key)))
        {
            // A reward whose hearts are already in the balance is only spent.
            Pay(e, Math.Clamp(e.event_result, 0, MaxRewardHearts));
        }
        else
        {
            randomHeartBox.OnSelectCard(hearts =>
            {
                var paid = Pay(e, hearts);
                ShowRows();
                return paid;
            });
        }
        ShowRows();
        ready = true;
    }

    // The save file's key of an inbox reward whose hearts are booked.
    private const string BookingPrefix = "inbox/";
    private static string Booking(string key) => BookingPrefix + key;

    // Books a reward's hearts in the save file together with its key, then spends it from the inbox file, then drops
    // the key: an app stopped between the writes leaves the reward pending with its key booked, and it is then only
    // spent. False when the hearts could not be booked (the reward stays pending, unpaid).
    private bool Pay(MyEvent e, int hearts)
    {
        var key = Booking(e.key);
        if (!player.Booked(key) && !player.StoreHeart(player.heart + hearts, key)) return false;
        if (Spend(e)) player.Unbook(key);
        return true;
    }

    // True once the file no longer holds the reward; otherwise it stays pending, as the file has it.
    private bool Spend(MyEvent e)
    {
        var at = eventData.my_event_List.FindIndex(x => x.key == e.key);
        if (at < 0) return false;
        eventData.my_event_List.RemoveAt(at);
        if (SaveEventData()) return true;
        eventData.my_event_List.Insert(at, e);
        return false;
    }

    /// <summary>Opens the heart box without a reward: refused (a box comes only from a reward).</summary>
    public void HeartBoxOpen() => Engine.Log.LogWarning("a heart box opens only from a reward");

    /// <summary>The time-left text of a reward ("" under a minute).</summary>
    public static string TimeLeft(TimeSpan left) =>
        left.TotalDays >= 1 ? ((int)left.TotalDays).ToString(CultureInfo.InvariantCulture) + "일 후 만료"
        : left.TotalHours >= 1 ? ((int)left.TotalHours).ToString(CultureInfo.InvariantCulture) + "시간 후 만료"
        : left.TotalMinutes >= 1 ? ((int)left.TotalMinutes).ToString(CultureInfo.InvariantCulture) + "분 후 만료"
        : "";
}
