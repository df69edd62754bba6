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
    public string Summary => "player file save (whole record) ms, heartbeat bytes per frame, first scene's first frame, warm and on a fresh data directory [--saves N] [--window [--program PATH]]";

    public int Run(string[] args)
    {
        int saves = 5000;
        bool window = args.Contains("--window");
        // The program measured: the build beside this benchmark unless a published one (ReadyToRun) is named.
        string program = Path.Combine(AppContext.BaseDirectory, "tesmor.dll");
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--saves") saves = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--program") program = Path.GetFullPath(args[i + 1]);
        }
        var dir = Directory.CreateTempSubdirectory("tesmor-start-bench").FullName;
        try
        {
            Save(dir, saves);
            Heartbeat(dir);
            if (window) FirstScene(program);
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

    private static void FirstScene(string program)
    {
        string work = Directory.CreateTempSubdirectory("tesmor-start-window").FullName;
        Process? xvfb = null;
        try
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) (xvfb, display) = WindowBench.StartXvfb();
            string cache = Path.Combine(work, "cache");
            WindowBench.Child(program, work, display, 60, cache, scene: StartScript.SceneName, warmup: 10); // paints the art cache
            var firsts = Enumerable.Range(0, 3).Select(_ => WindowBench.Child(program, work, display, 60, cache, scene: StartScript.SceneName, warmup: 10).FirstFrameMs).Order().ToArray();
            Console.WriteLine($"start: {program}");
            Console.WriteLine($"start: first scene drawn, warm art cache: median {firsts[1]:F0} ms after process start (runs {string.Join(", ", firsts.Select(f => f.ToString("F0", CultureInfo.InvariantCulture)))}; goal under 700 ms)");
            // A new player's first start: a data directory with nothing in it yet (the art cache is the machine's).
            var fresh = Enumerable.Range(0, 3).Select(i =>
            {
                string dir = Path.Combine(work, "fresh-" + i.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                return WindowBench.Child(program, dir, display, 60, cache, scene: StartScript.SceneName, warmup: 10).FirstFrameMs;
            }).Order().ToArray();
            Console.WriteLine($"start: first scene drawn, fresh data directory: median {fresh[1]:F0} ms (runs {string.Join(", ", fresh.Select(f => f.ToString("F0", CultureInfo.InvariantCulture)))}; goal under 1000 ms)");
        }
        finally
        {
            if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(); }
            xvfb?.Dispose();
            Directory.Delete(work, recursive: true);
        }
    }
}
