using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Tesmor.Bench;

/// <summary>The real window on the busy scene: time to the first frame, CPU time per frame, memory.</summary>
/// <remarks>
/// Runs the program itself in child processes, on the display given by DISPLAY or on a private Xvfb started here
/// (software GL), with vsync off. Each child writes its own figures (--stats); this subject prints them.
/// </remarks>
public sealed class WindowBench : IBenchSubject
{
    public string Name => "window";
    public string Summary => "the window on the busy scene under Xvfb: start-up, CPU ms per frame, RSS; the idle demo at the default frame cap [--frames N] [--runs N]";

    public int Run(string[] args)
    {
        int frames = 1200, runs = 3;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        string program = Path.Combine(AppContext.BaseDirectory, "tesmor.dll");
        string work = Directory.CreateTempSubdirectory("tesmor-window-bench").FullName;
        Process? xvfb = null;
        try
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) (xvfb, display) = StartXvfb();
            Console.WriteLine($"window: busy scene, {frames} frames after 240 of warm-up, vsync off, DISPLAY={display}");

            // A run with an empty art cache shows the cost of painting the cards; the others read them back.
            string cache = Path.Combine(work, "cache");
            var cold = Child(program, work, display, 60, cache);
            Console.WriteLine($"  first frame, cold art cache: {cold.FirstFrameMs:F0} ms after process start");
            var all = new List<Figures>();
            for (int r = 0; r < runs; r++) all.Add(Child(program, work, display, frames + 240, cache));

            var firsts = all.Select(f => f.FirstFrameMs).Order().ToArray();
            Console.WriteLine($"  first frame, warm: median {firsts[firsts.Length / 2]:F0} ms over {runs} runs (goal under 1000 ms)");
            foreach (var (f, i) in all.Select((f, i) => (f, i)))
            {
                Console.WriteLine($"  run {i + 1}: CPU per frame median {f.Cpu.Median:F2} ms, p99 {f.Cpu.P99:F2} ms, max {f.Cpu.Max:F2} ms " +
                    $"(main thread median {f.Main.Median:F2}, p99 {f.Main.P99:F2}); wall median {f.Wall.Median:F2} ms, p99 {f.Wall.P99:F2} ms; " +
                    $"RSS {f.RssMb:F0} MB (peak {f.PeakRssMb:F0} MB)");
            }
            Console.WriteLine("  goals: p99 CPU per frame under 4 ms, RSS under 200 MB");

