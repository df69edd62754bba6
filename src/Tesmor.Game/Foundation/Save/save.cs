using System.Collections;
using System.Globalization;
using Tesmor.Core.Ports;
using Tesmor.Core.Util;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Ports;
using Tesmor.Game.Foundation.Regions;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Tiers;

namespace Tesmor.Game.Foundation.Save;

/// <summary>
/// The player's state for the whole run: identity, profile and home region, the counters of single and online play
/// (all-time, day, month), hearts, sound switches and run flags. Other parts read the fields directly and change them
/// through the operations, each of which copies exactly its members into <see cref="data"/> and rewrites
/// "SaveFile.data" before it returns. Created in the first scene, it survives every scene load.
/// </summary>
/// <remarks>
/// Overall counters (<c>full_</c>, <c>day_</c>, <c>month_</c>) count single and online play together; the
/// <c>multi_</c> ones count online play alone. Dates are local dates in the device's zone (<see cref="WallClock"/>):
/// <see cref="Today"/> is the device's, while the record's day (<see cref="day_time"/>) is decided at start
/// (<see cref="DecideDay"/>, on the service's clock when there is one) and moves on in a run (<see cref="NextDay"/>).
/// </remarks>
#pragma warning disable CS8981 // the class keeps its established lower-case name
public sealed partial class save : CSceneSingleton<save>, IPlayerState
#pragma warning restore CS8981
{
    /// <summary>Most hearts a load or <see cref="SaveHeart"/> keeps.</summary>
    public const int MaxHeart = 9999;
    /// <summary>Hearts added at each new day.</summary>
    public const int DailyHearts = 200;
    /// <summary>Most friends a player may have.</summary>
    public const int MaxFriends = 20;

    // Identity and profile.
    public string userId = "";
    public string kakao_Id = "";
    public string id = "";
    public string my_gender = "", my_old = "";
    public int my_tier = 2;
    public string my_tier_level = "";
    public string day_time = "";

    // Overall counters: single and online play together.
    public int full_play_count, full_win_count, full_lose_count, full_score;
    public int day_play_count, day_win_count, day_lose_count, day_score;
    public int month_play_count, month_win_count, month_lose_count, month_score;
    // Online counters.
    public int multi_play_count, multi_win_count, multi_lose_count, multi_score;
    public int day_multi_play_count, day_multi_win_count, day_multi_lose_count, day_multi_score;
    public int month_multi_play_count, month_multi_win_count, month_multi_lose_count, month_multi_score;

    // Home region.
    public int my_map_code;
    public string? my_map_name;
    public string my_gu_code = "", my_gu_name = "";
    public string my_do_code = "", my_do_name = "";
    public int befor_map_code;

    public bool background_sound = true, effect_sound = true;
    public int checked_notice_ver;
    public string my_referrer = "";
    public string my_emoticon1 = "", my_emoticon2 = "";
    public bool change_available;
    public int heart;
    /// <summary>The balance the file held when this run read it, before the run changed it (null without a file): what
    /// the last run left, whatever this one added since (the day's hearts at start).</summary>
    public int? heart_at_start { get; private set; }
    public List<string> send_heart_list = new();
    public List<string> my_friends_id_list = new();
    public int matching_score;
    public DateTime research_time;
    public int out_count;

    // Run flags.
    public bool first_login;
    public bool limit_play;
    public bool other_day, other_month;
    /// <summary>The new-day step (walk-out reset, attendance reward) is still due for today: set at start-up when the
    /// file says it has not run today, and by a day roll-over during a run. Cleared by <see cref="DayEventDone"/>.</summary>
    public bool day_event_pending;
    // The date on the deciding clock when the record's day was last decided (null before): during a run the record's
    // day moves on by the days that date moves forward from it.
    private string? decided_on;
    // How far the service's clock ran ahead of the device's when it decided the day (zero without one): the deciding
    // clock is the device's moved by it, so a run's day turns at the service's midnight, not the device's.
    private TimeSpan service_ahead;
    // No record was stored at start: the record made then is dated by the clock that decides the day, not the device's.
    private bool new_record;
    // Region lookup progress; the lookup's answers may set them from another thread.
    public volatile bool got_gu_code, got_gu_name, got_do, complete;

    /// <summary>The record written to the file.</summary>
    public Data data = new();

    /// <summary>The hub's popups: the lasting ones the first scene makes, then the lobby hub's (none before the first
    /// scene).</summary>
    public IHubPopups? hub;

    /// <summary>Today's cloud backup after a booking (the scene's <see cref="DataBaseSave"/>; nothing without a cloud).</summary>
    public IDailyBackup? backup = DataBaseSave.Backup;

    private SaveStore? store;

    /// <summary>The file store ("SaveFile.data" in the engine's data directory).</summary>
    public SaveStore Store => store ??= new SaveStore(Engine.App.PersistentDataPath, Engine.Log);

    int IPlayerState.my_tier => my_tier;
    int IPlayerState.heart => heart;
    bool IPlayerState.limit_play => limit_play;

    /// <inheritdoc cref="IPlayerState.CheckT"/>
    public void CheckT() => Count.CheckT(this);

    void IPlayerState.OnHeartLack() => hub?.OnHeartLack();

    /// <summary>Today's local date, "yyyy-MM-dd".</summary>
    public string Today => WallClock.Of(Engine).LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // Today's local date on the clock that decided the record's day (see service_ahead).
    private string clock_day
    {
        get
        {
            var clock = WallClock.Of(Engine);
            return clock.ToLocal(clock.UtcNow + service_ahead).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The day (and so the month) the day's and month's counters belong to: the record's day at midnight, or
    /// the device's local time while the record has none. The ranking files and reads its periods by it.</summary>
    public DateTime CountersDay => Day(day_time) is { } d ? d.ToDateTime(TimeOnly.MinValue) : WallClock.Of(Engine).LocalNow;

    /// <summary>This month, local, "yyyy-MM".</summary>
    public string ThisMonth => WallClock.Of(Engine).LocalNow.ToString("yyyy-MM", CultureInfo.InvariantCulture);

    /// <summary>Creation: survive loads, the device user id, then the file with its day and month roll-over.</summary>
    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        userId = Engine.App.DeviceUniqueId + "o";
        LocalDataLoad();
        // A service's clock decides the day when it answers in the first scene (DecideDay); until then the record
        // keeps its day. Without one the device's date decides now.
        if (CloudInstance.HasServiceClock(Engine))
        {
            LoadDayData();
            LoadMonthData();
        }
        else DecideDay(Today);
        analytics.Instance.Log("Login");
    }

    /// <summary>First frame: repair the counters, name the tier, reset the matching band.</summary>
    protected override void Start()
    {
        SetTrollData();
        my_tier_level = Tier.TierCheck(my_tier);
        matching_score = 150;
    }

    // ---- writing ----

    /// <summary>Serialises <see cref="data"/> into the file; false (logged) when it failed.</summary>
    public bool Write() => Store.Write(data);

    private Data? ReadFile() => Store.Read();

    // ---- bookings ----

    /// <summary>Books a single-play win.</summary>
    public void Win(int score)
    {
        add_overall(play: 1, win: 1, lose: 0, score);
        heart--;
        CallSave();
    }

    /// <summary>Books a single-play loss; each lowered score stops at 0.</summary>
    public void Lose(int score)
    {
        add_overall(play: 1, win: 0, lose: 1, -score);
        heart--;
        CallSave();
    }

    /// <summary>Books an online win into the overall and the online counters.</summary>
    public void Multi_Win(int score)
    {
        add_overall(play: 1, win: 1, lose: 0, score);
        add_online(win: 1, lose: 0, score);
        heart--;
        CallSave();
    }

    /// <summary>Books an online loss into the overall and the online counters; each lowered score stops at 0.</summary>
    public void Multi_Lose(int score)
    {
        add_overall(play: 1, win: 0, lose: 1, -score);
        add_online(win: 0, lose: 1, -score);
        heart--;
        CallSave();
    }

    private void add_overall(int play, int win, int lose, int delta)
    {
        full_play_count += play; day_play_count += play; month_play_count += play;
        full_win_count += win; day_win_count += win; month_win_count += win;
        full_lose_count += lose; day_lose_count += lose; month_lose_count += lose;
        full_score = add_score(full_score, delta);
        day_score = add_score(day_score, delta);
        month_score = add_score(month_score, delta);
    }

    private void add_online(int win, int lose, int delta)
    {
        multi_play_count++; day_multi_play_count++; month_multi_play_count++;
        multi_win_count += win; day_multi_win_count += win; month_multi_win_count += win;
        multi_lose_count += lose; day_multi_lose_count += lose; month_multi_lose_count += lose;
        multi_score = add_score(multi_score, delta);
        day_multi_score = add_score(day_multi_score, delta);
        month_multi_score = add_score(month_multi_score, delta);
    }

    // A subtraction that goes below zero stops at 0; sums saturate instead of wrapping.
    private static int add_score(int value, int delta)
    {
        var r = (long)value + delta;
        if (delta < 0 && r < 0) return 0;
        return (int)Math.Clamp(r, int.MinValue, int.MaxValue);
    }

    /// <summary>Stores the 24 counters and the balance, writes, then uploads today's backup.</summary>
    public void CallSave()
    {
        data.win_count = full_win_count; data.lose_count = full_lose_count; data.score = full_score;
        data.day_win_count = day_win_count; data.day_lose_count = day_lose_count; data.day_score = day_score;
        data.month_win_count = month_win_count; data.month_lose_count = month_lose_count; data.month_score = month_score;
        data.multi_win_count = multi_win_count; data.multi_lose_count = multi_lose_count; data.multi_score = multi_score;
        data.day_multi_win_count = day_multi_win_count; data.day_multi_lose_count = day_multi_lose_count; data.day_multi_score = day_multi_score;
        data.month_multi_win_count = month_multi_win_count; data.month_multi_lose_count = month_multi_lose_count; data.month_multi_score = month_multi_score;
        data.f_count = full_play_count; data.multi_play_count = multi_play_count;
        data.month_play_count = month_play_count; data.month_multi_play_count = month_multi_play_count;
        data.day_play_count = day_play_count; data.day_multi_play_count = day_multi_play_count;
        data.heart = heart;
        if (!Write()) return;
        backup?.SaveUserData(this);
    }

    // ---- other save operations ----

    /// <summary>Caps the balance at 9999 and stores it.</summary>
    public void SaveHeart()
    {
        if (heart > MaxHeart) heart = MaxHeart;
        data.heart = heart;
        Write();
    }

    /// <summary>Sets the balance, never below 0, and stores it at once (<see cref="SaveHeart"/>).</summary>
    public void StoreHeart(int value)
    {
        heart = Math.Max(0, value);
        SaveHeart();
    }

    /// <summary>Sets the balance (never below 0, capped at 9999) and stores it in one write with <paramref name="key"/>,
    /// which names what moved it: the file that holds that item is written after, and <see cref="Unbook"/> drops the
    /// key once it was. False, with nothing changed, when the write failed.</summary>
    public bool StoreHeart(int value, string key)
    {
        var (was, stored) = (heart, data.heart);
        heart = Math.Clamp(value, 0, MaxHeart);
        data.heart = heart;
        data.booked.Add(key);
        if (Write()) return true;
        data.booked.Remove(key);
        (heart, data.heart) = (was, stored);
        return false;
    }

    /// <summary>True when the balance already holds what <paramref name="key"/> names (<see cref="StoreHeart(int, string)"/>).</summary>
    public bool Booked(string key) => data.booked.Contains(key);

    /// <summary>Drops a booked key once the item's own file says it was paid; a failed write keeps it in the file,
    /// where it names an item no longer there.</summary>
    public void Unbook(string key)
    {
        if (data.booked.Remove(key)) Write();
    }

    /// <summary>Drops every booked key that <paramref name="settled"/> says names nothing unpaid any more, in one write.</summary>
    public void Unbook(Func<string, bool> settled)
    {
        if (data.booked.RemoveAll(k => settled(k)) > 0) Write();
    }

    /// <summary>Names the tier and stores it.</summary>
    public void TierSave()
    {
        my_tier_level = Tier.TierCheck(my_tier);
        data.tier = my_tier;
        Write();
    }

    /// <summary>Stores the sound switches and marks them as chosen.</summary>
    public void SaveSound()
    {
        data.set_sound = "1";
        data.back = background_sound;
        data.effect = effect_sound;
        Write();
    }

    /// <summary>Stores the nickname; the name cannot be changed again today.</summary>
    public void SaveName()
    {
        change_available = false;
        data.change_available = false;
        data.name = id;
        Write();
    }

    /// <summary>Sets and stores the gender text.</summary>
    public void SaveGender(string gender)
    {
        my_gender = gender;
        data.gender = gender;
        Write();
    }

    /// <summary>Sets and stores the age band text.</summary>
    public void SaveOld(string old)
    {
        my_old = old;
        data.old = old;
        Write();
    }

    /// <summary>Stores the home region's six fields (and the code again as the previous code).</summary>
    public void SaveMapCode()
    {
        Engine.Log.Log("SaveMapCode");
        data.map_code = my_map_code;
        data.b_map_code = my_map_code;
        data.map_name = my_map_name;
        data.gu_map_code = my_gu_code;
        data.gu_map_name = my_gu_name;
        data.do_map_code = my_do_code;
        data.do_map_name = my_do_name;
        Write();
        Engine.Log.Log("SaveMapEnd");
    }

    /// <summary>Stores the members a restore or an operator correction replaces at once (the balance uncapped).</summary>
    public void AllDataSave()
    {
        data.name = id;
        data.tier = my_tier;
        data.old = my_old;
        data.gender = my_gender;
        data.heart = heart;
        data.win_count = full_win_count;
        data.lose_count = full_lose_count;
        data.score = full_score;
        data.multi_win_count = multi_win_count;
        data.multi_lose_count = multi_lose_count;
        data.multi_score = multi_score;
        data.f_count = full_play_count;
        data.multi_play_count = multi_play_count;
        data.map_code = my_map_code;
        data.map_name = my_map_name;
        Write();
    }

    /// <summary>Sets and stores the account id.</summary>
    public void kakaoData(string id)
    {
        kakao_Id = id;
        data.kakao = id;
        Write();
    }

    /// <summary>Stores the notice version the player has seen.</summary>
    public void NoticeVerSave(int new_ver)
    {
        checked_notice_ver = new_ver;
        data.checked_notice_ver = new_ver;
        Write();
    }

    /// <summary>Stores the referrer as name, region and time joined by "/".</summary>
    public void SaveReferrer(string referrer_name, string referrer_map, string time)
    {
        my_referrer = referrer_name + "/" + referrer_map + "/" + time;
        data.my_referrer = my_referrer;
        Write();
    }

    /// <summary>Keeps the last two distinct chat lines; writes even when nothing changed.</summary>
    public void SaveEmoticon(string newEmoticon)
    {
        if (newEmoticon != my_emoticon1)
        {
            my_emoticon2 = my_emoticon1;
            my_emoticon1 = newEmoticon;
        }
        data.my_emoticon1 = my_emoticon1;
        data.my_emoticon2 = my_emoticon2;
        Write();
    }

    /// <summary>Stores the walk-out count last read.</summary>
    public void SaveOutCount()
    {
        data.out_count = out_count;
        Write();
    }

    /// <summary>Stores now (UTC) plus 3 minutes as the matching search's time stamp.</summary>
    public void SaveCancleMatchingTime()
    {
        research_time = WallClock.Of(Engine).UtcNow.AddMinutes(3);
        data.research_time = research_time;
        Write();
    }

    /// <summary>True while there is room for another friend; otherwise the maximum-friends popup and false.</summary>
    public bool CheckFriendCount()
    {
        if (my_friends_id_list.Count < MaxFriends) return true;
        hub?.OnMaxFriend();
        return false;
    }

    /// <summary>True when there is no stored record; otherwise the stored record becomes <see cref="data"/> and the
    /// answer is whether it has no nickname.</summary>
    public bool CheckData()
    {
        var read = ReadFile();
        if (read is null) return true;
        data = read;
        return data.name == "";
    }

    /// <summary>Records that the new-day step of the record's day has run (also across a restart later that day); the
    /// record's day, not the device's date, so a clock moved back and forth does not run it again.</summary>
    public void DayEventDone()
    {
        other_day = false;
        day_event_pending = false;
        data.event_day = data.time;
        Write();
    }

    // ---- start-up loading and roll-over ----

    /// <summary>Loads the stored record into the live fields; without a stored record, starts a new one dated today.</summary>
    public void LocalDataLoad()
    {
        var read = ReadFile();
        if (read is null)
        {
            // A new record belongs to today from the moment it is made: without its dates the first restart would
            // take it for another day and month, reset what was played today and post the day's attendance,
            // which a new player's first day does not bring.
            data = new Data { time = Today, month_day = ThisMonth, event_day = Today };
            new_record = true;
            return;
        }
        data = read;
        kakao_Id = data.kakao;
        id = data.name;
        change_available = data.change_available;
        my_gender = data.gender;
        my_old = data.old;
        my_tier = data.tier;
        full_play_count = data.f_count;
        multi_play_count = data.multi_play_count;
        full_score = data.score;
        full_win_count = data.win_count;
        full_lose_count = data.lose_count;
        multi_score = data.multi_score;
        multi_win_count = data.multi_win_count;
        multi_lose_count = data.multi_lose_count == 0 ? data.multi_play_count - data.multi_win_count : data.multi_lose_count;
        my_map_code = data.map_code;
        my_map_name = data.map_name;
        my_gu_code = data.gu_map_code;
        my_gu_name = data.gu_map_name;
        my_do_code = data.do_map_code;
        my_do_name = data.do_map_name;
        befor_map_code = data.b_map_code;
        if (data.set_sound == "1")
        {
            background_sound = data.back;
            effect_sound = data.effect;
        }
        else
        {
            background_sound = true;
            effect_sound = true;
        }
        checked_notice_ver = data.checked_notice_ver;
        my_emoticon1 = data.my_emoticon1;
        my_emoticon2 = data.my_emoticon2;
        heart = data.heart;
        heart_at_start = data.heart;
        send_heart_list = new List<string>(data.send_heart_list);
        research_time = data.research_time;
    }

    /// <summary>Decides the record's day at start and loads the day and month counters. <paramref name="day"/>
    /// ("yyyy-MM-dd", local) replaces an earlier stored day, so a clock set back pays nothing and keeps the day's
    /// counters. On a service's clock, <paramref name="latest"/> is its date in the zone furthest ahead (UTC+14): a
    /// stored day after it is no day anywhere yet, so it came from a device clock that was ahead, and
    /// <paramref name="day"/> replaces it too; a stored day that is today somewhere stays (moving the zone back and
    /// forth pays nothing). A replaced day is a new day (<see cref="DayUpdate(string)"/>); the month counters follow the
    /// month of the record's day. An unreadable stored day counts as another day.</summary>
    public void DecideDay(string day, string? latest = null)
    {
        var next = Day(day) ?? throw new ArgumentException("not a day: " + day, nameof(day));
        if (new_record)
        {
            // A record made at this start belongs to the decided day: a device clock that is off pays a new player
            // no daily hearts and brings no attendance on the first day.
            new_record = false;
            if (data.time != day)
            {
                (data.time, data.month_day, data.event_day) = (day, day[..7], day);
                Write();
            }
        }
        var stored = Day(data.time);
        other_day = stored is not { } s || next > s || (Day(latest) is { } bound && s > bound);
        if (other_day)
        {
            Engine.Log.Log("다른 날 재접속");
            DayUpdate(day);
        }
        var month = data.time[..7];
        other_month = data.month_day != month;
        if (other_month)
        {
            Engine.Log.Log("다른 달 재접속");
            MonthUpdate(month);
        }
        LoadDayData();
        LoadMonthData();
        day_event_pending = other_day || data.event_day != data.time;
        // The deciding clock's date when it was read, not now: a midnight passed since (while the answer came) is
        // still a day to turn.
        decided_on = day;
    }

    /// <summary><see cref="DecideDay"/> on a service's clock that reads <paramref name="serviceUtc"/> now: its date in
    /// the device's zone, bounded by its date in the zone furthest ahead. The run's day then turns at the service's
    /// midnight as the device's clock runs on, however far the device's clock is off. <paramref name="deviceUtc"/>
    /// is the device's clock when the service's answered (now, when not given).</summary>
    public void DecideDayOn(DateTime serviceUtc, DateTime? deviceUtc = null)
    {
        var clock = WallClock.Of(Engine);
        service_ahead = DateTime.SpecifyKind(serviceUtc, DateTimeKind.Utc) - (deviceUtc ?? clock.UtcNow);
        DecideDay(clock.ToLocal(serviceUtc).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            latest: serviceUtc.AddHours(14).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
    }

    /// <summary>The record's next day when the date on the deciding clock (the device's, moved by how far a service's
    /// ran ahead of it at <see cref="DecideDayOn"/>) has moved forward since the day was last decided: the record's
    /// day moved on by as many days. Null when it has not (or moved back); before any decision, the device's date
    /// when it is after the record's day.</summary>
    public string? NextDay()
    {
        var today = clock_day;
        if (decided_on is not { } seen)
        {
            decided_on = today;
            return Day(day_time) is { } stored && Day(today) <= stored ? null : today;
        }
        var (from, to) = (Day(seen)!.Value, Day(today)!.Value);
        if (to <= from) return null;
        decided_on = today;
        return Day(day_time) is { } d ? Text(d.AddDays(to.DayNumber - from.DayNumber)) : today;
    }

    private static DateOnly? Day(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    private static string Text(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A new day in the record dated today; see <see cref="DayUpdate(string)"/>.</summary>
    public void DayUpdate() => DayUpdate(Today);

    /// <summary>A new day in the record: <paramref name="day"/>, renaming allowed, day counters 0, the daily hearts;
    /// written.</summary>
    public void DayUpdate(string day)
    {
        Engine.Log.Log("DayUpdate");
        data.time = day;
        data.change_available = true;
        data.day_win_count = 0; data.day_lose_count = 0; data.day_score = 0;
        data.day_multi_win_count = 0; data.day_multi_lose_count = 0; data.day_multi_score = 0;
        data.day_play_count = 0; data.day_multi_play_count = 0;
        data.heart = (int)Math.Min((long)heart + DailyHearts, int.MaxValue);
        Write();
    }

    /// <summary>A new month in the record: this month, and month counters that hold today's games only (none after a
    /// new day, else the day's counters, whose games are all this month's); written. A month counter so never falls
    /// below its day counter (the service refuses a ranking record in which one does).</summary>
    public void MonthUpdate() => MonthUpdate(ThisMonth);

    /// <summary><see cref="MonthUpdate()"/> for <paramref name="month"/> ("yyyy-MM").</summary>
    public void MonthUpdate(string month)
    {
        Engine.Log.Log("MonthUpdate");
        data.month_day = month;
        data.month_play_count = data.day_play_count; data.month_score = data.day_score;
        data.month_win_count = data.day_win_count; data.month_lose_count = data.day_lose_count;
        data.month_multi_play_count = data.day_multi_play_count; data.month_multi_score = data.day_multi_score;
        data.month_multi_win_count = data.day_multi_win_count; data.month_multi_lose_count = data.day_multi_lose_count;
        Write();
    }

    /// <summary>The day counters, their date, renaming and the balance (capped at 9999) from the stored record.</summary>
    public void LoadDayData()
    {
        Engine.Log.Log("LoadDayData");
        if (ReadFile() is { } read) data = read;
        day_time = data.time;
        change_available = data.change_available;
        day_win_count = data.day_win_count; day_lose_count = data.day_lose_count; day_score = data.day_score;
        day_multi_win_count = data.day_multi_win_count; day_multi_lose_count = data.day_multi_lose_count;
        day_multi_score = data.day_multi_score;
        day_play_count = data.day_play_count; day_multi_play_count = data.day_multi_play_count;
        heart = Math.Min(data.heart, MaxHeart);
    }

    /// <summary>The month counters from the stored record.</summary>
    public void LoadMonthData()
    {
        Engine.Log.Log("LoadMonthData");
        if (ReadFile() is { } read) data = read;
        month_play_count = data.month_play_count; month_score = data.month_score;
        month_win_count = data.month_win_count; month_lose_count = data.month_lose_count;
        month_multi_play_count = data.month_multi_play_count; month_multi_score = data.month_multi_score;
        month_multi_win_count = data.month_multi_win_count; month_multi_lose_count = data.month_multi_lose_count;
    }

    /// <summary>Repairs impossible counters in memory; the next write of those members stores them.</summary>
    public void SetTrollData()
    {
        if (full_play_count < full_win_count + full_lose_count) full_play_count = full_win_count + full_lose_count;
        if (multi_play_count < multi_win_count + multi_lose_count) multi_play_count = multi_win_count + multi_lose_count;
        if (multi_lose_count < 0) multi_lose_count = 0;
    }

    // ---- region completion ----

    /// <summary>Completes the district and province of the stored neighbourhood through three region reads; the
    /// first lookup of a run that finds all three stores them with <see cref="SaveMapCode"/>.</summary>
    public void GetMyMapData()
    {
        Engine.Log.Log("GetMyMapData");
        StartCoroutine(map_data_routine());
        MyMapData.GetMyGu(this, my_map_code.ToString(CultureInfo.InvariantCulture));
    }

    private IEnumerator map_data_routine()
    {
        while (true)
        {
            if (complete)
            {
                Engine.Log.Log("End controller");
                yield break;
            }
            if (got_gu_code)
            {
                got_gu_code = false;
                MyMapData.GetMyGuData(this, my_gu_code);
            }
            if (got_gu_name)
            {
                got_gu_name = false;
                MyMapData.GetMyDo(this, my_do_code);
            }
            if (!got_do)
            {
                yield return Wait.NextFrame;
                continue;
            }
            got_do = false;
            SaveMapCode();
            complete = true;
            Engine.Log.Log("End controller");
            yield break;
        }
    }
}
