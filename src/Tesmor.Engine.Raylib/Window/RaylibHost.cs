using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Numerics;
using Tesmor.Engine.Raylib.Art;
using Tesmor.Engine.Raylib.Audio;
using Tesmor.Engine.Raylib.Audio.Synth;
using Tesmor.Engine.Raylib.Rendering;

namespace Tesmor.Engine.Raylib.Window;

using RL = Raylib_cs.Raylib;

/// <summary>Runs an engine in the native window: real clock, mouse and keyboard, the draw list, sound, the platform.</summary>
/// <remarks>
/// One frame of the loop: upload the pictures painted so far, let the engine run its frame (which polls the input
/// and hands its draw list to the renderer), show the canvas. Minimising the window pauses the app and closing it
/// runs the app's quit hooks before the window goes; so does a termination signal (the session ending, a terminal's
/// Ctrl+C or hang-up), of which a second one ends the process at once.
/// </remarks>
public sealed class RaylibHost : IEngineHost, IClockSource, ITextMetrics, IPlatform, IDisposable
{
    private readonly double _started = PreciseSleep.Now();
    private readonly DrawListRenderer _renderer;
    private Task<IReadOnlyList<PcmClip>>? _sounds;
    private readonly bool _music;
    private LateSound? _late;
    private readonly TaskCompletionSource _firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _quit;
    private volatile bool _signalled;
    private readonly PosixSignalRegistration[] _signals;
    private bool _minimised;
    private long _lastUpkeep = MachineClock.Now();

    // A long session's upkeep, once a minute. The window allocates little (under a megabyte a minute), so the
    // collector's first budget alone would take half an hour to fill, touching fresh pages all the while; and the
    // software GL's rasteriser threads free and take memory each frame in allocator arenas of their own, whose freed
    // pages stay with the process until handed back.
    private static readonly TimeSpan UpkeepInterval = TimeSpan.FromMinutes(1);

    /// <summary>The window drawn into.</summary>
    public RaylibWindow Window { get; }

    /// <summary>The card art and other pictures by sprite name.</summary>
    public TextureStore Textures { get; }

    /// <summary>Paces the frames to the window's target rate.</summary>
    public FrameLimiter Limiter { get; }

    /// <summary>When the frame running's slot began (a point of <see cref="MachineClock.Now"/>; 0 without one).</summary>
    public long SlotStartedAt { get; private set; }

    /// <summary>Frames run so far (the one running included).</summary>
    public long Frames { get; private set; }

    /// <summary>When the frame running began (a point of <see cref="MachineClock.Now"/>), after the wait for its slot.</summary>
    public long FrameStartedAt { get; private set; }

    /// <summary>Log lines go here (standard error by default).</summary>
    public Action<LogLevel, string> LogSink { get; set; } = (level, message) =>
        Console.Error.WriteLine(level == LogLevel.Info ? message : $"{level}: {message}");

