using System.CommandLine;
using Tesmor.Desktop.Demo;
using Tesmor.Engine;
using Tesmor.Engine.Raylib.Window;
using Tesmor.Game;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Visual;

namespace Tesmor.Desktop.Commands;

/// <summary>The "play" command and the default: opens the game window.</summary>
public static class WindowCommand
{
    /// <summary>The "play" command.</summary>
    public static Command Create()
    {
        var command = new Command("play", "Open the game window (the default when no command is named).");
        Configure(command);
        return command;
    }

    /// <summary>Gives a command the window's options and makes opening the window its action.</summary>
    public static void Configure(Command command)
    {
        var scene = Flags.Value<string?>("--scene", "NAME", "Open this scene instead of the first one (an app scene or a sample scene; `tesmor screenshot --list` names them).");
        var data = Flags.Value<string?>("--data", "DIR", "The player's data directory (default $XDG_DATA_HOME/tesmor).");
        var url = Flags.Value<string?>("--url", "URL", $"Use the cloud service at this address (several nodes' addresses separated by commas) instead of the embedded store (or set {CloudAccess.UrlVariable}).");
        var width = Flags.Value("--width", "PIXELS", "Window width (default: fitted to the screen).", 0);
        var height = Flags.Value("--height", "PIXELS", "Window height (default: fitted to the screen).", 0);
        var noVsync = Flags.Switch("--no-vsync", "Do not wait for the display between frames.");
        var fps = Flags.Value<int?>("--fps", "N", $"The most frames a second (default: the display's refresh, else {FrameLimiter.DefaultRate}); 0 for no limit.");
        var frames = Flags.Value("--frames", "N", "Close after this many frames (for measurements).", 0);
        var stats = Flags.Value<string?>("--stats", "FILE", "Write the window's frame figures to this file at the end.");
        var warmup = Flags.Value("--warmup", "N", "Frames left out of the figures at the start.", 0);
        var statsFrames = Flags.Value<int?>("--stats-frames", "N", "Keep the figures of the first N frames only (0: the memory samples alone, for a long session).");
        var verbose = Flags.Switch("--verbose", $"Write the log to standard error as well as to {LogFile.FileName} in the data directory.");
        command.With(scene, data, url, width, height, noVsync, fps, frames, stats, warmup, statsFrames, verbose);
        command.SetAction(r =>
        {
            var window = new WindowOptions(
                Width: r.GetValue(width),
                Height: r.GetValue(height),
                VSync: !r.GetValue(noVsync),
                TargetFps: r.GetValue(fps));
            if (window.TargetFps < 0) throw new UsageException("--fps takes 0 (no limit) or a frame rate");
            int frameCount = r.GetValue(frames);
            string? statsFile = r.GetValue(stats);
            int warmupFrames = r.GetValue(warmup);
            int? keptFrames = r.GetValue(statsFrames);
            if (keptFrames < 0) throw new UsageException("--stats-frames takes 0 or more frames");
            var service = CloudAccess.ServiceAddress(r.GetValue(url));
            return WindowSession.Run(window, r.GetValue(scene), r.GetValue(data), service, (host, engine) =>
            {
                var figures = statsFile is null ? null : new FrameStats { RefreshMs = host.Limiter.Interval * 1000, KeptFrames = keptFrames ?? int.MaxValue };
                long drawnAtWarmup = 0, bandsAtWarmup = 0, drawnBefore = 0;
                host.Run(engine, n =>
                {
                    long drawn = host.DrawListRenderer.DrawnFrames;
                    figures?.FrameDone(drawn > drawnBefore, drawn > drawnBefore ? host.DrawListRenderer.LastDrawnPixels : 0,
                        host.DrawListRenderer.LastWholeCause, host.FrameStartedAt, host.Limiter.Behind,
                        host.DrawListRenderer.LastCommandCount, host.DrawListRenderer.LastRectCount,
                        new FrameStages(host.DrawListRenderer.RenderStartedAt, host.DrawListRenderer.DrawnAt, host.Window.SubmittedAt,
                            host.Window.ShownAt, host.Window.GlyphCount), host.SlotStartedAt);
                    drawnBefore = drawn;
                    if (n == warmupFrames) (drawnAtWarmup, bandsAtWarmup) = (host.DrawListRenderer.DrawnFrames, host.DrawListRenderer.StillBandFrames);
                    return frameCount > 0 && n >= frameCount;
                });
                figures?.Write(statsFile!, warmupFrames, host.DrawListRenderer.DrawnFrames - drawnAtWarmup,
                    host.DrawListRenderer.StillBandFrames - bandsAtWarmup);
                return 0;
            }, verbose: r.GetValue(verbose));
        });
    }
}

/// <summary>Opens the window on a scene, runs something with it and closes it; shared by the window commands.</summary>
public static class WindowSession
{
    /// <summary>The scene the window opens when none is named: the app's first scene, else the demo.</summary>
    public static string DefaultScene => GameScenes.FirstScene ?? DemoScene.Name;

