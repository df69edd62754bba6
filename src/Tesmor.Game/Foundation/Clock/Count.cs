using System.Globalization;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Foundation.Clock;

/// <summary>
/// Time stamp conversions and the day roll-over while the app runs, on the device's local wall clock
/// (<see cref="WallClock"/>). A component of "play"; the roll-over at start-up belongs to <see cref="save"/>.
/// </summary>
public sealed class Count : Component
{
    private static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The current scene's object.</summary>
    public static Count? instance => SceneInstance<Count>.Get();

    /// <summary>Local time minus UTC, measured when the current engine's object was created.</summary>
    public static TimeSpan My_timeSpan => EngineState<Offset>.Current.value;

    private sealed class Offset
    {
        public TimeSpan value;
    }

    /// <summary>Records the instance and the local offset.</summary>
    protected override void Awake()
    {
        SceneInstance<Count>.Set(this);
        EngineState<Offset>.Of(Engine).value = WallClock.Of(Engine).Offset;
        Engine.Log.Log("현재 시간 - 서버타임 변환 시간: " + My_timeSpan.ToString());
    }

    /// <summary>Forgets the instance when the scene ends.</summary>
    protected override void OnDestroy()
    {
        SceneInstance<Count>.Clear(this);
    }

    /// <summary>Whole seconds from 1970-01-01 00:00 to now, both read on the local wall clock (true Unix time plus
    /// the local offset), as a double.</summary>
    public static double ConvertToUnixTimestamp() => LocalSeconds(WallClock.Current.LocalNow);

    /// <summary>Whole seconds from 1970-01-01 00:00 to a local wall-clock time, both read as local.</summary>
    public static double LocalSeconds(DateTime local) =>
        Math.Floor((DateTime.SpecifyKind(local, DateTimeKind.Unspecified) - epoch).TotalSeconds);

    /// <summary>The same span in whole milliseconds, as decimal text.</summary>
    public static string ConvertToUnixMilliTimestamp()
    {
        var local = DateTime.SpecifyKind(WallClock.Current.LocalNow, DateTimeKind.Unspecified);
        return ((local - epoch).Ticks / TimeSpan.TicksPerMillisecond).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>1970-01-01 00:00 UTC plus <paramref name="timeStamp"/> true seconds, on the local clock.</summary>
    public static DateTime TimeStampToDateTime(double timeStamp) =>
        WallClock.Current.ToLocal(DateTime.UnixEpoch.AddSeconds(timeStamp));

    /// <summary>The day roll-over check of the current player.</summary>
    public void CheckT() => CheckT(save.instance);

    /// <summary>The day roll-over itself.</summary>
    public void CountDown() => CountDown(save.instance);

    /// <summary>Rolls the day over when the date on the clock that decided the record's day (the device's, moved by
    /// how far a service's ran ahead of it) has moved forward since (<see cref="save.NextDay"/>); nothing when no file
    /// was read. A clock set back rolls nothing.</summary>
    public static void CheckT(save player)
    {
        if (player.day_time == "") return;
        if (player.NextDay() is { } day) CountDown(player, day);
    }

    /// <summary>A new day dated today; see <see cref="CountDown(save, string)"/>.</summary>
    public static void CountDown(save player) => CountDown(player, player.Today);

    /// <summary>New day <paramref name="day"/>: the record's day counters reset with the daily hearts, and its month
    /// counters too when the month turned with it (the games after midnight count for the new month, in this run and
    /// after a restart); the live fields follow, the daily heart page opens. The new-day step of the cloud chain becomes
    /// due again (it runs at the next scene or start).</summary>
    public static void CountDown(save player, string day)
    {
        player.DayUpdate(day);
        player.LoadDayData();
        if (player.data.month_day != day[..7])
        {
            player.MonthUpdate(day[..7]);
            player.LoadMonthData();
        }
        player.day_event_pending = true;
        player.hub?.GetHeart();
    }
}
