using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tesmor.Engine.Raylib.Window;

/// <summary>When a drawn frame's stages ended (points of <see cref="MachineClock.Now"/>): its draw list handed to the
/// renderer (the engine's update done), its commands drawn, the drawing handed to the GL, the picture in the window
/// (rasterised and copied); and the glyphs rasterised so far.</summary>
public readonly record struct FrameStages(long Listed, long Drawn, long Submitted, long Shown, int Glyphs = 0);

/// <summary>Measures a running window: time to the first frame, wall and CPU time of each frame, memory.</summary>
/// <remarks>
/// CPU time is the whole process' (the software GL rasterises on worker threads of this process, so that work
/// counts) and the main thread's alone. Used by the benchmarks through the program's --stats option.
/// A frame's wall time is the interval between frame ends, the wait for the frame's slot included, so at a frame
/// cap it is the cap's interval whether the frame took a millisecond or most of it; what a player sees is a frame's
/// own time (from its start after that wait to its picture shown) and the late frames, those that ended after their
/// slot had passed (the limiter says so): a refresh that showed the last picture again.
/// </remarks>
public sealed class FrameStats
{
    private readonly List<double> _wall = [], _own = [], _cpu = [], _mainCpu = [];
    private readonly List<bool> _drawn = [], _late = [];
    private readonly List<double> _pixels = [];
    private readonly List<int> _commands = [], _rects = [];
    private readonly List<string?> _whole = [];
    private readonly List<FrameSplit> _splits = [];
    private int _lastGen0, _lastGen1, _lastGen2, _lastGlyphs;
    private TimeSpan _lastPause;
    private readonly List<Dictionary<string, double>> _memory = [];
    private double _lastSample = double.NegativeInfinity;
    private int[] _collectionsAtFirstFrame = [];

    /// <summary>The display's refresh interval in milliseconds (0 when frames are not held to one).</summary>
    public double RefreshMs { get; init; }

