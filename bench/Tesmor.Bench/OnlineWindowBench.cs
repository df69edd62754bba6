using System.Globalization;

namespace Tesmor.Bench;

/// <summary>The online table in the real window under Xvfb, playing game after game by itself (the host's table in
/// test mode against a bot seat through a room in process): main-thread time per frame and RSS per window.</summary>
public sealed class OnlineWindowBench : IBenchSubject
{
    public string Name => "online-window";
    public string Summary => "the online table playing by itself in the window under Xvfb: main-thread ms per frame (p99), RSS [--frames N] [--runs N]";

    public int Run(string[] args)
    {
        int frames = 1800, runs = 2;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        string program = Path.Combine(AppContext.BaseDirectory, "tesmor.dll");
        string work = Directory.CreateTempSubdirectory("tesmor-online-window-bench").FullName;
        System.Diagnostics.Process? xvfb = null;
        try
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) (xvfb, display) = WindowBench.StartXvfb();
            Console.WriteLine($"online-window: the online table playing by itself, {frames} frames after 240 of warm-up, at the default frame cap, DISPLAY={display}");
            string cache = Path.Combine(work, "cache");
            for (int r = 0; r < runs; r++)
            {
                // At the default frame cap the table plays in real time, as a player sees it: cards move in most frames.
                var f = WindowBench.Child(program, work, display, frames + 240, cache, capped: true, scene: "online-play");
                Console.WriteLine($"  run {r + 1}: main thread per frame median {f.Main.Median:F2} ms, p99 {f.Main.P99:F2} ms, max {f.Main.Max:F2} ms; " +
                    $"process CPU median {f.Cpu.Median:F2} ms, p99 {f.Cpu.P99:F2} ms; RSS {f.RssMb:F0} MB (peak {f.PeakRssMb:F0} MB); " +
                    $"{f.DrawnFrames} of {f.Frames} frames drawn");
            }
            Console.WriteLine("  goals: main-thread p99 under 4 ms, RSS under 250 MB per window");
            return 0;
        }
        finally
        {
            WindowBench.StopXvfb(xvfb);
            Directory.Delete(work, recursive: true);
        }
    }
}
