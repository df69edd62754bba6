using System.Diagnostics;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Desktop.Autoplay;
using Tesmor.Game.Online;
using Tesmor.Game.Table;
using static Tesmor.Bench.CloudBenchSupport;

namespace Tesmor.Bench;

/// <summary>
/// The delay from a guest's tap on a card to that card moving on the host's table: two devices, each its own
/// registered device, connection and "MultiRoom" table scene, find each other through a service on loopback and
/// play a ranked match by pressing what their screens show. For each press of the guest on one of its cards while
/// the host's table stands still, the time until a card starts moving on the host's table, p50/p99. The scenes run
/// their frames as fast as they can, so the figure is the service's and the tables' share; a window adds its
/// frame pacing at either end.
/// </summary>
public sealed class OnlineTapBench : IBenchSubject
{
    public string Name => "online-tap";
    public string Summary => "a guest's tap on a card to the card moving on the host's table, two table scenes through a service on loopback, p50/p99 [--games 5]";

    public int Run(string[] args)
    {
        int games = args.Length >= 2 && args[0] == "--games" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
        return RunAsync(Math.Clamp(games, 1, 20)).GetAwaiter().GetResult();
    }

    private sealed class Seat
    {
        public required DeviceContext device;
        public required HeadlessMatch match;
        public required ManualDispatcher queue;
        public SceneMatchTable? scene;
        public MultiManager? ended;
    }

    private static async Task<int> RunAsync(int games)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tesmor-bench-tap-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var connections = new List<CloudConnection>();
        try
        {
            await using var service = await ServiceHost.StartAsync(new ServiceSettings
            {
                Database = "sqlite:" + Path.Combine(dir, "tap.db"), Urls = "http://127.0.0.1:0", SignInLimits = BenchLimits,
            });
            var seats = new List<Seat>();
            for (int i = 0; i < 2; i++)
            {
                var queue = new ManualDispatcher();
                var backend = await RemoteBackend.ConnectDeviceAsync(service.Address, Path.Combine(dir, "d" + i));
                var cloud = new CloudConnection(backend, queue.Dispatcher);
                connections.Add(cloud);
                var session = cloud.SignInAsync(new CloudCredentials("device", "", ""));
                while (!session.IsCompleted) queue.RunPending();
                string id = (await session).UserId;
                var device = new DeviceContext(cloud, id, new MatchPlayer { userId = id, nickname = "탭" + i }, MatchClock.Real(), queue.RunPending);
                Seat? seat = null;
                ulong seed = (ulong)i + 7;
                var match = new HeadlessMatch(device, games, seed, (d, send) => seat!.scene = new SceneMatchTable(d, new TallyLedger(d.player), send, seed));
                seat = new Seat { device = device, match = match, queue = queue };
                match.MatchEnded += m => seat.ended = m;
                seats.Add(seat);
            }
            foreach (var s in seats)
            {
                s.device.random.Initialize();
                s.device.matching.Initialize();
            }
            Pump(seats);
            await Task.Delay(300);
            Pump(seats);
            seats[0].device.random.MatchingStart();
            await Task.Delay(200);
            seats[1].device.random.MatchingStart();

            var delays = new List<double>();
            long pressed = 0;
            bool hooked = false;
            var start = Stopwatch.GetTimestamp();
            Console.WriteLine($"online-tap: a ranked match of {games} games between two table scenes through a service on loopback");
            while (seats.Any(s => s.ended is null) && Stopwatch.GetElapsedTime(start) < TimeSpan.FromMinutes(5))
            {
                int ran = Pump(seats);
                var host = seats.FirstOrDefault(s => s.scene is not null && s.device.id.host);
                var guest = seats.FirstOrDefault(s => s.scene is not null && !s.device.id.host);
                if (!hooked && host?.scene is { } h && guest?.scene is { } g)
                {
                    hooked = true;
                    // A press counts only while the host's table stands still, so the move that follows is the card's.
                    g.CardPressed += () => pressed = Moving(h) ? 0 : Stopwatch.GetTimestamp();
                }
                foreach (var s in seats)
                {
                    if (s.scene is not { } scene) continue;
                    scene.manager ??= s.match.manager;
                    scene.Step();
                    if (s == host && pressed != 0 && Moving(scene))
                    {
                        delays.Add(Ms(pressed, Stopwatch.GetTimestamp()));
                        pressed = 0;
                    }
                }
                if (pressed != 0 && Ms(pressed, Stopwatch.GetTimestamp()) > 2000) pressed = 0;
                if (ran == 0 && pressed == 0) Thread.Sleep(1);
            }
            bool done = seats.All(s => s.ended is not null);
            Console.WriteLine(FormattableString.Invariant(
                $"  guest tap to the card moving on the host's table: {Summary(delays)}{(done ? "" : "  (the match did not end in time)")}"));
            return done && delays.Count > 0 ? 0 : 1;
        }
        finally
        {
            foreach (var c in connections) await c.DisposeAsync();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static int Pump(List<Seat> seats) => seats.Sum(s => s.device.Pump());

    private static bool Moving(SceneMatchTable scene) =>
        scene.online.table is CPlayRoomUI t && t.layout.total_card_pictures.Any(v => v.GetComponent<CMovingObject>() is { moving: true });
}
