/*
 * Measures the play table headless and in a real window, printing figures beside their goals; a
 * missed goal does not change the exit code. The headless subject has the bot play games until
 * enough have settled, then loads a dealt table, sets its cards moving and divides the bytes this
 * thread allocates by the frames stepped. Each headless measurement builds its own host and makes
 * its engine current before registering and loading a scene. The windowed subject leaves the
 * display, the child processes and the parsing of their figures to WindowBench.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tesmor.Desktop.Autoplay;
using Tesmor.Engine.Headless;
using Tesmor.Game.Table;

namespace Tesmor.Bench;

/// <summary>The single-player table headless: whole games per second with the bot on one core, and the bytes the
/// engine allocates per frame while every card of a dealt table is moving.</summary>
public sealed class TableBench : IBenchSubject
{
    public string Name => "table";
    public string Summary => "the play table headless: bot games per second on one core (60 frames a second of game time), bytes per frame while cards move [--games N]";

    public int Run(string[] args)
    {
        // Read only as the first argument; without a value after it the count stays 200, and a
        // value that is no integer throws.
        int games = args.Length >= 2 && args[0] == "--games" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        Console.WriteLine($"table: {games} bot games on the headless host, one thread, frame step 1/60 s");
        Play(20); // warm-up: JIT
        var t0 = Stopwatch.GetTimestamp();
        // The timed span includes building the host and loading the scene, so a small count makes
        // each game look dearer.
        var (frames, settled) = Play(games);
        var s = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        // For example, 200 games in 10 s over 400000 frames print 20.0 games/s, 2000 frames a game
        // and 25.0 µs a frame.
        Console.WriteLine($"  {games / s:F1} games/s ({frames / (double)games:F0} frames a game, {s * 1e6 / frames:F1} µs a frame; floor 10 games/s), {settled} settled");

        var (bytes, moving) = MovingFrames();
        Console.WriteLine($"  {bytes:F1} bytes allocated per frame with {moving} cards moving (goal 0)");
        // Passing true collects first, so the figure is nearer to what is still held than to
        // garbage left by the runs.
        Console.WriteLine($"  managed heap after the runs: {GC.GetTotalMemory(true) / 1048576.0:F1} MB");
        return 0;
    }

    private static (long frames, int settled) Play(int games)
    {
        var book = new MemoryTableBook { heart = games + 10 };
        var host = new HeadlessHost { FailOnError = false };
        host.Engine.MakeCurrent();
        PlayScene.Register(host.Engine, () => new TableEnvironment { player = book, random = new Tesmor.Core.Ports.SeededRandom(1) });
        host.Engine.Scenes.LoadSceneNow(PlayScene.Name);
        var bot = new TableBot(host, 2);
        int settled = 0;
        CPlayRoomUI? hooked = null;
        // Read after the scene has loaded, so frames rendered during loading are left out of the
        // difference returned.
        long frames0 = host.HeadlessRenderer.Frames;
        while (settled < games)
        {
            var t = CPlayRoomUI.instance!;
            // The current table is looked up on every pass and hooked once per instance: a
            // replaced table still gets counted, and a second subscription to the same one would
            // count each settlement twice.
            if (t != hooked)
            {
                hooked = t;
                t.on_settled += _ => settled++;
            }
            // Only the settled count ends this loop, so a failed table must throw here or the bot
            // could step forever.
            if (t.failure is not null) throw new InvalidOperationException(t.failure);
            bot.step();
        }
        return (host.HeadlessRenderer.Frames - frames0, settled);
    }

    // A dealt still table whose every card then moves for two seconds: the frames in between allocate nothing.
    private static (double bytes, int moving) MovingFrames() => MovingFrames(null);

    /// <summary>The bytes a frame allocates while every card of the dealt table <paramref name="build"/> makes (the
    /// play scene's by default) moves.</summary>
    internal static (double bytes, int moving) MovingFrames(Func<Tesmor.Engine.Engine, CPlayRoomUI>? build)
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        TableAssets.Register(host.Engine);
        CPlayRoomUI? t = null;
        // The variable is filled when the scene is built, so it stays null until the load below
        // has run.
        host.Engine.Scenes.Register("moving", e => t = TableVisualScenes.Dealt(e, build));
        host.Engine.Scenes.LoadSceneNow("moving");
        host.Step(10);
        int n = 0;
        foreach (var v in t!.layout.total_card_pictures)
        {
            var at = v.GameObject.LocalPosition;
            t.layout.move_card(v, at, at + new Vector3(40, -30, 0), 2f);
            n++;
        }
        // These frames take the cost of starting the moves out of the measurement.
        host.Step(5);
        // This counter covers the calling thread alone; allocations made on other threads do not
        // show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // With the 5 frames before, 105 steps of 1/60 s make 1.75 s, inside the 2 s moves. More
        // than 115 here would average in frames where the cards already stand still.
        const int frames = 100;
        host.Step(frames);
        return ((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames, n);
    }
}

/// <summary>The window on the table under Xvfb (or DISPLAY), at the default frame cap with game time passing: the
/// drawn frames' wall time, process CPU (the software GL rasterises on threads of the process) and main-thread CPU,
/// and memory.</summary>
public sealed class TableWindowBench : IBenchSubject
{
    public string Name => "table-window";
    public string Summary => "the window on the table while cards move (a single-play record playing back, the online table playing by itself) at the frame cap under Xvfb: drawn frames' own, wall, process and main-thread ms, late frames, RSS [--frames N] [--runs N] [--program PATH]...";

    public int Run(string[] args)
    {
        int frames = 1200, runs = 1;
        // Published builds to compare (a build before and after a change, say) take turns run by run.
        var programs = new List<string>();
        // Arguments are read in pairs: an unknown pair is skipped, a last flag without a value is
        // ignored, and each --program adds to the list.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--program") programs.Add(Path.GetFullPath(args[i + 1]));
        }
        if (programs.Count == 0) programs.Add(typeof(Tesmor.Desktop.Program).Assembly.Location);
        string work = Directory.CreateTempSubdirectory("tesmor-table-window").FullName;
        Process? xvfb = null;
        try
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            // With a display already given, xvfb stays null and the clean-up leaves that display
            // running.
            if (string.IsNullOrEmpty(display)) (xvfb, display) = WindowBench.StartXvfb();
            Console.WriteLine($"table-window: {frames} frames after 240 of warm-up at the default frame cap (60 under Xvfb), DISPLAY={display}");
            string cache = Path.Combine(work, "cache");
            foreach (string scene in new[] { "replay-x1", "online-play" })
            {
                // With --runs 2 and programs A and B, each scene runs A, B, A, B, so a drift in
                // the machine's load falls on both.
                for (int r = 0; r < runs; r++)
                foreach (string program in programs)
                {
                    // The child's count includes its warm-up: 1200 measured frames ask for 1440. A
                    // child that exits with an error throws and ends the whole bench.
                    var f = WindowBench.Child(program, work, display, frames + 240, cache, capped: true, scene: scene);
                    // A figure missing from the child's stats arrives as null and prints as n/a,
                    // so a build that doesn't report it can still be compared.
                    static string S(WindowBench.Spread? s) => s is null ? "n/a" : FormattableString.Invariant($"median {s.Median:F2} ms, p99 {s.P99:F2} ms");
                    string who = programs.Count > 1 ? $" [{program}]" : "";
                    Console.WriteLine($"table-window {scene}{who}: {f.DrawnFrames} of {f.Frames} frames drawn, {f.LateFrames?.ToString(CultureInfo.InvariantCulture) ?? "n/a"} late; drawn frames: own {S(f.DrawnOwn)}, wall {S(f.DrawnWall)}, " +
                        $"process CPU {S(f.DrawnCpu)}, main thread {S(f.DrawnMain)}; canvas pixels a drawn frame {(f.DrawnPixels is { } px ? FormattableString.Invariant($"median {px.Median:F0}, p99 {px.P99:F0}") : "n/a")}; " +
                        $"RSS {f.RssMb:F0} MB (peak {f.PeakRssMb:F0} MB); load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
                    string causes = f.WholeFrames.Count == 0 ? "none" : string.Join(", ", f.WholeFrames.Select(w => $"{w.Cause} {w.Count}"));
                    Console.WriteLine($"  whole frames: {causes}; frames drawn in part: wall {S(f.PartialWall)}");
                    if (f.Slowest.Count > 0) Console.WriteLine($"  slowest drawn frames: {string.Join("; ", f.Slowest.Take(3))}");
                }
            }
            Console.WriteLine("  goals: every drawn frame's own time within 16.7 ms (p99) and no frame late (a refresh missed), RSS under 250 MB;");
            Console.WriteLine("  (wall is the interval between frame ends, the wait for the frame's slot included; own is from the frame's start");
            Console.WriteLine("   after that wait to its picture shown; late is a frame that ended after its slot had passed)");
            return 0;
        }
        finally
        {
            // Reached on failure too; the display server is stopped before the directory with the
            // stats, data and art cache goes.
            WindowBench.StopXvfb(xvfb);
            Directory.Delete(work, true);
        }
    }
}
