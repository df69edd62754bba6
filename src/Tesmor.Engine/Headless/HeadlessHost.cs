using System.Numerics;

namespace Tesmor.Engine.Headless;

/// <summary>
/// Runs an engine without a window: a manual clock advancing <see cref="FrameStep"/> per frame, injected input, sprite
/// sizes without pixels, silent audio. Scene tests run fast and identically every time.
/// </summary>
public sealed class HeadlessHost : IEngineHost
{
    private int _errorsSeen;

    // The private data directories of this process's hosts, removed when the process ends.
    private static readonly string PrivateRoot = Path.Combine(Path.GetTempPath(), "tesmor-headless-" + Environment.ProcessId);
    private static int privateRootHooked;

    /// <summary>Creates the host and its engine (seeded random numbers, a private data directory unless given; the
    /// private ones are deleted when the process ends).</summary>
    public HeadlessHost(EngineOptions? options = null, double frameStep = 1.0 / 60.0)
    {
        FrameStep = frameStep;
        if (options is null && Interlocked.Exchange(ref privateRootHooked, 1) == 0)
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(PrivateRoot, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            };
        var o = options ?? new EngineOptions
        {
            DataDirectory = Path.Combine(PrivateRoot, Guid.NewGuid().ToString("N")),
            RandomSeed = 1,
        };
        WindowSize = new Vector2(o.CanvasWidth, o.CanvasHeight);
        Engine = new Engine(this, o);
    }

    /// <summary>The engine the host runs.</summary>
    public Engine Engine { get; }

    /// <summary>Real seconds each frame advances.</summary>
    public double FrameStep { get; set; }

    /// <summary>Throw after a frame in which an error was logged (on by default, so failures are loud).</summary>
    public bool FailOnError { get; set; } = true;

    /// <summary>The manual clock.</summary>
    public ManualClock ManualClock { get; } = new();
    /// <summary>The injected input.</summary>
    public HeadlessInput HeadlessInput { get; } = new();
    /// <summary>The silent audio device.</summary>
    public SilentAudio SilentAudio { get; } = new();
    /// <summary>The recorded platform services.</summary>
    public HeadlessPlatform HeadlessPlatform { get; } = new();
    /// <summary>The renderer holding the last draw list.</summary>
    public HeadlessRenderer HeadlessRenderer { get; } = new();

    public IClockSource Clock => ManualClock;
    public IInputSource Input => HeadlessInput;
    /// <summary>Text sizes: the font-free estimate unless a test sets the real font's.</summary>
    public ITextMetrics TextMetrics { get; set; } = new HeadlessTextMetrics();
    public IAudioDevice Audio => SilentAudio;
    public IRenderer Renderer => HeadlessRenderer;
    public IPlatform Platform => HeadlessPlatform;
    public Vector2 WindowSize { get; set; }

    /// <summary>Runs frames, each after advancing the clock by one step.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            ManualClock.Advance(FrameStep);
            Engine.Frame();
            ThrowOnNewErrors();
        }
    }

    /// <summary>Runs frames until at least this many real seconds have passed.</summary>
    public void RunFor(double seconds)
    {
        var until = ManualClock.Now + seconds - 1e-9;
        while (ManualClock.Now < until) Step();
    }

    /// <summary>Real time a wait may go without any answer from other threads once its frames are spent, before it
    /// gives up: long, since a loaded machine answers slowly, and only a wait that fails reaches it.</summary>
    public static readonly TimeSpan WorkerGrace = TimeSpan.FromSeconds(30);

    /// <summary>Real time any one wait may take in all, answers or not.</summary>
    public static readonly TimeSpan WaitLimit = TimeSpan.FromMinutes(5);

    /// <summary>Runs frames until the condition holds; fails when it does not within a number of frames of the last
    /// answer from other threads. Work on other threads (the cloud) answers in real time while frames run far ahead of
    /// it, so once the frames are spent the host waits for the next answer, each answer giving the frames that follow
    /// from it their number again; meanwhile it still steps a frame now and then (a task ended on a worker thread
    /// answers without a post), and gives up after <see cref="WorkerGrace"/> with no answer.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 10_000, string? what = null)
    {
        long started = MachineClock.Now();
        long? silent = null;
        for (int left = maxFrames; ; left--)
        {
            if (condition()) return;
            if (left <= 0)
            {
                if (MachineClock.Since(started) >= WaitLimit) break;
                if (Engine.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(50)))
                {
                    left = maxFrames;
                    silent = null;
                }
                else if (MachineClock.Since(silent ??= MachineClock.Now()) >= WorkerGrace) break;
            }
            Step();
        }
        throw new TimeoutException($"{what ?? "The condition"} did not hold within {maxFrames} frames of the last answer.");
    }

    /// <summary>Presses at a canvas point (top-left origin) and runs the two frames of the press.</summary>
    public void Press(Vector2 canvasPoint)
    {
        HeadlessInput.Press(canvasPoint);
        Step(2);
    }

    /// <summary>Presses at a world point of the main camera and runs the two frames of the press.</summary>
    public void PressWorld(Vector3 world) => Press(Engine.MainCamera.WorldToCanvas(world, Engine.CanvasSize));

    /// <summary>Presses the centre of a UI object's rectangle and runs the two frames of the press.</summary>
    public void PressUi(GameObject ui)
    {
        var r = ui.GetComponent<RectTransform>()?.CanvasRect ?? throw new ArgumentException($"'{ui.Name}' has no rectangle.");
        Press(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }

    /// <summary>The texts of the last draw list, in drawing order.</summary>
    public IEnumerable<string> DrawnTexts()
    {
        var list = HeadlessRenderer.Last;
        if (list is null) yield break;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Kind == DrawKind.Text) yield return list[i].Text!;
    }

    private void ThrowOnNewErrors()
    {
        var log = HeadlessPlatform.Log;
        List<string>? errors = null;
        for (; _errorsSeen < log.Count; _errorsSeen++)
            if (log[_errorsSeen].Level == LogLevel.Error) (errors ??= new()).Add(log[_errorsSeen].Message);
        if (FailOnError && errors is not null) throw new EngineErrorException(string.Join(Environment.NewLine, errors));
    }
}
