using System.Globalization;

namespace Tesmor.Bench;

/// <summary>The window left alone on the dealt table: process CPU and frames drawn while nobody acts.</summary>
/// <remarks>
/// The program runs the single-player table at its default frame cap (vsync asked for, which Xvfb ignores), on the
/// display given by DISPLAY or a private Xvfb with software GL; after a warm-up that covers the deal, it measures
/// the given seconds. Goal: at most 0.3 of a core.
/// </remarks>
public sealed class IdleWindowBench : IBenchSubject
{
    public string Name => "idle-window";
    public string Summary => "the window idle on the dealt table under Xvfb: process CPU (share of a core) and frames drawn [--seconds N]";

    public int Run(string[] args)
    {
        int seconds = args.Length >= 2 && args[0] == "--seconds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        const int rate = 60, warmup = 10 * rate;
        string program = Path.Combine(AppContext.BaseDirectory, "tesmor.dll");
        string work = Directory.CreateTempSubdirectory("tesmor-idle-bench").FullName;
        System.Diagnostics.Process? xvfb = null;
        try
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) (xvfb, display) = WindowBench.StartXvfb();
            var f = WindowBench.Child(program, work, display, warmup + seconds * rate, Path.Combine(work, "cache"), capped: true, scene: "play", warmup: warmup);
            double wallSeconds = f.Wall.Mean * f.Frames / 1000.0;
            Console.WriteLine($"idle-window: the dealt table, nobody acting, {wallSeconds:F1} s after {warmup / rate} s of warm-up, DISPLAY={display}");
            Console.WriteLine($"  process CPU {f.Cpu.Mean / f.Wall.Mean:F3} of a core (main thread {f.Main.Mean / f.Wall.Mean:F3}); " +
                $"{f.Frames} frames run, {f.DrawnFrames} drawn ({f.DrawnFrames / Math.Max(1e-9, wallSeconds):F1} a second)");
            Console.WriteLine("  goal: at most 0.3 of a core");
            return 0;
        }
        finally
        {
            WindowBench.StopXvfb(xvfb);
            Directory.Delete(work, recursive: true);
        }
    }
}
