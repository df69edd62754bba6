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
    private readonly List<bool> _drawn = [];
    private readonly List<double> _pixels = [];
    private readonly List<Dictionary<string, double>> _memory = [];
    private double _lastSample = double.NegativeInfinity;

    /// <summary>Wall time between memory samples (none when zero).</summary>
    public TimeSpan MemoryInterval { get; init; } = TimeSpan.FromMinutes(1);
    private double _lastWall, _lastCpu, _lastMainCpu;
    private readonly long _started = MachineClock.Now();

    /// <summary>Milliseconds from the process' start to the end of its first frame, or −1 before it.</summary>
    public double FirstFrameMs { get; private set; } = -1;

    /// <summary>Frames measured so far.</summary>
    public int Frames => _wall.Count;

    /// <summary>Marks the end of a frame; <paramref name="drawn"/> tells whether it drew a new picture or kept the last.</summary>
    public void FrameDone(bool drawn = true, long pixels = 0)
    {
        double wall = MachineClock.Since(_started).TotalMilliseconds, cpu = CpuMs(ProcessClock), main = CpuMs(ThreadClock);
        if (FirstFrameMs < 0)
        {
            FirstFrameMs = StartSteps.SinceProcessStart();
        }
        else
        {
            _wall.Add(wall - _lastWall);
            _cpu.Add(cpu - _lastCpu);
            _mainCpu.Add(main - _lastMainCpu);
            _drawn.Add(drawn);
            _pixels.Add(pixels);
        }
        _lastWall = wall;
        _lastCpu = cpu;
        _lastMainCpu = main;
        if (MemoryInterval > TimeSpan.Zero && wall - _lastSample >= MemoryInterval.TotalMilliseconds)
        {
            _lastSample = wall;
            _memory.Add(Memory(wall));
        }
    }

    // Where the memory is: resident, the managed heap, and what the C allocator holds (in use, and free but kept).
    private static Dictionary<string, double> Memory(double wallMs)
    {
        var m = new Dictionary<string, double>
        {
            ["minutes"] = Math.Round(wallMs / 60000, 2),
            ["rssMb"] = Math.Round(StatusKb("VmRSS") / 1024.0, 1),
            ["managedHeapMb"] = Math.Round(GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0, 1),
            ["managedCommittedMb"] = Math.Round(GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, 1),
        };
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var info = MallInfo2();
                m["mallocInUseMb"] = Math.Round((info.uordblks + info.hblkhd) / 1048576.0, 1);
                m["mallocFreeMb"] = Math.Round(info.fordblks / 1048576.0, 1);
            }
            catch (EntryPointNotFoundException) { }
            catch (DllNotFoundException) { }
        }
        return m;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallocInfo MallInfo2();

    /// <summary>Writes the figures as JSON, frames after <paramref name="warmup"/> only.</summary>
    public void Write(string path, int warmup, long? drawnFrames = null)
    {
        var figures = new Dictionary<string, object>
        {
            ["firstFrameMs"] = Math.Round(FirstFrameMs, 1),
            // Where the time to the first frame went: each start-up step's end, after the process started.
            ["startSteps"] = StartSteps.All.ToDictionary(s => s.Step, s => s.Ms),
            ["frames"] = Math.Max(0, _wall.Count - warmup),
            ["drawnFrames"] = drawnFrames ?? Math.Max(0, _wall.Count - warmup),
            ["wallMs"] = Summary(_wall, warmup),
            ["cpuMs"] = Summary(_cpu, warmup),
            ["mainThreadCpuMs"] = Summary(_mainCpu, warmup),
            // The frames that drew a picture, alone: those that kept the last one cost next to nothing.
            ["drawnWallMs"] = Summary(Drawn(_wall, warmup), 0),
            ["drawnCpuMs"] = Summary(Drawn(_cpu, warmup), 0),
            ["drawnMainThreadCpuMs"] = Summary(Drawn(_mainCpu, warmup), 0),
            ["drawnCanvasPixels"] = Summary(Drawn(_pixels, warmup), 0),
            ["rssMb"] = Math.Round(StatusKb("VmRSS") / 1024.0, 1),
            ["peakRssMb"] = Math.Round(StatusKb("VmHWM") / 1024.0, 1),
            ["managedHeapMb"] = Math.Round(GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0, 1),
            ["managedCommittedMb"] = Math.Round(GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, 1),
            ["memory"] = _memory,
        };
        File.WriteAllText(path, JsonSerializer.Serialize(figures, new JsonSerializerOptions { WriteIndented = true }));
    }

    private List<double> Drawn(List<double> values, int warmup) => values.Where((_, i) => i >= warmup && _drawn[i]).ToList();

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
