using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Engine.Headless;

namespace Tesmor.Bench;

/// <summary>One frame of a busy table on the headless host: update, routines, animators and the draw list.</summary>
public sealed class EngineBenchFrame : IBenchSubject
{
    public string Name => "engine-frame";
    public string Summary => "busy scene (57 moving cards, 40 texts, 10 UI panels): ms and bytes per frame [--frames N]";

    public int Run(string[] args)
    {
        var frames = args.Length >= 2 && args[0] == "--frames" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5000;
        var host = BuildBusyScene();
        host.Step(600);   // warm-up: JIT, first starts, list growth

        var samples = new double[frames];
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(samples);
        var mean = samples.Average();
        Console.WriteLine($"engine-frame: {frames} frames, {host.HeadlessRenderer.Last!.Count} draw commands");
        Console.WriteLine($"  mean {mean:F4} ms, median {samples[frames / 2]:F4} ms, p99 {samples[(int)(frames * 0.99)]:F4} ms, max {samples[^1]:F4} ms (goal: well under 4 ms)");
        Console.WriteLine($"  {allocated / (double)frames:F1} bytes allocated per frame, {GC.CollectionCount(0) - gcBefore} gen-0 collections");
        return 0;
    }

    private static HeadlessHost BuildBusyScene()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        engine.Sprites.RegisterSheet("images/allcard", "allcard", 57, 60, 90);
        for (var i = 0; i < 57; i++)
        {
            var card = engine.CreateObject($"card{i}");
            card.Tag = "card";
            card.Position = new Vector3(-3 + i % 8, -5 + i / 8, 0);
            var sr = card.AddComponent<SpriteRenderer>();
            sr.Sprite = engine.Sprites.Get($"allcard_{i}");
            sr.SortingOrder = i;
            card.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.9f, 0.1f);
            card.AddComponent<Mover>().Phase = i * 0.05f;
        }
        for (var i = 0; i < 40; i++)
        {
            var t = engine.CreateObject($"text{i}").AddComponent<WorldText>();
            t.Text = $"{i * 3}점";
            t.GameObject.Position = new Vector3(-3 + i % 5, 4 - i / 5 * 0.5f, 0);
        }
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Size = engine.CanvasSize;
        for (var i = 0; i < 10; i++)
        {
            var panel = new GameObject($"panel{i}", canvas) { LocalPosition = new Vector3(0, 500 - i * 100, 0) };
            panel.AddComponent<Image>().RectTransform.Size = new Vector2(600, 80);
            panel.AddComponent<Button>();
            var label = new GameObject("label", panel).AddComponent<UIText>();
            label.Value = $"메뉴 {i}";
        }
        return host;
    }

    /// <summary>Moves its card back and forth with an ease-in curve, restarting a routine per leg as the table does.</summary>
    private sealed class Mover : Component
    {
        public float Phase;
        private Vector3 _home;

        protected override void Start()
        {
            _home = GameObject.Position;
            StartCoroutine(Legs());
        }

        private IEnumerator Legs()
        {
            var wait = new WaitForSeconds(0.1f);
            while (true)
            {
                var start = Clock.GameTime;
                const float duration = 0.4f;
                while (Clock.GameTime - start < duration)
                {
                    var t = (float)((Clock.GameTime - start) / duration);
                    GameObject.Position = _home + new Vector3(Easing.Interpolate(Ease.InExpo, 0f, 1.5f, (t + Phase) % 1f), 0, 0);
                    yield return null;
                }
                yield return wait;
            }
        }
    }
}
