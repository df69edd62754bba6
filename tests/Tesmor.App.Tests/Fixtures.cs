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

/// <summary>An embedded store whose reads can be made to fail, as a dropped network would.</summary>
public sealed class FlakyBackend(Tesmor.Cloud.Backend.ICloudBackend inner) : Tesmor.Cloud.Backend.ICloudBackend
{
    /// <summary>Fails document reads and queries while set (the argument is the collection path or document paths).</summary>
    public Func<string, bool>? FailReads { get; set; }

    private Tesmor.Cloud.CloudException Down() => new(Tesmor.Cloud.CloudErrorCode.Unavailable, "the network is down");

    public Task<Tesmor.Cloud.Backend.DocumentReadResult> GetDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default) =>
        FailReads?.Invoke(string.Join(",", paths)) == true ? Task.FromException<Tesmor.Cloud.Backend.DocumentReadResult>(Down()) : inner.GetDocumentsAsync(project, paths, ct);
    public Task<Tesmor.Cloud.Backend.CommitResult> CommitAsync(Tesmor.Cloud.Backend.CommitRequest request, CancellationToken ct = default) => inner.CommitAsync(request, ct);
    public Task<Tesmor.Cloud.Backend.QueryReadResult> QueryAsync(Tesmor.Cloud.Backend.QuerySpec query, CancellationToken ct = default) =>
        FailReads?.Invoke(query.CollectionPath) == true ? Task.FromException<Tesmor.Cloud.Backend.QueryReadResult>(Down()) : inner.QueryAsync(query, ct);
    public Task EnsureIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default) => inner.EnsureIndexAsync(project, collectionPath, field, ct);
    public Task<Tesmor.Cloud.Backend.TreeReadResult> ReadTreeAsync(string path, Tesmor.Cloud.Backend.TreeQuerySpec? query = null, CancellationToken ct = default) => inner.ReadTreeAsync(path, query, ct);
    public Tesmor.Cloud.Backend.IBackendSubscription Subscribe(Tesmor.Cloud.Backend.ListenTarget target, long afterSequence, Tesmor.Cloud.Backend.IListenSink sink) => inner.Subscribe(target, afterSequence, sink);
    public Task<Tesmor.Cloud.Backend.CloudSession> SignInAsync(Tesmor.Cloud.Backend.CloudCredentials credentials, CancellationToken ct = default) => inner.SignInAsync(credentials, ct);
    public Task<string> GetPushTokenAsync(CancellationToken ct = default) => inner.GetPushTokenAsync(ct);

    /// <summary>The cloud's clock (a service's), when set; else the store's own.</summary>
    public DateTime? CloudNow { get; set; }

    public Task<Tesmor.Cloud.CloudTimestamp> GetTimeAsync(CancellationToken ct = default) =>
        CloudNow is { } now ? Task.FromResult(Tesmor.Cloud.CloudTimestamp.FromDateTime(now)) : inner.GetTimeAsync(ct);
    public Task LogEventsAsync(IReadOnlyList<Tesmor.Cloud.Backend.AnalyticsEvent> events, CancellationToken ct = default) => inner.LogEventsAsync(events, ct);
    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
