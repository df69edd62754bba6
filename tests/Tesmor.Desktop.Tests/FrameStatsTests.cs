using System.Diagnostics;
using System.Text.Json;
using Tesmor.Engine;
using Tesmor.Engine.Raylib.Window;

namespace Tesmor.Desktop.Tests;

/// <summary>The window's frame figures on a clock the test moves.</summary>
public class FrameStatsTests
{
    [Fact]
    public void A_frame_is_timed_from_its_start_to_its_end_and_counted_late_as_the_limiter_says()
    {
        double now = 0;
        long At(double ms) => (long)(ms * Stopwatch.Frequency / 1000);
        var stats = new FrameStats(() => At(now)) { RefreshMs = 1000 / 60.0, MemoryInterval = TimeSpan.Zero };
        now = 5;
        stats.FrameDone();   // the first frame: the start-up's, not measured
        // Each frame: the interval since the last one ended, its own time, whether it drew, whether it ended past its slot.
        (double Interval, double Own, bool Drawn, bool Late)[] frames =
        [
            (16.6, 3, true, false), (16.7, 14, true, false), (24.9, 20, true, true), (33.4, 2, false, false),
            (16.7, 16, true, false), (25.1, 24, true, true),
        ];
        int glyphs = 0;
        foreach (var (interval, own, drawn, late) in frames)
        {
            double end = now + interval;
            now = end - own;
            long started = At(now);
            // Its stages: a millisecond's wake after its slot began, a millisecond each to list, draw and submit, the
            // rest waiting for the picture to be rasterised and shown; two glyphs more than the frame before.
            var stages = new FrameStages(At(now + 1), At(now + 2), At(now + 3), At(end), glyphs += 2);
            now = end;
            // A collection during the slowest frame is counted with it.
            if (own == 24) GC.Collect(0);
            stats.FrameDone(drawn, pixels: (long)own * 100, startedAt: started, late: late, commands: (int)own, rects: drawn ? 2 : 0,
                stages: stages, slotAt: started - At(1));
        }
        Assert.Equal(2, stats.LateFrames());
        Assert.Equal(1, stats.LateFrames(warmup: 4));
        Assert.Equal([3, 14, 20, 16, 24], stats.DrawnOwnMs().Select(ms => Math.Round(ms, 3)));
        // The slowest drawn frames after the warm-up, slowest first, with what they drew; the kept frame is none of them.
        var slowest = stats.Slowest(warmup: 1, count: 3);
        Assert.Equal([(4, 24.0, 2400.0, 24), (1, 20.0, 2000.0, 20), (3, 16.0, 1600.0, 16)],
            slowest.Select(f => ((int)f["frame"]!, (double)f["ownMs"]!, (double)f["canvasPixels"]!, (int)f["commands"]!)));
        // Where the slowest frame's time went, stage by stage, and what it met.
        Assert.Equal(new Dictionary<string, double> { ["wake"] = 1, ["update"] = 1, ["draw"] = 1, ["submit"] = 1, ["show"] = 21, ["after"] = 0 },
            (Dictionary<string, double>)slowest[0]["stagesMs"]!);
        Assert.Equal(2, slowest[0]["glyphs"]);
        Assert.True(((int[])slowest[0]["collections"]!)[0] >= 1);
    }

    [Fact]
    public void Frames_past_the_kept_ones_leave_no_figures_behind_but_go_on_taking_the_memory_samples()
    {
        double now = 0;
        var stats = new FrameStats(() => (long)(now * Stopwatch.Frequency / 1000)) { MemoryInterval = TimeSpan.FromMilliseconds(10), KeptFrames = 2 };
        for (int i = 0; i < 6; i++)
        {
            now += 16.7;
            stats.FrameDone(late: true);
        }
        Assert.Equal(2, stats.Frames);
        Assert.Equal(2, stats.LateFrames());
        string file = Path.Combine(Path.GetTempPath(), $"tesmor-frame-stats-{Guid.NewGuid():N}.json");
        try
        {
            stats.Write(file, warmup: 0);
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            Assert.Equal(2, doc.RootElement.GetProperty("frames").GetInt32());
            // One sample a frame (each is past the interval), the first frame's and those of the frames not kept included.
            Assert.Equal(6, doc.RootElement.GetProperty("memory").GetArrayLength());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_start_steps_carry_the_work_done_by_then_on_the_marking_thread_and_in_the_whole_process()
    {
        // A step marked on a thread of its own after that thread worked: its CPU is that thread's, the process' is
        // at least as much, and the whole process had used more by then than the thread did.
        var thread = new Thread(() =>
        {
            double until = MachineClock.ThreadCpuMs() + 30;
            double spun = 0;
            while (MachineClock.ThreadCpuMs() < until) spun += Math.Sqrt(spun + 1);
            StartSteps.Mark("figures test: after work");
        });
        thread.Start();
        thread.Join();
        var (_, threadCpu, processCpu) = StartSteps.Cpu.Single(s => s.Step == "figures test: after work");
        Assert.InRange(threadCpu, 30, processCpu);

        var stats = new FrameStats { MemoryInterval = TimeSpan.Zero };
        stats.FrameDone();
        string file = Path.Combine(Path.GetTempPath(), $"tesmor-frame-stats-{Guid.NewGuid():N}.json");
        try
        {
            stats.Write(file, warmup: 0);
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            var cpu = root.GetProperty("startStepsCpu").GetProperty("figures test: after work");
            Assert.Equal([threadCpu, processCpu], cpu.EnumerateArray().Select(v => v.GetDouble()));
            // Every step is in both tables, and the process never used less CPU than the thread that marked a step.
            Assert.Equal(root.GetProperty("startSteps").EnumerateObject().Select(p => p.Name).Order(),
                root.GetProperty("startStepsCpu").EnumerateObject().Select(p => p.Name).Order());
            Assert.All(root.GetProperty("startStepsCpu").EnumerateObject(), p => Assert.True(p.Value[0].GetDouble() <= p.Value[1].GetDouble()));
            Assert.Equal(3, root.GetProperty("collectionsAtFirstFrame").GetArrayLength());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