            // The demo at the default cap (vsync asked for, which Xvfb ignores): the frame limiter alone holds the rate.
            var idle = Child(program, work, display, 600 + 60, cache, capped: true, scene: "demo", warmup: 60);
            double fps = idle.Wall.Mean > 0 ? 1000.0 / idle.Wall.Mean : 0;
            Console.WriteLine($"  idle demo at the default cap: {fps:F1} frames a second (wall per frame median {idle.Wall.Median:F2} ms, " +
                $"p99 {idle.Wall.P99:F2} ms, min {idle.Wall.Min:F2} ms); CPU {100 * idle.Cpu.Mean / idle.Wall.Mean:F1}% of a core " +
                $"(main thread {100 * idle.Main.Mean / idle.Wall.Mean:F1}%)");
            Console.WriteLine("  goal: at most the target rate (60 under Xvfb), the rest of each frame asleep");
            Console.WriteLine("  (process CPU counts the software GL's rasteriser threads, the work a GPU does elsewhere; the main thread is the");
            Console.WriteLine("   window's own work: engine frame, draw list, GL submission)");
            return 0;
        }
        finally
        {
            WindowBench.StopXvfb(xvfb);
            Directory.Delete(work, recursive: true);
        }
    }

    internal sealed record Spread(double Median, double P99, double Max, double Mean, double Min);

    internal sealed record Figures(double FirstFrameMs, Spread Cpu, Spread Main, Spread Wall, double RssMb, double PeakRssMb)
    {
        /// <summary>Frames measured, and of them the frames the window drew (the rest showed the picture unchanged).</summary>
        public long Frames { get; init; }
        public long DrawnFrames { get; init; }

        /// <summary>When each start-up step ended, in milliseconds after the process started.</summary>
        public IReadOnlyList<(string Step, double Ms)> StartSteps { get; init; } = [];

        /// <summary>Collections of generations 0, 1 and 2 before the first frame.</summary>
        public IReadOnlyList<int> CollectionsAtFirstFrame { get; init; } = [];

        /// <summary>The CPU time used when each start-up step ended: the main thread's and the whole process'.</summary>
        public IReadOnlyDictionary<string, (double Main, double Process)> StartCpu { get; init; } = new Dictionary<string, (double, double)>();

        /// <summary>The memory samples of the run (each minute): minutes, RSS, managed heap and what the collector holds
        /// committed, C allocator in use and free.</summary>
        public IReadOnlyList<(double Minutes, double Rss, double Managed, double Committed, double MallocInUse, double MallocFree, double Figures)> Memory { get; init; } = [];

        /// <summary>The drawn frames alone: wall, process CPU and main-thread CPU.</summary>
        public Spread? DrawnWall { get; init; }
        public Spread? DrawnCpu { get; init; }
        public Spread? DrawnMain { get; init; }

        /// <summary>The drawn frames' own time (from the frame's start after its slot's wait to its picture shown), and the
        /// frames that ended after their slot had passed (a refresh missed).</summary>
        public Spread? DrawnOwn { get; init; }
        public int? LateFrames { get; init; }

        /// <summary>Canvas pixels each drawn frame drew.</summary>
        public Spread? DrawnPixels { get; init; }

        /// <summary>The drawn frames that drew the whole canvas, by cause, and the wall time of those drawn in part.</summary>
        public IReadOnlyList<(string Cause, int Count)> WholeFrames { get; init; } = [];

        /// <summary>The slowest drawn frames, slowest first, each as "own ms (process CPU, main thread; pixels,
        /// commands, rectangles drawn)".</summary>
        public IReadOnlyList<string> Slowest { get; init; } = [];
        public Spread? PartialWall { get; init; }
    }

    internal static Figures Child(string program, string work, string display, int frames, string artCache, bool capped = false,
        string scene = "busy", int warmup = 240, int? keptFrames = null)
    {
        string stats = Path.Combine(work, $"stats-{Guid.NewGuid():N}.json");
        // A program's .dll runs on the dotnet host; anything else is an executable of its own (a published apphost).
        bool dll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(dll ? "dotnet" : program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        var args = new List<string> { "play", "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--warmup", warmup.ToString(CultureInfo.InvariantCulture), "--stats", stats, "--data", Path.Combine(work, "data") };
        if (dll) args.Insert(0, program);
        if (!capped) args.AddRange(["--no-vsync", "--fps", "0"]);
        if (keptFrames is int kept) args.AddRange(["--stats-frames", kept.ToString(CultureInfo.InvariantCulture)]);
        foreach (string a in args)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        info.Environment["XDG_CACHE_HOME"] = artCache;
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the window failed ({p.ExitCode}): {err.Result}");
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        var root = doc.RootElement;
        Spread? T(string name) => root.TryGetProperty(name, out _) ? S(name) : null;
        Spread S(string name) => new(root.GetProperty(name).GetProperty("median").GetDouble(),
            root.GetProperty(name).GetProperty("p99").GetDouble(), root.GetProperty(name).GetProperty("max").GetDouble(),
            root.GetProperty(name).GetProperty("mean").GetDouble(), root.GetProperty(name).GetProperty("min").GetDouble());
        long measured = root.GetProperty("frames").GetInt64();
        return new Figures(root.GetProperty("firstFrameMs").GetDouble(), S("cpuMs"), S("mainThreadCpuMs"), S("wallMs"),
            root.GetProperty("rssMb").GetDouble(), root.GetProperty("peakRssMb").GetDouble())
        {
            Frames = measured,
            DrawnFrames = root.TryGetProperty("drawnFrames", out var drawn) ? drawn.GetInt64() : measured,
            DrawnWall = T("drawnWallMs"),
            DrawnCpu = T("drawnCpuMs"),
            DrawnMain = T("drawnMainThreadCpuMs"),
            DrawnPixels = T("drawnCanvasPixels"),
            DrawnOwn = T("drawnOwnMs"),
            LateFrames = root.TryGetProperty("lateFrames", out var late) ? late.GetInt32() : null,
            PartialWall = T("partialWallMs"),
            Slowest = root.TryGetProperty("slowestDrawnFrames", out var slowest)
                ? [.. slowest.EnumerateArray().Select(f => FormattableString.Invariant(
                    $"{f.GetProperty("ownMs").GetDouble():F1} ms (CPU {f.GetProperty("cpuMs").GetDouble():F1}, main {f.GetProperty("mainThreadCpuMs").GetDouble():F1}; {f.GetProperty("canvasPixels").GetDouble():F0} px, {f.GetProperty("commands").GetInt32()} commands, {f.GetProperty("rects").GetInt32()} rects{(f.GetProperty("wholeCause").ValueKind == JsonValueKind.String ? ", whole: " + f.GetProperty("wholeCause").GetString() : "")}{Split(f)})"))]
                : [],
            WholeFrames = root.TryGetProperty("wholeFrames", out var whole)
                ? [.. whole.EnumerateObject().Select(w => (w.Name, w.Value.GetInt32()))]
                : [],
            StartSteps = root.TryGetProperty("startSteps", out var steps)
                ? [.. steps.EnumerateObject().Select(s => (s.Name, s.Value.GetDouble()))]
                : [],
            CollectionsAtFirstFrame = root.TryGetProperty("collectionsAtFirstFrame", out var collections)
                ? [.. collections.EnumerateArray().Select(c => c.GetInt32())]
                : [],
            StartCpu = root.TryGetProperty("startStepsCpu", out var cpu)
                ? cpu.EnumerateObject().ToDictionary(s => s.Name, s => (s.Value[0].GetDouble(), s.Value[1].GetDouble()))
                : new Dictionary<string, (double, double)>(),
            Memory = root.TryGetProperty("memory", out var memory)
                ? [.. memory.EnumerateArray().Select(m => (M(m, "minutes"), M(m, "rssMb"), M(m, "managedHeapMb"), M(m, "managedCommittedMb"), M(m, "mallocInUseMb"), M(m, "mallocFreeMb"), M(m, "figuresMb")))]
                : [],
        };

        // Where a slow frame's time went: each stage's milliseconds, the collections and new glyphs it met.
        static string Split(JsonElement f)
        {
            if (!f.TryGetProperty("stagesMs", out var stages)) return "";
            string split = string.Join(" ", stages.EnumerateObject().Select(s => FormattableString.Invariant($"{s.Name} {s.Value.GetDouble():F1}")));
            int collections = f.GetProperty("collections").EnumerateArray().Sum(c => c.GetInt32()), glyphs = f.GetProperty("glyphs").GetInt32();
            return FormattableString.Invariant($"; {split}{(collections > 0 ? $"; {collections} collections, {f.GetProperty("gcPauseMs").GetDouble():F1} ms paused" : "")}{(glyphs > 0 ? $"; {glyphs} glyphs made" : "")}");
        }

        static double M(JsonElement m, string name) => m.TryGetProperty(name, out var v) ? v.GetDouble() : double.NaN;
    }

    /// <summary>Stops an Xvfb that <see cref="StartXvfb"/> started (nothing for null).</summary>
    internal static void StopXvfb(Process? xvfb)
    {
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit();
        }
        xvfb?.Dispose();
    }

    /// <summary>Runs <paramref name="body"/> with a fresh work directory and a display (DISPLAY, else an Xvfb of its
    /// own), and removes both afterwards.</summary>
    internal static int UnderDisplay(string workPrefix, Func<string, string, int> body)
    {
        string work = Directory.CreateTempSubdirectory(workPrefix).FullName;
        Process? xvfb = null;
        try
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) (xvfb, display) = StartXvfb();
            return body(work, display);
        }
        finally
        {
            StopXvfb(xvfb);
            Directory.Delete(work, recursive: true);
        }
    }

    internal static (Process, string) StartXvfb()
    {
        for (int n = 140; n < 180; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // Kept up between the programs measured (-noreset), as a player's display is: by default the server resets
            // when its last client leaves, and the next window's first request waits for that.
            foreach (string a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            if (File.Exists($"/tmp/.X11-unix/X{n}")) return (p, $":{n}");
            p.Kill();
        }
        throw new InvalidOperationException("no Xvfb could be started (install xvfb, or set DISPLAY)");
    }
}
