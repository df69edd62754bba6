using System.Numerics;

namespace Tesmor.Engine;

/// <summary>What runs an engine: a window (Raylib) or the headless host of tests.</summary>
public interface IEngineHost
{
    /// <summary>The real-time clock the frames are timed by.</summary>
    IClockSource Clock { get; }

    /// <summary>The pointer, keys and typed text.</summary>
    IInputSource Input { get; }

    /// <summary>Sizes of texts as the host will draw them.</summary>
    ITextMetrics TextMetrics { get; }

    /// <summary>The sound output (silent when the machine has none).</summary>
    IAudioDevice Audio { get; }

    /// <summary>Draws a frame's draw list.</summary>
    IRenderer Renderer { get; }

    /// <summary>Links, quitting, reachability and the log.</summary>
    IPlatform Platform { get; }

    /// <summary>The drawable area in pixels; the canvas is letterboxed into it.</summary>
    Vector2 WindowSize { get; }
}

/// <summary>A monotonic clock in seconds.</summary>
public interface IClockSource
{
    /// <summary>Seconds since an arbitrary origin, never decreasing.</summary>
    double Now { get; }

    /// <summary>True when the clock runs with real time while the program runs (not while the machine sleeps): a wall
    /// clock on it keeps to the machine's. False for a clock moved by hand or by a fixed step per frame.</summary>
    bool KeepsRealTime => false;
}

/// <summary>Fills the engine's input state once per frame.</summary>
public interface IInputSource
{
    /// <summary>Writes the pointer position and button, wheel, keys pressed and text typed since the last poll.</summary>
    void Poll(InputState state);
}

/// <summary>Measures text the way the host draws it.</summary>
public interface ITextMetrics
{
    /// <summary>Width and height in canvas units of a single-line text at a font size (canvas units).</summary>
    Vector2 Measure(string text, float fontSize);

    /// <summary>Lines a text is drawn in when it wraps at a width (canvas units); this estimate divides each line's
    /// width by the wrap width, which a host that lays words out replaces with its own count.</summary>
    int Lines(string text, float fontSize, float width)
    {
        int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            var w = line.Length == 0 ? 0 : Measure(line, fontSize).X;
            lines += Math.Max(1, (int)MathF.Ceiling(w / width));
        }
        return lines;
    }
}

/// <summary>The sound output; clips are named, the host holds their samples.</summary>
public interface IAudioDevice
{
    /// <summary>Starts a clip at a volume (0..1), looping or once; returns a voice id.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    /// <summary>Changes a voice's volume (0 for a muted source, which keeps playing).</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Stops a voice; stopping an ended voice does nothing.</summary>
    void Stop(int voice);
}

/// <summary>Draws a frame.</summary>
public interface IRenderer
{
    /// <summary>Draws the commands in order, letterboxed into the window; the list is reused by the next frame.</summary>
    void Render(DrawList list);
}

/// <summary>Services of the machine the engine runs on.</summary>
public interface IPlatform
{
    /// <summary>Opens an already checked http or https address in the system's browser.</summary>
    void OpenUrl(string url);

    /// <summary>Ends the program after the current frame.</summary>
    void Quit();

    /// <summary>Whether the internet can be reached.</summary>
    InternetReachability Reachability { get; }

    /// <summary>Writes a log line.</summary>
    void WriteLog(LogLevel level, string message);
}

/// <summary>Internet reachability as the screens test it.</summary>
public enum InternetReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }
