using Tesmor.Desktop.Demo;
using Tesmor.Engine;
using Tesmor.Engine.Raylib.Window;

namespace Tesmor.Desktop.Commands;

/// <summary>The "play" command and the default: opens the game window.</summary>
public static class WindowCommand
{
    public static int Run(string[] args)
    {
        var options = new Options(args, "no-vsync");
        if (options.Positional.Count > 0) throw new UsageException($"unexpected '{options.Positional[0]}'");
        string scene = options.Get("scene") ?? DemoScene.Name;
        var window = new WindowOptions(
            Width: options.GetInt("width", 0),
            Height: options.GetInt("height", 0),
            VSync: !options.Has("no-vsync"),
            TargetFps: options.GetInt("fps", 60));
        // For measurements: stop after some frames and write the window's figures.
        int frames = options.GetInt("frames", 0);
        string? statsFile = options.Get("stats");
        int warmup = options.GetInt("warmup", 0);
        return WindowSession.Run(window, scene, options.Get("data"), (host, engine) =>
        {
            var stats = statsFile is null ? null : new FrameStats();
            host.Run(engine, n =>
            {
                stats?.FrameDone();
                return frames > 0 && n >= frames;
            });
            stats?.Write(statsFile!, warmup);
            return 0;
        });
    }
}

/// <summary>Opens the window on a scene, runs something with it and closes it; shared by the window commands.</summary>
public static class WindowSession
{
    /// <summary>The scenes the window can open by name.</summary>
    public static IReadOnlyList<string> Scenes => [DemoScene.Name, BusyScene.Name, EffectsScene.Name, Tesmor.Game.Table.PlayScene.Name];

    /// <summary>Opens the window and the engine, loads <paramref name="scene"/> and calls <paramref name="body"/>.</summary>
    /// <returns>The body's exit code, or 1 when no window can be opened.</returns>
    public static int Run(WindowOptions window, string scene, string? dataDirectory, Func<RaylibHost, Engine.Engine, int> body,
        string? artCache = null)
    {
        if (!Scenes.Contains(scene))
            throw new UsageException($"no scene '{scene}' (scenes: {string.Join(", ", Scenes)})");
        RaylibHost host;
        try
        {
            host = new RaylibHost(window, artCache);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"tesmor: {e.Message}");
            return 1;
        }
        using (host)
        {
            var engine = new Engine.Engine(host, new EngineOptions { DataDirectory = dataDirectory ?? DefaultDataDirectory() });
            host.Register(engine);
            host.Textures.Add(DemoScene.White, DemoScene.WhitePixel);
            BusyScene.Register(engine);
            EffectsScene.Register(engine);
            Tesmor.Game.Table.PlayScene.Register(engine);
            engine.Scenes.LoadSceneNow(scene);
            return body(host, engine);
        }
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
