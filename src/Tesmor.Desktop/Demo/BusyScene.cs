/*
 * Builds a scene that keeps many sprites, world texts and UI panels on screen at once, to load the
 * renderer. Register must run before the scene is built, because the background needs the white
 * sprite that DemoScene registers. Build then creates the objects and gives each card and text a
 * seeded Glide. From there Glide moves them each frame on its own, while the panels stay still.
 */
using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Desktop.Demo;

/// <summary>A busy table for measuring the window: all 57 faces gliding with easing, 40 texts and 10 UI panels.</summary>
public static class BusyScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "busy";

    /// <summary>Registers the scene's builder (with the demo's sprites).</summary>
    public static void Register(Engine.Engine engine)
    {
        DemoScene.Register(engine);
        engine.Scenes.Register(Name, Build);
    }

    private static readonly string[] Words =
    [
        "고", "스톱", "흔들기", "폭탄", "뻑", "따닥", "쪽", "싹쓸이", "광박", "피박", "홍단", "청단", "초단", "고도리", "오광", "총통",
        "국진", "쌍피", "보너스", "하트",
    ];

    internal static void Build(Engine.Engine engine)
    {
        DemoScene.Background(engine, DemoScene.Felt);
        var sheet = engine.Resources.LoadAllSprites("images/allcard");
        for (int i = 0; i < sheet.Count; i++)
        {
            var go = engine.CreateObject(sheet[i].Name);
            go.LocalScale = new Vector3(0.5f, 0.5f, 1);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sheet[i];
            sr.SortingOrder = i;
            go.AddComponent<Glide>().Seed = i;
        }
        for (int i = 0; i < 40; i++)
        {
            var go = engine.CreateObject($"Text{i}");
            var t = go.AddComponent<WorldText>();
            // Twenty words over forty texts, so each word appears twice with a different number: i
            // = 20 reuses the first word with 21.
            t.Text = $"{Words[i % Words.Length]} {i + 1}점";
            t.FontSize = 22 + i % 5 * 6;
            t.Color = i % 3 == 0 ? Color.FromBytes(255, 230, 120) : Color.White;
            // Starts at 1000 to stay above the cards, whose orders are their sheet indexes.
            t.SortingOrder = 1000 + i;
            go.AddComponent<Glide>().Seed = 100 + i;
        }
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Size = engine.CanvasSize;
        for (int i = 0; i < 10; i++)
        {
            // Integer division pairs the panels into two columns and five rows: i = 9 gives x 180
            // and y 560 - 4 * 250 = -440.
            var at = new Vector2(i % 2 == 0 ? -180 : 180, 560 - i / 2 * 250);
            var panel = DemoScene.Panel(canvas, $"Panel{i}", at, new Vector2(300, 90), DemoScene.Paper.WithAlpha(0.85f));
            DemoScene.Label(panel, "Label", $"점수판 {i + 1} · 0고 {i}뻑", Vector2.Zero, new Vector2(280, 80), 26, DemoScene.Ink);
        }
    }
}

/// <summary>Moves its object from one random spot to the next with an ease, turning a little on the way.</summary>
internal sealed class Glide : Component
{
    public int Seed { get; set; }

    private Random _random = new(0);
    private Vector3 _from, _to;
    private float _start, _length, _turn;

    protected override void Start()
    {
        // Seeded here because Seed is assigned only after AddComponent returns; equal seeds repeat
        // the same path.
        _random = new Random(Seed);
        // Next copies _to into _from, so the starting spot must be set first.
        _to = Spot();
        Next();
    }

    private Vector3 Spot() => new((float)(_random.NextDouble() * 6.4 - 3.2), (float)(_random.NextDouble() * 11.6 - 5.8), 0);

    private void Next()
    {
        _from = _to;
        _to = Spot();
        _start = Clock.Time;
        // Ranges from 0.8 to below 2.4, so Update never divides by zero.
        _length = 0.8f + (float)_random.NextDouble() * 1.6f;
        _turn = (float)(_random.NextDouble() * 40 - 20);
    }

    protected override void Update()
    {
        float t = (Clock.Time - _start) / _length;
        if (t >= 1) Next();
        float e = Easing.Evaluate(Ease.InOutQuad, Math.Clamp(t, 0, 1));
        GameObject.Position = Vector3.Lerp(_from, _to, e);
        // The sine is zero at both ends, so the object is upright at each spot and tilts by the
        // full _turn halfway.
        GameObject.LocalRotationZ = _turn * MathF.Sin(e * MathF.PI);
    }
}
