using System.Numerics;

namespace Tesmor.Engine.Headless;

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
