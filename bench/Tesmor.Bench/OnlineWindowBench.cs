using System.Globalization;

namespace Tesmor.Bench;

/// <summary>The online table in the real window under Xvfb, playing game after game by itself (the host's table in
/// test mode against a bot seat through a room in process): main-thread time per frame and RSS per window.</summary>
public sealed class OnlineWindowBench : IBenchSubject
{
    public string Name => "online-window";
    public string Summary => "the online table playing by itself in the window under Xvfb: main-thread ms per frame (p99), RSS, drawn frames' own and wall p99, late frames, whole frames by cause [--frames N] [--runs N] [--program PATH]...";

    public int Run(string[] args)
    {
        int frames = 1800, runs = 2;
        // Published builds to compare take turns run by run.
        var programs = new List<string>();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--program") programs.Add(Path.GetFullPath(args[i + 1]));
        }
        if (programs.Count == 0) programs.Add(Path.Combine(AppContext.BaseDirectory, "tesmor.dll"));
        return WindowBench.UnderDisplay("tesmor-online-window-bench", (work, display) =>
        {
            Console.WriteLine($"online-window: the online table playing by itself, {frames} frames after 240 of warm-up, at the default frame cap, DISPLAY={display}");
            string cache = Path.Combine(work, "cache");
            for (int r = 0; r < runs; r++)
            foreach (string program in programs)
            {
                // At the default frame cap the table plays in real time, as a player sees it: cards move in most frames.
                var f = WindowBench.Child(program, work, display, frames + 240, cache, capped: true, scene: "online-play");
                string who = programs.Count > 1 ? $" [{program}]" : "";
                Console.WriteLine($"  run {r + 1}{who}: main thread per frame median {f.Main.Median:F2} ms, p99 {f.Main.P99:F2} ms, max {f.Main.Max:F2} ms; " +
                    $"process CPU median {f.Cpu.Median:F2} ms, p99 {f.Cpu.P99:F2} ms; RSS {f.RssMb:F0} MB (peak {f.PeakRssMb:F0} MB); " +
                    $"{f.DrawnFrames} of {f.Frames} frames drawn, {f.LateFrames?.ToString(CultureInfo.InvariantCulture) ?? "n/a"} late; drawn frames: own median {(f.DrawnOwn?.Median ?? 0):F2} ms, p99 {(f.DrawnOwn?.P99 ?? 0):F2} ms, " +
                    $"wall p99 {(f.DrawnWall?.P99 ?? 0):F2} ms, process CPU median {(f.DrawnCpu?.Median ?? 0):F2} ms; " +
                    $"whole frames: {(f.WholeFrames.Count == 0 ? "none" : string.Join(", ", f.WholeFrames.Select(w => $"{w.Cause} {w.Count}")))}");
            }
            Console.WriteLine("  goals: main-thread p99 under 4 ms, drawn frames' own p99 within 16.7 ms and none late, RSS under 250 MB per window");
            return 0;
        });
    }
}

/// <summary>The window on the online table playing by itself for a long session (30 minutes by default) at the default
/// frame cap under Xvfb: the memory each minute (resident, the managed heap and what the collector holds committed,
/// what the C allocator holds in use and free), to show whether anything grows without bound.</summary>
public sealed class WindowMemoryBench : IBenchSubject
{
    public string Name => "window-memory";
    public string Summary => "the online table playing by itself for a long session under Xvfb: RSS, managed heap and C allocator each minute [--minutes 30]";

    public int Run(string[] args)
    {
        double minutes = 30;
        for (int i = 0; i + 1 < args.Length; i += 2)
            if (args[i] == "--minutes") minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
        string program = Path.Combine(AppContext.BaseDirectory, "tesmor.dll");
        return WindowBench.UnderDisplay("tesmor-window-memory", (work, display) =>
        {
            int frames = (int)(minutes * 60 * 60);
            Console.WriteLine(FormattableString.Invariant($"window-memory: the online table playing by itself for {frames} frames (about {minutes:F0} minutes at 60 a second), DISPLAY={display}"));
            // The child keeps no figures frame by frame: over hours those lists would be most of what grows.
            var f = WindowBench.Child(program, work, display, frames, Path.Combine(work, "cache"), capped: true, scene: "online-play", warmup: 60, keptFrames: 0);
            foreach (var m in f.Memory)
                Console.WriteLine(FormattableString.Invariant($"  {m.Minutes,6:F1} min: RSS {m.Rss:F0} MB, managed heap {m.Managed:F0} MB (committed {m.Committed:F0} MB, the figures' own lists {m.Figures:F0} MB), C allocator in use {m.MallocInUse:F1} MB, free {m.MallocFree:F1} MB"));
            if (f.Memory.Count >= 6)
            {
                var (early, late) = (f.Memory[Math.Min(5, f.Memory.Count - 1)], f.Memory[^1]);
                double span = late.Minutes - early.Minutes;
                Console.WriteLine(FormattableString.Invariant($"  from minute {early.Minutes:F0} to {late.Minutes:F0}: RSS {(late.Rss - early.Rss) / span:F2} MB a minute, managed heap {(late.Managed - early.Managed) / span:F2} MB a minute, C allocator in use {(late.MallocInUse - early.MallocInUse) / span:F2} MB a minute"));
            }
            Console.WriteLine(FormattableString.Invariant($"  at the end: RSS {f.RssMb:F0} MB (peak {f.PeakRssMb:F0} MB)"));
            return 0;
        });
    }
}
