using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tesmor.Desktop.Commands;
using Tesmor.Desktop.Demo;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Regions;
using Tesmor.Game.Records;

namespace Tesmor.Desktop.Autoplay;

/// <summary>How an autoplay run ended, with its exit code.</summary>
public enum AutoplayResult
{
    /// <summary>The drivers did what was asked.</summary>
    Ok = 0,
    /// <summary>A step could not be taken (what it looked for was not on the screen, or the cloud failed).</summary>
    Failed = 1,
    /// <summary>No progress for the stall time of game time.</summary>
    Stall = 3,
    /// <summary>A routine, lifecycle hook, UI handler or dispatched action threw.</summary>
    AppError = 4,
    /// <summary>The player's hearts ran out before the games asked for were played (the heart-lack board is up).</summary>
    OutOfHearts = 5,
}

/// <summary>Thrown by a driver when the player has no hearts left for another deal: the run ends there, as a result
/// of its own rather than a failure.</summary>
public sealed class AutoplayOutOfHeartsException(string message) : Exception(message);

/// <summary>
/// Runs the app's real scenes on the headless host and hands the frame loop to the driver of each active scene.
/// Writes a JSON line at each scene load (<c>{"event":"scene","scene":NAME,...}</c>) and one at the end
/// (<c>{"event":"end","result":"ok|failed|stall|error|out_of_hearts",...}</c>), each with the drivers' <see cref="AutoplayContext.Fields"/>.
/// </summary>
public sealed class AutoplayRun
{
    private static readonly JsonSerializerOptions LineOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly TextWriter _lines;
    private readonly TextWriter _errors;
    private readonly Progress _progress;

    /// <param name="lines">Where the JSON lines go.</param>
    /// <param name="errors">Where failures are explained.</param>
    /// <param name="progress">The progress line.</param>
    public AutoplayRun(TextWriter lines, TextWriter errors, Progress progress)
    {
        _lines = lines;
        _errors = errors;
        _progress = progress;
    }

    /// <summary>Game seconds without progress that count as a stall (the bot's default when null).</summary>
    public double? StallSeconds { get; init; }

    /// <summary>The scene the run starts on when none is given: the app's first scene, else the sample form.</summary>
    public static string DefaultScene => GameScenes.FirstScene ?? FormScene.Name;

