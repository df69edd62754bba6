using System.Diagnostics;
using System.Globalization;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Start;

namespace Tesmor.Bench;

/// <summary>The player's data and the first scene: a save of the whole record, the heartbeat's cost on the frame
/// loop, and (with --window) the first scene's first drawn frame in the real window.</summary>
public sealed class StartBench : IBenchSubject
{
    public string Name => "start";
    public string Summary => "player file save (whole record) ms, heartbeat bytes per frame, first scene's first frame, warm and on a fresh data directory [--saves N] [--window [--runs N] [--program PATH]...]";

    public int Run(string[] args)
    {
        int saves = 5000;
        bool window = args.Contains("--window");
        // The programs measured: the build beside this benchmark unless published ones (ReadyToRun, or an apphost) are
        // named; several are measured in turns (a build before and after a change, say).
        var programs = new List<string>();
        int runs = 5;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--saves") saves = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--program") programs.Add(Path.GetFullPath(args[i + 1]));
        }
        if (programs.Count == 0) programs.Add(Path.Combine(AppContext.BaseDirectory, "tesmor.dll"));
        var dir = Directory.CreateTempSubdirectory("tesmor-start-bench").FullName;
        try
        {
            Save(dir, saves);
            Heartbeat(dir);
            if (window) FirstScene(programs, runs);
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Save(string dir, int saves)
    {
        var host = new HeadlessHost(new Tesmor.Engine.EngineOptions { DataDirectory = Path.Combine(dir, "save"), RandomSeed = 1 });
        host.Engine.MakeCurrent();
        var p = save.instance;
        p.backup = null; // the file alone
        p.id = "꽃님이"; p.my_map_name = "청운효자동"; p.my_gu_name = "종로구"; p.my_do_name = "서울";
        for (int i = 0; i < 50; i++) p.send_heart_list.Add("replay-key-" + i.ToString(CultureInfo.InvariantCulture));
        p.data.send_heart_list.AddRange(p.send_heart_list);
        for (int i = 0; i < 200; i++) p.CallSave();
        var samples = new double[saves];
        for (int i = 0; i < saves; i++)
        {
            p.full_score = i;
            var t0 = Stopwatch.GetTimestamp();
            p.CallSave();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(samples);
        var size = new FileInfo(p.Store.Path).Length;
        Console.WriteLine($"start: save of the whole record ({size} bytes, temporary file then move), {saves} saves");
        Console.WriteLine($"  median {samples[saves / 2]:F3} ms, p99 {samples[(int)(saves * 0.99)]:F3} ms, max {samples[^1]:F3} ms (goal under 1 ms)");
    }

    private static void Heartbeat(string dir)
    {
        var host = new HeadlessHost(new Tesmor.Engine.EngineOptions { DataDirectory = Path.Combine(dir, "beat"), RandomSeed = 1 });
        var engine = host.Engine;
        engine.MakeCurrent();
        _ = save.instance;
        engine.CreateObject(nameof(Check)).AddComponent<Check>();
        host.Step(120); // warm-up: starts, the first stamp, JIT
        var check = engine.FindObjectOfType<Check>()!;
        long frames = 0, bytes = 0, stampFrames = 0;
        for (int i = 0; i < 60 * 60; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var stamps = check.stamps;
            host.Step();
            var used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (check.stamps != stamps) { stampFrames++; continue; }
            frames++;
            bytes += used;
        }
        Console.WriteLine($"start: heartbeat over 60 s of game time: {bytes / (double)Math.Max(1, frames):F2} bytes allocated per frame between stamps ({frames} frames, {stampFrames} stamp frames; goal 0)");
    }

    private static void FirstScene(IReadOnlyList<string> programs, int runs)
    {
        string work = Directory.CreateTempSubdirectory("tesmor-start-window").FullName;
        Process? xvfb = null;
        try
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) (xvfb, display) = WindowBench.StartXvfb();
            string cache = Path.Combine(work, "cache");
            WindowBench.Child(programs[0], work, display, 60, cache, scene: StartScript.SceneName, warmup: 10); // paints the art cache
            // The programs take turns, run by run, so a change of the machine's load falls on all of them alike.
            var warm = programs.Select(_ => new List<WindowBench.Figures>()).ToArray();
            var fresh = programs.Select(_ => new List<WindowBench.Figures>()).ToArray();
            for (int r = 0; r < runs; r++)
            {
                for (int p = 0; p < programs.Count; p++)
                {
                    string data = Path.Combine(work, $"warm-{p}");
                    Directory.CreateDirectory(data);
                    warm[p].Add(WindowBench.Child(programs[p], data, display, 60, cache, scene: StartScript.SceneName, warmup: 10));
                    // A new player's first start: a data directory with nothing in it yet (the art cache is the machine's).
                    string empty = Path.Combine(work, $"fresh-{p}-{r}");
                    Directory.CreateDirectory(empty);
                    fresh[p].Add(WindowBench.Child(programs[p], empty, display, 60, cache, scene: StartScript.SceneName, warmup: 10));
                }
            }
            Console.WriteLine($"start: first scene drawn, {runs} runs each, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end");
            for (int p = 0; p < programs.Count; p++)
            {
                Console.WriteLine($"start: {programs[p]}");
                Console.WriteLine($"  warm data directory:  {Spread(warm[p].Select(f => f.FirstFrameMs))} (goal under 700 ms)");
                Console.WriteLine($"  fresh data directory: {Spread(fresh[p].Select(f => f.FirstFrameMs))} (goal under 1000 ms)");
                // Each step's end after the process started, median over the runs, and the medians of its own length,
                // of the main thread's CPU time in it and of the whole process' (a step whose main thread used much less
                // than its length waited: for the X server, a disk, another thread, or a core another program held).
                Console.WriteLine("  step (end, median ms; own length, main thread CPU / process CPU)        warm                     fresh");
                var names = warm[p].Concat(fresh[p]).SelectMany(f => f.StartSteps.Select(s => s.Step)).Distinct().ToList();
                var order = names.OrderBy(n => Median(warm[p].Select(f => At(f, n)))).ToList();
                foreach (string name in order)
                    Console.WriteLine($"  {name,-42} {Step(warm[p], name, order),24} {Step(fresh[p], name, order),24}");
                Console.WriteLine($"  {"to the first frame: main thread CPU / process CPU",-42} {Cpu(warm[p]),24} {Cpu(fresh[p]),24}");
                Console.WriteLine($"  {"collections before it (gen 0/1/2, max)",-42} {Collections(warm[p]),24} {Collections(fresh[p]),24}");
            }
        }
        finally
        {
            WindowBench.StopXvfb(xvfb);
            Directory.Delete(work, recursive: true);
        }
    }

    private static string Spread(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return $"median {Median(v):F0} ms, max {v[^1]:F0} ms (runs {string.Join(", ", v.Select(f => f.ToString("F0", CultureInfo.InvariantCulture)))})";
    }

    private static double At(WindowBench.Figures f, string step) =>
        f.StartSteps.FirstOrDefault(s => s.Step == step) is { Step: not null } s ? s.Ms : double.NaN;

    // A step's end and its own length, main thread CPU and process CPU: from the end of the step before it in the same
    // run (from the process' start for the first).
    private static string Step(List<WindowBench.Figures> runs, string name, List<string> order)
    {
        int k = order.IndexOf(name);
        double end = Median(runs.Select(f => At(f, name)));
        double own = Median(runs.Select(f => At(f, name) - (k == 0 ? 0 : At(f, order[k - 1]))));
        double main = Median(runs.Select(f => CpuAt(f, name).Main - (k == 0 ? 0 : CpuAt(f, order[k - 1]).Main)));
        double process = Median(runs.Select(f => CpuAt(f, name).Process - (k == 0 ? 0 : CpuAt(f, order[k - 1]).Process)));
        return $"{end,6:F0} ({own,4:F0}; {main,4:F0} / {process,4:F0})";
    }

    private static (double Main, double Process) CpuAt(WindowBench.Figures f, string step) =>
        f.StartCpu.TryGetValue(step, out var cpu) ? cpu : (double.NaN, double.NaN);

    private static string Collections(List<WindowBench.Figures> runs) =>
        runs.Any(f => f.CollectionsAtFirstFrame.Count == 3)
            ? string.Join('/', Enumerable.Range(0, 3).Select(g => runs.Where(f => f.CollectionsAtFirstFrame.Count == 3).Max(f => f.CollectionsAtFirstFrame[g])))
            : "-";

    // The CPU time used up to the first frame shown.
    private static string Cpu(List<WindowBench.Figures> runs)
    {
        const string last = "first frame shown";
        return $"{Median(runs.Select(f => CpuAt(f, last).Main)),6:F0} / {Median(runs.Select(f => CpuAt(f, last).Process)),4:F0}";
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).Order().ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }
}