    /// <summary>Opens the window and starts painting the card art in the background.</summary>
    /// <param name="artCache">Where painted pictures are kept between runs; the default cache when not given, none when "".</param>
    /// <param name="log">Where log lines go from the start (<see cref="LogSink"/>; standard error when not given).</param>
    public RaylibHost(WindowOptions options, string? artCache = null, Action<LogLevel, string>? log = null)
    {
        if (log is not null) LogSink = log;
        // The table sounds are synthesised and the pictures painted (or read from the cache) while the window opens,
        // which takes a good part of the start-up; only their upload needs the window. The music, many times their
        // work, is made once the first frame is shown and the pictures are in (or when it is first played, if that
        // comes sooner).
        _sounds = options.Audio ? Task.Run(TableSounds.All) : Task.FromResult<IReadOnlyList<PcmClip>>([]);
        _music = options.Audio;
        artCache ??= PictureCache.DefaultDirectory(GeneratedArt.CacheKey());
        Textures = new TextureStore(artCache.Length == 0 ? null : artCache);
        Textures.Produce(GeneratedArt.Jobs());
        StartSteps.Mark("pictures started");
        Window = new RaylibWindow(options);
        Limiter = FrameLimiter.OnSystemClock(Window.TargetFps);
        Input = new RaylibInput(buttonEvents: true);
        _signals = [OnSignal(PosixSignal.SIGTERM), OnSignal(PosixSignal.SIGINT), OnSignal(PosixSignal.SIGHUP)];
        // A silent device has no use for the music's samples.
        _late = _music && Window.Audio.Ready ? new LateSound(MusicLoop.Make) : null;
        Audio = new RaylibAudioDevice(Window.Audio, LoadLate);
        _renderer = new DrawListRenderer(Window, Textures, m => WriteLog(LogLevel.Warning, m)) { Clock = () => ((IClockSource)this).Now };
        StartSteps.Mark("canvas, text and sound device");
        if (options.Audio && !Window.Audio.Ready) WriteLog(LogLevel.Info, "tesmor: no sound device; playing silently");
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Text.FontLocator.SettingVariable))
            && !Window.Font.Source.StartsWith(Text.FontLocator.SettingVariable, StringComparison.Ordinal))
            WriteLog(LogLevel.Warning, $"{Text.FontLocator.SettingVariable} names no font with Hangul; using {Window.Font.Path}");
    }

    /// <summary>Done once the first frame has been shown: work the first frame does not need can follow it.</summary>
    public Task FirstFrameShown => _firstFrame.Task;

    /// <inheritdoc />
    public IClockSource Clock => this;

    /// <inheritdoc />
    public IInputSource Input { get; }

    /// <inheritdoc />
    public ITextMetrics TextMetrics => this;

    /// <inheritdoc />
    public IAudioDevice Audio { get; }

    /// <inheritdoc />
    public IRenderer Renderer => _renderer;

    /// <inheritdoc />
    public IPlatform Platform => this;

    /// <summary>The renderer, for overlays and counts.</summary>
    public DrawListRenderer DrawListRenderer => _renderer;

    /// <inheritdoc />
    public Vector2 WindowSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>When set, each frame advances the clock by exactly this many seconds instead of following real time
    /// (screenshots of animated scenes are then the same on every run).</summary>
    public double? FixedFrameStep { get; set; }

    /// <inheritdoc />
    double IClockSource.Now => FixedFrameStep is { } step ? Frames * step : PreciseSleep.Now() - _started;

    /// <inheritdoc />
    bool IClockSource.KeepsRealTime => FixedFrameStep is null;

    /// <summary>Fills an engine's registries with what this host can show and play: the card and effect sprites and, unless the
    /// window was opened without audio, the sounds (registered on a silent machine too, so screens behave the same).</summary>
    /// <param name="cardPixelsPerUnit">Pixels of card art per world unit.</param>
    public void Register(Engine engine, float cardPixelsPerUnit = 100f)
    {
        engine.Sprites.RegisterSheet(CardArt.SheetName, GeneratedArt.FacePrefix, GeneratedArt.FaceCount,
            CardArt.CardWidth, CardArt.CardHeight, null, cardPixelsPerUnit);
        engine.Sprites.Register(CardArt.BackResource, CardArt.CardWidth, CardArt.CardHeight, null, cardPixelsPerUnit);
        engine.Sprites.Register(CardArt.BackName, CardArt.CardWidth, CardArt.CardHeight, null, cardPixelsPerUnit);
        foreach (var (name, w, h) in GeneratedArt.EffectSprites())
            engine.Sprites.Register(name, w, h, null, cardPixelsPerUnit);
        // The samples live in the sound device once loaded; the synthesised copies are dropped.
#pragma warning disable RS0030 // before the first frame: the sounds synthesised while the window opened
        var sounds = _sounds?.GetAwaiter().GetResult() ?? [];
#pragma warning restore RS0030
        _sounds = null;
        foreach (var clip in sounds)
        {
            Window.Audio.Load(clip.Name, clip.Samples, clip.SampleRate, clip.Channels);
            engine.Audio.Register(clip.Name, (float)clip.Duration);
        }
        if (_music) engine.Audio.Register(MusicLoop.Name, (float)MusicLoop.Duration);
    }

    // The music before it is played: made now if it is not yet.
    private void LoadLate(string name)
    {
        if (name == MusicLoop.Name && _late is { } late && late.Take() is { } clip) LoadMusic(clip);
    }

    private void LoadMusic(PcmClip clip)
    {
        Window.Audio.Load(clip.Name, clip.Samples, clip.SampleRate, clip.Channels);
        _late = null;
    }

    /// <summary>Runs frames until the window closes, the app quits, or <paramref name="until"/> says so.</summary>
    /// <returns>The number of frames run.</returns>
    public long Run(Engine engine, Func<long, bool>? until = null)
    {
        long start = Frames;
        while (!_quit && !engine.HasQuit)
        {
            FrameStartedAt = MachineClock.Now();
            SlotStartedAt = double.IsNaN(Limiter.SlotStart) || FixedFrameStep is not null ? 0 : PreciseSleep.Point(Limiter.SlotStart);
            if (Window.CloseRequested || _signalled)
            {
                engine.App.NotifyQuit();
                break;
            }
            bool minimised = RL.IsWindowMinimized();
            if (minimised != _minimised)
            {
                _minimised = minimised;
                engine.App.NotifyPause(minimised);
            }
            Frames++;
            engine.Frame();
            if (_renderer.DrawnFrames > 0 && !_firstFrame.Task.IsCompleted) _firstFrame.TrySetResult();
            // The music is made once the first frame is shown and every picture is in.
            if (_late is { } late && _renderer.DrawnFrames > 0 && Textures.Pending == 0)
            {
                late.Start();
                if (late.TryTake(out var music)) LoadMusic(music);
            }
            if (until?.Invoke(Frames - start) == true) break;
            // A fixed frame step renders as fast as it can (screenshots); real time waits for the next slot.
            if (FixedFrameStep is null) Limiter.FrameShown();
            if (MachineClock.Since(_lastUpkeep) >= UpkeepInterval)
            {
                _lastUpkeep = MachineClock.Now();
                ThreadPool.UnsafeQueueUserWorkItem(static _ => Upkeep(), null);
            }
        }
        return Frames - start;
    }

    // The first signal is taken as the window's close, on the frame loop; a later one is left to end the process.
    private PosixSignalRegistration OnSignal(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
    {
        if (_signalled) return;
        _signalled = true;
        context.Cancel = true;
    });

    // Off the frame: the young generation is a minute's allocation (a fraction of a millisecond to collect), so the
    // pages it reuses stay the same few; the walk over the arenas' free lists takes a few milliseconds.
    private static void Upkeep()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        TextureStore.TrimNative();
    }

    /// <inheritdoc />
    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return Vector2.Zero;
        var block = Window.Text.Layout(text, fontSize);
        return new Vector2(block.Width, block.Height);
    }

    /// <inheritdoc />
    public int Lines(string text, float fontSize, float width) =>
        string.IsNullOrEmpty(text) || fontSize <= 0 ? 1 : Window.Text.Layout(text, fontSize, width).Lines;

    /// <inheritdoc />
    public void OpenUrl(string url)
    {
        // The engine checked the address already; only web addresses ever reach the system's opener.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return;
        try
        {
            var info = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            info.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(info)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            WriteLog(LogLevel.Warning, $"the address could not be opened: {e.Message}");
        }
    }

    /// <inheritdoc />
    public void Quit() => _quit = true;

    /// <summary>Answers the reachability question instead of the machine's network interfaces when set: the app sets
    /// it when its cloud runs in-process, where no network is needed to reach it.</summary>
    public Func<InternetReachability>? ReachabilityProbe { get; set; }

    /// <inheritdoc />
    public InternetReachability Reachability
    {
        get
        {
            if (ReachabilityProbe is { } probe) return probe();
            // Screens may ask every frame; the interfaces are looked at once every few seconds.
            double now = PreciseSleep.Now() - _started;
            if (now >= _reachabilityCheckedAt + 3 || _reachabilityCheckedAt < 0)
            {
                _reachabilityCheckedAt = now;
                _reachability = LookUpReachability();
            }
            return _reachability;
        }
    }

    private double _reachabilityCheckedAt = -1;
    private InternetReachability _reachability;

    private static InternetReachability LookUpReachability()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable()
                ? InternetReachability.ReachableViaLocalAreaNetwork
                : InternetReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return InternetReachability.NotReachable;
        }
    }

    /// <inheritdoc />
    public void WriteLog(LogLevel level, string message) => LogSink(level, message);

    /// <summary>Closes the window.</summary>
    public void Dispose()
    {
        foreach (var signal in _signals) signal.Dispose();
        Textures.Dispose();
        Window.Dispose();
    }
}
