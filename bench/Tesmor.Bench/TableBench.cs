using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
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
        int games = args.Length >= 2 && args[0] == "--games" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        Console.WriteLine($"table: {games} bot games on the headless host, one thread, frame step 1/60 s");
        Play(20); // warm-up: JIT
        var t0 = Stopwatch.GetTimestamp();
        var (frames, settled) = Play(games);
        var s = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        Console.WriteLine($"  {games / s:F1} games/s ({frames / (double)games:F0} frames a game, {s * 1e6 / frames:F1} µs a frame; floor 10 games/s), {settled} settled");

        var (bytes, moving) = MovingFrames();
        Console.WriteLine($"  {bytes:F1} bytes allocated per frame with {moving} cards moving (goal 0)");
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
        long frames0 = host.HeadlessRenderer.Frames;
        while (settled < games)
        {
            var t = CPlayRoomUI.instance!;
            if (t != hooked)
            {
                hooked = t;
                t.on_settled += _ => settled++;
            }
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
        host.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 100;
        host.Step(frames);
        return ((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames, n);
    }
}

/// <summary>The window on the table under Xvfb (or DISPLAY): main-thread CPU per frame and memory.</summary>
public sealed class TableWindowBench : IBenchSubject
{
    public string Name => "table-window";
    public string Summary => "the window on the table (the live play scene, the late-game sample, the online table's capture sample) under Xvfb: main-thread ms per frame, RSS [--frames N]";

    public int Run(string[] args)
    {
        int frames = args.Length >= 2 && args[0] == "--frames" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1200;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        Process? xvfb = null;
        if (display.Length == 0)
        {
            display = ":93";
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{display} -screen 0 1280x1400x24") { UseShellExecute = false });
            Thread.Sleep(800);
        }
        string program = typeof(Tesmor.Desktop.Program).Assembly.Location;
        string work = Path.Combine(Path.GetTempPath(), "tesmor-table-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            foreach (string scene in new[] { "play", "table-late", "online-capture" })
            {
                string stats = Path.Combine(work, scene + ".json");
                var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { program, "play", "--scene", scene, "--frames", (frames + 240).ToString(CultureInfo.InvariantCulture),
                             "--warmup", "240", "--stats", stats, "--data", Path.Combine(work, "data"), "--no-vsync", "--fps", "0" })
                    info.ArgumentList.Add(a);
                info.Environment["DISPLAY"] = display;
                info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
                using var p = Process.Start(info)!;
                var err = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException($"the window failed on {scene}: {err.Result}");
                using var doc = JsonDocument.Parse(File.ReadAllText(stats));
                var r = doc.RootElement;
                var main = r.GetProperty("mainThreadCpuMs");
                Console.WriteLine($"table-window {scene}: main thread median {main.GetProperty("median").GetDouble():F2} ms, p99 {main.GetProperty("p99").GetDouble():F2} ms (goal p99 under 4 ms); RSS {r.GetProperty("rssMb").GetDouble():F0} MB, peak {r.GetProperty("peakRssMb").GetDouble():F0} MB (goal under 250 MB)");
            }
            return 0;
        }
        finally
        {
            if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(); }
            Directory.Delete(work, true);
        }
    }
}
