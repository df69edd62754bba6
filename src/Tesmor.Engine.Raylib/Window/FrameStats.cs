using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tesmor.Engine.Raylib.Window;

/// <summary>Measures a running window: time to the first frame, wall and CPU time of each frame, memory.</summary>
/// <remarks>
/// CPU time is the whole process' (the software GL rasterises on worker threads of this process, so that work
/// counts) and the main thread's alone. Used by the benchmarks through the program's --stats option.
/// </remarks>
public sealed class FrameStats
{
    private readonly List<double> _wall = [], _cpu = [], _mainCpu = [];
    private double _lastWall, _lastCpu, _lastMainCpu;
    private readonly long _started = MachineClock.Now();

    /// <summary>Milliseconds from the process' start to the end of its first frame, or −1 before it.</summary>
    public double FirstFrameMs { get; private set; } = -1;

    /// <summary>Frames measured so far.</summary>
    public int Frames => _wall.Count;

    /// <summary>Marks the end of a frame.</summary>
    public void FrameDone()
    {
        double wall = MachineClock.Since(_started).TotalMilliseconds, cpu = CpuMs(ProcessClock), main = CpuMs(ThreadClock);
        if (FirstFrameMs < 0)
        {
            FirstFrameMs = (MachineClock.LocalNow - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        else
        {
            _wall.Add(wall - _lastWall);
            _cpu.Add(cpu - _lastCpu);
            _mainCpu.Add(main - _lastMainCpu);
        }
        _lastWall = wall;
        _lastCpu = cpu;
        _lastMainCpu = main;
    }

    /// <summary>Writes the figures as JSON, frames after <paramref name="warmup"/> only.</summary>
    public void Write(string path, int warmup, long? drawnFrames = null)
    {
        var figures = new Dictionary<string, object>
        {
            ["firstFrameMs"] = Math.Round(FirstFrameMs, 1),
            ["frames"] = Math.Max(0, _wall.Count - warmup),
            ["drawnFrames"] = drawnFrames ?? Math.Max(0, _wall.Count - warmup),
            ["wallMs"] = Summary(_wall, warmup),
            ["cpuMs"] = Summary(_cpu, warmup),
            ["mainThreadCpuMs"] = Summary(_mainCpu, warmup),
            ["rssMb"] = Math.Round(StatusKb("VmRSS") / 1024.0, 1),
            ["peakRssMb"] = Math.Round(StatusKb("VmHWM") / 1024.0, 1),
            ["managedHeapMb"] = Math.Round(GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0, 1),
            ["managedCommittedMb"] = Math.Round(GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, 1),
        };
        File.WriteAllText(path, JsonSerializer.Serialize(figures, new JsonSerializerOptions { WriteIndented = true }));
    }

    private static Dictionary<string, double> Summary(List<double> values, int warmup)
    {
        var v = values.Skip(warmup).Order().ToArray();
        if (v.Length == 0) return new() { ["median"] = 0, ["p99"] = 0, ["max"] = 0, ["mean"] = 0, ["min"] = 0 };
        double At(double q) => v[Math.Min(v.Length - 1, (int)Math.Ceiling(q * v.Length) - 1)];
        return new()
        {
            ["median"] = Math.Round(At(0.5), 3),
            ["p99"] = Math.Round(At(0.99), 3),
            ["max"] = Math.Round(v[^1], 3),
            ["min"] = Math.Round(v[0], 3),
            ["mean"] = Math.Round(v.Average(), 3),
        };
    }

    private static long StatusKb(string field)
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(field + ":", StringComparison.Ordinal)) continue;
                string number = line[(field.Length + 1)..].Trim().Split(' ')[0];
                return long.Parse(number, CultureInfo.InvariantCulture);
            }
        }
        catch (IOException) { }
        return 0;
    }

    private const int ProcessClock = 2, ThreadClock = 3;  // CLOCK_PROCESS_CPUTIME_ID, CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double CpuMs(int clock)
    {
        if (!OperatingSystem.IsLinux())
            return clock == ProcessClock ? Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds : 0;
        return ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
    }
}