    /// <summary>Opens the window, the cloud and the engine, loads <paramref name="scene"/> and calls <paramref name="body"/>.</summary>
    /// <returns>The body's exit code, or 1 when another window holds the data directory, no window can be opened or
    /// the cloud cannot be reached.</returns>
    public static int Run(WindowOptions window, string? scene, string? dataDirectory, Cloud.Remote.ServiceNodes? service,
        Func<RaylibHost, Engine.Engine, int> body, string? artCache = null, bool verbose = false)
    {
        StartSteps.Mark("command line");
        DemoScenes.Register();
        scene ??= DefaultScene;
        // A name that is neither a sample nor an app scene is refused before the window opens (the first scene
        // needs no probe: asking costs a headless engine with every scene registered).
        if (scene != GameScenes.FirstScene && VisualScenes.Find(scene) is null && !IsAppScene(scene))
            throw new UsageException($"no scene '{scene}' (sample scenes: {string.Join(", ", VisualScenes.All.Select(s => s.Name))})");
        dataDirectory ??= DefaultDataDirectory();
        using var held = DataDirectoryLock.TryHold(dataDirectory, out var refusal);
        if (refusal is not null)
        {
            Console.Error.WriteLine($"tesmor: {refusal}");
            return 1;
        }
        // The log goes to a file in the data directory (standard error shows warnings, and everything with --verbose).
        using var log = new LogFile(dataDirectory, verbose);
        // What would end the game, or pass, unseen is written there too.
        using var crashes = new CrashLog(log.Write);
        var packets = Core.Net.CPacketBufferManager.console;
        Core.Net.CPacketBufferManager.console = log.Lines();
        try
        {
            return crashes.Run(() => Run(window, scene, dataDirectory, service, body, artCache, log));
        }
        finally
        {
            Core.Net.CPacketBufferManager.console = packets;
        }
    }

    private static int Run(WindowOptions window, string scene, string dataDirectory, Cloud.Remote.ServiceNodes? service,
        Func<RaylibHost, Engine.Engine, int> body, string? artCache, LogFile log)
    {
        // The embedded store opens while the window does.
        var opening = service is null ? CloudAccess.StartOpeningStore(dataDirectory) : null;
        StartSteps.Mark("log and scene check");
        RaylibHost host;
        try
        {
            host = new RaylibHost(window, artCache, log.Write);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"tesmor: {e.Message}");
            CloseUnused(opening);
            return 1;
        }
        using (host)
        {
            var engine = new Engine.Engine(host, new EngineOptions { DataDirectory = dataDirectory });
            host.Register(engine);
            host.Textures.Add(DemoScene.White, DemoScene.WhitePixel);
            StartSteps.Mark("engine and sounds");
            // The region tables are seeded once the first frame is shown (or the window ends before it).
            var seed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _ = host.FirstFrameShown.ContinueWith(_ => seed.TrySetResult(), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            GameContext context;
            try
            {
                context = CloudAccess.Open(engine.Options.DataDirectory, service, new Cloud.CloudDispatcher(engine.Dispatcher.Post),
                    opening, seed.Task);
            }
            catch (CloudUnavailableException e)
            {
                Console.Error.WriteLine($"tesmor: {e.Message}");
                return 1;
            }
            StartSteps.Mark("store");
            try
            {
                // The embedded store needs no network; screens asking about reachability get the store's answer.
                if (context.IsEmbedded) host.ReachabilityProbe = () => InternetReachability.ReachableViaLocalAreaNetwork;
                RegisterScenes(engine);
                engine.Scenes.LoadSceneNow(scene);
                StartSteps.Mark("scene");
                return body(host, engine);
            }
            finally
            {
                seed.TrySetResult();
                FinishWrites(engine, TimeSpan.FromSeconds(5));
                CloudAccess.Close(context);
            }
        }
    }

    /// <summary>Gives the writes the app made up to its quit at most <paramref name="most"/> to reach the store before
    /// it closes; true when all did.</summary>
    public static bool FinishWrites(Engine.Engine engine, TimeSpan most)
    {
        var started = MachineClock.Now();
        // A view, heart or comment just written.
        if (Game.Records.RecodePlayManager.instance is { } keeper && !keeper.FinishWrites(most))
        {
            Console.Error.WriteLine("tesmor: some replay writes did not reach the store before quitting");
            return false;
        }
        // The player's saves in line (the record, the rankings) and the matching's last writes (the presence and
        // the search taken away): their answers come through the frame loop's dispatcher, which no frame drains now.
        var outbox = Game.Foundation.Cloud.SaveOutbox.Of(engine);
        var matching = Game.Online.AppMatching.Of(engine)?.device?.random.Written ?? Task.CompletedTask;
        while ((outbox.Pending > 0 && !outbox.Waiting || !matching.IsCompleted) && MachineClock.Since(started) < most)
        {
            engine.Dispatcher.Drain();
            engine.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(10));
        }
        if (outbox.Pending == 0 && matching.IsCompleted) return true;
        Console.Error.WriteLine("tesmor: some saves did not reach the store before quitting");
        return false;
    }

    private static void CloseUnused(Task<Cloud.Storage.SqliteCloudStorage>? opening)
    {
        try
        {
            if (opening is not null) CommandWait.For(CommandWait.For(opening).DisposeAsync().AsTask());
        }
        catch (Exception)
        {
            // A store that could not be opened has nothing to close.
        }
    }

    /// <summary>Registers the app's scenes and every sample scene on an engine.</summary>
    public static void RegisterScenes(Engine.Engine engine)
    {
        DemoScenes.Register();
        GameScenes.Register(engine);
        VisualScenes.RegisterOn(engine);
    }

    private static bool IsAppScene(string name)
    {
        // Scene builders are registered, not run: a headless engine is enough to learn the names.
        var probe = new Engine.Headless.HeadlessHost();
        GameScenes.Register(probe.Engine);
        return probe.Engine.Scenes.Has(name);
    }

    /// <summary>The player's data directory: $XDG_DATA_HOME/tesmor, or ~/.local/share/tesmor.</summary>
    public static string DefaultDataDirectory()
    {
        string? root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "tesmor");
    }
}