    /// <summary>Wall time between memory samples (none when zero).</summary>
    public TimeSpan MemoryInterval { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>The most frames whose figures are kept one by one (the first ones); frames after them still take the
    /// memory samples. A long session's memory is then the window's own, not these lists' (about 150 bytes a frame).</summary>
    public int KeptFrames { get; init; } = int.MaxValue;
    private double _lastWall, _lastCpu, _lastMainCpu;
    private readonly Func<long> _clock;
    private readonly long _started;

    /// <param name="clock">Where frame ends are read (points of <see cref="MachineClock.Now"/>, the default).</param>
    public FrameStats(Func<long>? clock = null)
    {
        _clock = clock ?? MachineClock.Now;
        _started = _clock();
    }

    /// <summary>Milliseconds from the process' start to the end of its first frame, or −1 before it.</summary>
    public double FirstFrameMs { get; private set; } = -1;

    /// <summary>Frames measured so far.</summary>
    public int Frames => _wall.Count;

    /// <summary>Marks the end of a frame; <paramref name="drawn"/> tells whether it drew a new picture or kept the last,
    /// <paramref name="wholeCause"/> why it drew the whole canvas (null when it drew in part or not at all),
    /// <paramref name="startedAt"/> when it began after waiting for its slot (a point of <see cref="MachineClock.Now"/>;
    /// 0 when it is not known, and the frame's own time is then its interval), <paramref name="late"/> whether it ended
    /// after its slot; <paramref name="commands"/> and <paramref name="rects"/> are the draw commands and canvas
    /// rectangles it drew, for the slowest frames' account.</summary>
    public void FrameDone(bool drawn = true, long pixels = 0, string? wholeCause = null, long startedAt = 0, bool late = false,
        int commands = 0, int rects = 0, FrameStages stages = default, long slotAt = 0)
    {
        long now = _clock();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var pause = GC.GetTotalPauseDuration();
        double wall = MachineClock.Between(_started, now).TotalMilliseconds, cpu = MachineClock.ProcessCpuMs(), main = MachineClock.ThreadCpuMs();
        if (FirstFrameMs < 0)
        {
            FirstFrameMs = StartSteps.SinceProcessStart();
            _collectionsAtFirstFrame = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        }
        else if (_wall.Count < KeptFrames)
        {
            _wall.Add(wall - _lastWall);
            _own.Add(startedAt != 0 ? MachineClock.Between(startedAt, now).TotalMilliseconds : wall - _lastWall);
            _cpu.Add(cpu - _lastCpu);
            _mainCpu.Add(main - _lastMainCpu);
            _drawn.Add(drawn);
            _late.Add(late);
            _pixels.Add(pixels);
            _commands.Add(commands);
            _rects.Add(rects);
            _whole.Add(drawn ? wholeCause : null);
            _splits.Add(new FrameSplit(stages, startedAt, slotAt, now, gen0 - _lastGen0, gen1 - _lastGen1, gen2 - _lastGen2,
                (pause - _lastPause).TotalMilliseconds, stages.Glyphs - _lastGlyphs));
        }
        (_lastGen0, _lastGen1, _lastGen2, _lastPause, _lastGlyphs) = (gen0, gen1, gen2, pause, stages.Glyphs);
        _lastWall = wall;
        _lastCpu = cpu;
        _lastMainCpu = main;
        if (MemoryInterval > TimeSpan.Zero && wall - _lastSample >= MemoryInterval.TotalMilliseconds)
        {
            _lastSample = wall;
            var sample = Memory(wall);
            sample["figuresMb"] = Math.Round(OwnBytes() / 1048576.0, 1);
            _memory.Add(sample);
        }
    }

    // Where the memory is: resident, the managed heap, and what the C allocator holds (in use, and free but kept).
    // What these figures hold themselves, a few values a kept frame: a long run's managed heap grows by it (up to
    // KeptFrames), the window's does not.
    private long OwnBytes() =>
        8L * (_wall.Capacity + _own.Capacity + _cpu.Capacity + _mainCpu.Capacity + _pixels.Capacity + _whole.Capacity)
        + 4L * (_commands.Capacity + _rects.Capacity) + _drawn.Capacity + _late.Capacity
        + (long)Unsafe.SizeOf<FrameSplit>() * _splits.Capacity;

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
    public void Write(string path, int warmup, long? drawnFrames = null, long? stillBandFrames = null)
    {
        var figures = new Dictionary<string, object>
        {
            ["firstFrameMs"] = Math.Round(FirstFrameMs, 1),
            // Where the time to the first frame went: each start-up step's end, after the process started.
            ["startSteps"] = StartSteps.All.ToDictionary(s => s.Step, s => s.Ms),
            // and the CPU time used by then: the thread that marked the step (the main thread) and the process.
            ["startStepsCpu"] = StartSteps.Cpu.ToDictionary(s => s.Step, s => new[] { s.ThreadCpuMs, s.ProcessCpuMs }),
            // Collections of each generation before the first frame (each one stops every thread of the process).
            ["collectionsAtFirstFrame"] = _collectionsAtFirstFrame,
            ["frames"] = Math.Max(0, _wall.Count - warmup),
            ["drawnFrames"] = drawnFrames ?? Math.Max(0, _wall.Count - warmup),
            // Of those, the bands a still canvas is drawn again in, as many as the clock's seconds allow.
            ["stillBandFrames"] = stillBandFrames ?? 0,
            ["wallMs"] = Summary(_wall, warmup),
            ["cpuMs"] = Summary(_cpu, warmup),
            ["mainThreadCpuMs"] = Summary(_mainCpu, warmup),
            // The frames that drew a picture, alone: those that kept the last one cost next to nothing.
            ["drawnWallMs"] = Summary(Drawn(_wall, warmup), 0),
            ["drawnCpuMs"] = Summary(Drawn(_cpu, warmup), 0),
            ["drawnMainThreadCpuMs"] = Summary(Drawn(_mainCpu, warmup), 0),
            ["drawnCanvasPixels"] = Summary(Drawn(_pixels, warmup), 0),
            // What a player sees: a drawn frame's own time, and the frames that missed a refresh.
            ["drawnOwnMs"] = Summary(Drawn(_own, warmup), 0),
            ["refreshMs"] = Math.Round(RefreshMs, 3),
            ["lateFrames"] = LateFrames(warmup),
            // The drawn frames that drew the whole canvas, by cause, and the wall time of those that drew in part.
            ["wholeFrames"] = _whole.Skip(warmup).OfType<string>().GroupBy(c => c).OrderBy(g => g.Key, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.Count()),
            // What the slowest drawn frames drew, slowest first.
            ["slowestDrawnFrames"] = Slowest(warmup, 10),
            ["partialWallMs"] = Summary(_wall.Where((_, i) => i >= warmup && _drawn[i] && _whole[i] is null).ToList(), 0),
            ["rasterThreads"] = RasterThreads(),
            ["rssMb"] = Math.Round(StatusKb("VmRSS") / 1024.0, 1),
            ["peakRssMb"] = Math.Round(StatusKb("VmHWM") / 1024.0, 1),
            ["managedHeapMb"] = Math.Round(GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0, 1),
            ["managedCommittedMb"] = Math.Round(GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, 1),
            ["memory"] = _memory,
        };
        File.WriteAllText(path, JsonSerializer.Serialize(figures, new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>The <paramref name="count"/> drawn frames after <paramref name="warmup"/> with the longest own time,
    /// slowest first: their number (after the warm-up), own time, process and main-thread CPU, canvas pixels, draw
    /// commands and rectangles drawn, and why they drew the whole canvas.</summary>
    public List<Dictionary<string, object?>> Slowest(int warmup, int count) =>
        Enumerable.Range(warmup, Math.Max(0, _own.Count - warmup)).Where(i => _drawn[i])
            .OrderByDescending(i => _own[i]).Take(count)
            .Select(i => new Dictionary<string, object?>
            {
                ["frame"] = i - warmup,
                ["ownMs"] = Math.Round(_own[i], 3),
                ["cpuMs"] = Math.Round(_cpu[i], 3),
                ["mainThreadCpuMs"] = Math.Round(_mainCpu[i], 3),
                ["canvasPixels"] = _pixels[i],
                ["commands"] = _commands[i],
                ["rects"] = _rects[i],
                ["wholeCause"] = _whole[i],
                ["stagesMs"] = _splits[i].Stages(),
                ["collections"] = new[] { _splits[i].Gen0, _splits[i].Gen1, _splits[i].Gen2 },
                ["gcPauseMs"] = Math.Round(_splits[i].PauseMs, 3),
                ["glyphs"] = _splits[i].Glyphs,
            }).ToList();

    private readonly record struct FrameSplit(FrameStages At, long StartedAt, long SlotAt, long EndedAt, int Gen0, int Gen1, int Gen2,
        double PauseMs, int Glyphs)
    {
        public Dictionary<string, double> Stages()
        {
            static double Ms(long a, long b) => a == 0 || b == 0 ? 0 : Math.Round(MachineClock.Between(a, b).TotalMilliseconds, 3);
            return new()
            {
                ["wake"] = Ms(SlotAt, StartedAt),
                ["update"] = Ms(StartedAt, At.Listed),
                ["draw"] = Ms(At.Listed, At.Drawn),
                ["submit"] = Ms(At.Drawn, At.Submitted),
                ["show"] = Ms(At.Submitted, At.Shown),
                ["after"] = Ms(At.Shown, EndedAt),
            };
        }
    }

    /// <summary>Frames after <paramref name="warmup"/> that ended after their slot.</summary>
    public int LateFrames(int warmup = 0) => _late.Skip(warmup).Count(l => l);

    /// <summary>The drawn frames' own times after <paramref name="warmup"/>, in milliseconds.</summary>
    public IReadOnlyList<double> DrawnOwnMs(int warmup = 0) => Drawn(_own, warmup);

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

    /// <summary>Threads of the process that are the software GL's rasteriser (named "llvmpipe-N"); 0 for a graphics card's
    /// driver.</summary>
    public static int RasterThreads()
    {
        int n = 0;
        try
        {
            foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                try
                {
                    if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) n++;
                }
                catch (IOException) { }   // the thread ended meanwhile
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return n;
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
}