    /// <summary>Runs on a data directory with the cloud it names (embedded unless <paramref name="service"/>).</summary>
    public AutoplayResult Run(string dataDirectory, Cloud.Remote.ServiceNodes? service, AutoplaySettings settings, string? startScene = null)
    {
        var host = new HeadlessHost(new EngineOptions
        {
            DataDirectory = dataDirectory,
            RandomSeed = unchecked((int)settings.Seed),
        })
        {
            // Failures are the bot's to report, with the scene they happened on; logged errors alone are not failures.
            FailOnError = false,
        };
        var engine = host.Engine;
        if (settings.Clock is { } clock)
            WallClock.Install(engine, clock.UtcDateTime, TimeZoneInfo.CreateCustomTimeZone("autoplay", clock.Offset, "autoplay", "autoplay"));
        GameContext game;
        try
        {
            game = CloudAccess.Open(dataDirectory, service, new Cloud.CloudDispatcher(engine.Dispatcher.Post));
            // The headless clock runs far ahead of the wall clock, so a region chooser waiting for tables still being
            // written on a worker thread would pass the stall time: the run starts once they are in place.
            CommandWait.For(RegionSeeding.Ready(game.Cloud.Tree));
            // The seed feeds every random source of the run (the engine's, the bot's and the tables' shuffles), so a
            // run can be repeated.
            game.Shuffle = new Core.Ports.SeededRandom(settings.Seed ^ 0x9E3779B97F4A7C15UL);
        }
        catch (CloudUnavailableException e)
        {
            _errors.WriteLine($"tesmor autoplay: {e.Message}");
            WriteLine("end", new JsonObject { ["result"] = "failed", ["error"] = e.Message, ["seed"] = settings.Seed });
            return AutoplayResult.Failed;
        }
        using var bot = new ScreenBot(host);
        if (StallSeconds is { } stall) bot.StallSeconds = stall;
        // What may still bring an awaited event: the service's answers not come yet, the matching waits not due yet,
        // the saves waiting in line, the records writes on their way.
        bot.Outstanding = () =>
        {
            var parts = new List<string>();
            if (game.Cloud.Backend is Cloud.Remote.RemoteBackend { InFlight: > 0 and var calls }) parts.Add($"{calls} service calls");
            if (Game.Online.AppMatching.Of(engine)?.device?.clock.pending is > 0 and var waits) parts.Add($"{waits} matching waits");
            if (SaveOutbox.Of(engine).Pending is > 0 and var saves) parts.Add($"{saves} saves");
            // The replay screen leaves only once its records writes have ended, on the embedded store as well.
            if (Game.Records.RecodePlayManager.instance?.cloud is { Writing: true }) parts.Add("records writes");
            return parts.Count == 0 ? null : string.Join(", ", parts);
        };
        AutoplayContext? context = null;
        try
        {
            context = new AutoplayContext(bot, game, settings, WriteLine);
            var ctx = context;
            engine.Scenes.SceneLoaded += name =>
            {
                StartDriver.Report(ctx);
                WriteLine("scene", With(ctx, new JsonObject { ["scene"] = name, ["frame"] = bot.Frames, ["time"] = Seconds(bot.Now) }));
            };
            if (_progress.Enabled)
                bot.FrameDone += () => _progress.Report(() => string.Format(CultureInfo.InvariantCulture, "autoplay: {0}, {1:F0} s of game time{2}",
                    engine.Scenes.ActiveSceneName, bot.Now, ctx.Status.Length > 0 ? ", " + ctx.Status : ""));
            WindowSession.RegisterScenes(engine);
            string first = startScene ?? DefaultScene;
            if (!engine.Scenes.Has(first)) throw new UsageException($"no scene '{first}'");
            engine.Scenes.LoadSceneNow(first);
            bot.Step();
            Drive(context);
            // The saves the run made reach the store before the run ends (unless the service cannot be reached), and
            // so do the records' writes (views, hearts, comments, uploads).
            var outbox = SaveOutbox.Of(engine);
            bot.WaitUntil(() => (outbox.Pending == 0 || outbox.Waiting) && RecodePlayManager.instance?.cloud is not { Writing: true }, "the saves");
            return End(context, AutoplayResult.Ok, null);
        }
        catch (AutoplayOutOfHeartsException e)
        {
            _errors.WriteLine($"tesmor autoplay: {e.Message}");
            return End(context, AutoplayResult.OutOfHearts, null);
        }
        catch (ScreenBotStallException e)
        {
            return End(context, AutoplayResult.Stall, e.Message);
        }
        catch (ScreenBotAppException e)
        {
            return End(context, AutoplayResult.AppError, e.Message + Environment.NewLine + e.Error);
        }
        catch (ScreenBotException e)
        {
            return End(context, AutoplayResult.Failed, e.Message);
        }
        finally
        {
            _progress.Dispose();
            CloudAccess.Close(game);
        }

        AutoplayResult End(AutoplayContext? ctx, AutoplayResult result, string? error)
        {
            _progress.Dispose();
            var line = new JsonObject
            {
                ["result"] = result switch
                {
                    AutoplayResult.Ok => "ok", AutoplayResult.Stall => "stall", AutoplayResult.AppError => "error",
                    AutoplayResult.OutOfHearts => "out_of_hearts", _ => "failed",
                },
                ["scene"] = engine.Scenes.ActiveSceneName,
                ["frames"] = bot.Frames,
                ["time"] = Seconds(bot.Now),
                ["seed"] = settings.Seed,
            };
            if (error is not null)
            {
                line["error"] = error.Split('\n')[0].TrimEnd('\r');
                _errors.WriteLine($"tesmor autoplay: {error}");
                foreach (string logged in host.HeadlessPlatform.Errors.TakeLast(5))
                    _errors.WriteLine($"  logged: {logged.Split('\n')[0]}");
            }
            if (ctx is not null) StartDriver.Report(ctx);
            WriteLine("end", ctx is null ? line : With(ctx, line));
            return result;
        }
    }

    private static void Drive(AutoplayContext context)
    {
        var bot = context.Bot;
        var scenes = bot.Engine.Scenes;
        var drivers = AutoplayDrivers.Create(context.Settings);
        while (!context.Finished)
        {
            // A requested scene loads at the end of a frame: let it before choosing a driver.
            if (scenes.PendingScene is not null) bot.Step();
            string scene = scenes.ActiveSceneName;
            if (!drivers.TryGetValue(scene, out var driver))
            {
                bot.WaitUntil(() => scenes.ActiveSceneName != scene || scenes.PendingScene is not null, $"another scene (none drives '{scene}')");
                continue;
            }
            driver.Drive(context);
            if (context.Finished) break;
            bot.WaitUntil(() => scenes.ActiveSceneName != scene || scenes.PendingScene is not null, $"'{scene}' to give way to another scene");
        }
    }

    private static JsonObject With(AutoplayContext context, JsonObject line)
    {
        foreach (var (key, value) in context.Fields)
            if (!line.ContainsKey(key)) line[key] = value?.DeepClone();
        return line;
    }

    private static double Seconds(double t) => Math.Round(t, 3);

    private void WriteLine(string @event, JsonObject fields)
    {
        var line = new JsonObject { ["event"] = @event };
        foreach (var (key, value) in fields) line[key] = value?.DeepClone();
        _lines.WriteLine(line.ToJsonString(LineOptions));
        _lines.Flush();
    }
}
