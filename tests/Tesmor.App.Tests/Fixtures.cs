using System.Reflection;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Save;

namespace Tesmor.App.Tests;

/// <summary>Fixed time zones, so dates do not depend on the machine.</summary>
public static class Zones
{
    public static readonly TimeZoneInfo Seoul = TimeZoneInfo.CreateCustomTimeZone("test+9", TimeSpan.FromHours(9), "UTC+9", "UTC+9");
    public static readonly TimeZoneInfo NewYork = TimeZoneInfo.CreateCustomTimeZone("test-5", TimeSpan.FromHours(-5), "UTC-5", "UTC-5");
}

/// <summary>One run of the app on the headless host over a data directory that outlives it (a restart is a new run).</summary>
public sealed class AppRun
{
    public HeadlessHost Host { get; }
    public Engine.Engine Engine => Host.Engine;
    public WallClock Clock { get; private set; }

    /// <summary>Sets the local clock to read <paramref name="local"/> now.</summary>
    public void SetClock(DateTime local, TimeZoneInfo zone) =>
        Clock = WallClock.Install(Host.Engine, TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), zone), zone);
    public string DataDir { get; }

    /// <summary>Starts a run whose local clock reads <paramref name="local"/> in <paramref name="zone"/> (Seoul by default).</summary>
    public AppRun(string dataDir, DateTime local, TimeZoneInfo? zone = null)
    {
        DataDir = dataDir;
        zone ??= Zones.Seoul;
        Host = new HeadlessHost(new EngineOptions { DataDirectory = dataDir, RandomSeed = 1 });
        Host.Engine.MakeCurrent();
        Clock = WallClock.Install(Host.Engine, TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), zone), zone);
    }

    /// <summary>A fresh data directory.</summary>
    public static string NewDataDir() => TestTemp.NewPath("app");

    /// <summary>Creates the player state as the first scene does and runs its first frame.</summary>
    public save StartSave()
    {
        var player = save.instance;
        Host.Step();
        return player;
    }

    /// <summary>Moves the wall clock (and game time) forward.</summary>
    public void Advance(TimeSpan span) => Host.ManualClock.Advance(span.TotalSeconds);

    public SaveStore Store => new(DataDir);

    /// <summary>Writes a stored record before the run's player state exists.</summary>
    public void Stored(save.Data data) => Assert.True(Store.Write(data));

    public save.Data File => Store.Read() ?? throw new InvalidOperationException("no player file");

    public List<string> Log => Host.HeadlessPlatform.Log.Select(l => l.Message).ToList();
}

/// <summary>Member-wise comparison of player records.</summary>
public static class Records
{
    public static readonly FieldInfo[] Members = typeof(save.Data).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>Names of the members whose values differ.</summary>
    public static SortedSet<string> Diff(save.Data a, save.Data b)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in Members)
        {
            var x = f.GetValue(a);
            var y = f.GetValue(b);
            var same = x is List<string> lx && y is List<string> ly ? lx.SequenceEqual(ly) : Equals(x, y);
            if (!same) names.Add(f.Name);
        }
        return names;
    }
}
