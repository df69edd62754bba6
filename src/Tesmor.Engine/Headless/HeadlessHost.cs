using System.Numerics;

namespace Tesmor.Engine.Headless;

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClockSource
{
    /// <summary>Seconds since the start.</summary>
    public double Now { get; private set; }

    /// <summary>Moves the clock forward.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>Input injected by a test: presses at canvas points, typed text and keys, delivered at the next frame.</summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly Queue<(Vector2? At, bool Held)> _pointer = new();
    private readonly List<InputEvent> _events = new();
    private Vector2 _at;
    private bool _held;
    private float _wheel;

    /// <summary>The canvas point the pointer is at (top-left origin; the headless window is the canvas).</summary>
    public Vector2 Position => _at;

    /// <summary>Puts the pointer down at a canvas point in the next frame.</summary>
    public void Down(Vector2 canvasPoint) => _pointer.Enqueue((canvasPoint, true));

    /// <summary>Moves the held pointer in the next frame.</summary>
    public void Move(Vector2 canvasPoint) => _pointer.Enqueue((canvasPoint, _pointer.Count > 0 ? _pointer.Peek().Held : _held));

    /// <summary>Lifts the pointer in the next frame.</summary>
    public void Up() => _pointer.Enqueue((null, false));

    /// <summary>A press: down in the next frame, up in the one after.</summary>
    public void Press(Vector2 canvasPoint)
    {
        Down(canvasPoint);
        Up();
    }

    /// <summary>Types text in the next frame.</summary>
    public void Type(string text)
    {
        foreach (var c in text) _events.Add(new InputEvent(null, c));
    }

    /// <summary>Presses a key in the next frame.</summary>
    public void Key(Key key) => _events.Add(new InputEvent(key, '\0'));

    /// <summary>Turns the wheel in the next frame.</summary>
    public void Scroll(float notches) => _wheel += notches;

    /// <summary>True while presses or moves wait to be delivered.</summary>
    public bool HasPending => _pointer.Count > 0 || _events.Count > 0;

    public void Poll(InputState state)
    {
        if (_pointer.TryDequeue(out var p))
        {
            if (p.At is { } at) _at = at;
            _held = p.Held;
        }
        state.Pointer = _at;
        state.PointerHeld = _held;
        state.Wheel = _wheel;
        _wheel = 0;
        foreach (var e in _events)
        {
            if (e.Key is { } k) state.AddKey(k);
            else state.AddChar(e.Char);
        }
        _events.Clear();
    }
}

/// <summary>Text sizes without a font: half the size per narrow character, the full size per wide one (Hangul).</summary>
public sealed class HeadlessTextMetrics : ITextMetrics
{
    public Vector2 Measure(string text, float fontSize)
    {
        float line = 0, widest = 0;
        var lines = 1;
        foreach (var c in text)
        {
            if (c == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; continue; }
            line += c >= 0x1100 ? fontSize : fontSize * 0.5f;
        }
        return new Vector2(MathF.Max(widest, line), lines * fontSize * 1.2f);
    }
}

/// <summary>Silent audio that remembers what was played.</summary>
public sealed class SilentAudio : IAudioDevice
{
    private int _next;
    private readonly Dictionary<int, (string Clip, float Volume)> _voices = new();

    /// <summary>Every clip started, in order.</summary>
    public List<string> Played { get; } = new();

    /// <summary>Voices started and not stopped.</summary>
    public int Sounding => _voices.Count;

    /// <summary>The volume a voice was last set to.</summary>
    public float VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : 0f;

    /// <summary>The voices sounding with their clip names and volumes.</summary>
    public IEnumerable<(int Voice, string Clip, float Volume)> Voices => _voices.Select(kv => (kv.Key, kv.Value.Clip, kv.Value.Volume));

    public int Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add(clip.Name);
        _voices[++_next] = (clip.Name, volume);
        return _next;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = (v.Clip, volume);
    }

    public void Stop(int voice) => _voices.Remove(voice);
}

/// <summary>Keeps the last frame's draw list for inspection.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    /// <summary>The last list rendered.</summary>
    public DrawList? Last { get; private set; }

    /// <summary>Frames rendered.</summary>
    public int Frames { get; private set; }

    public void Render(DrawList list)
    {
        Last = list;
        Frames++;
    }
}

/// <summary>Platform services recorded for tests: log lines, opened addresses, quitting; reachability is settable.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    /// <summary>Every log line with its level.</summary>
    public List<(LogLevel Level, string Message)> Log { get; } = new();

    /// <summary>Addresses opened.</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>True once the engine asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Also write log lines to the console.</summary>
    public bool Echo { get; set; }

    public InternetReachability Reachability { get; set; } = InternetReachability.ReachableViaLocalAreaNetwork;

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Quit() => QuitRequested = true;

    public void WriteLog(LogLevel level, string message)
    {
        Log.Add((level, message));
        if (Echo) Console.Error.WriteLine($"{level}: {message}");
    }

    /// <summary>The information lines only.</summary>
    public IEnumerable<string> Lines => Log.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    /// <summary>The error lines only.</summary>
    public IEnumerable<string> Errors => Log.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
}

/// <summary>Thrown by a headless frame in which an error was logged while <see cref="HeadlessHost.FailOnError"/> is set.</summary>
public sealed class EngineErrorException(string message) : Exception(message);

/// <summary>
/// Runs an engine without a window: a manual clock advancing <see cref="FrameStep"/> per frame, injected input, sprite
/// sizes without pixels, silent audio. Scene tests run fast and identically every time.
/// </summary>
public sealed class HeadlessHost : IEngineHost
{
    private int _errorsSeen;

    /// <summary>Creates the host and its engine (seeded random numbers, a private data directory unless given).</summary>
    public HeadlessHost(EngineOptions? options = null, double frameStep = 1.0 / 60.0)
    {
        FrameStep = frameStep;
        var o = options ?? new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "tesmor-headless", Guid.NewGuid().ToString("N")),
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
    public ITextMetrics TextMetrics { get; } = new HeadlessTextMetrics();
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

    /// <summary>Runs frames until the condition holds; fails after a number of frames.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 10_000, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition()) throw new TimeoutException($"{what ?? "The condition"} did not hold within {maxFrames} frames.");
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
