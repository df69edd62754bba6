using System.Collections;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Engine.Headless;

namespace Tesmor.Engine.Tests;

/// <summary>A component that writes its lifecycle calls and runs routines handed to it.</summary>
public sealed class Probe : Component
{
    public List<string> Calls { get; } = new();
    public string Label { get; set; } = "";

    private string Me => Label.Length > 0 ? Label : GameObject.Name;
    protected override void Awake() => Calls.Add($"{Me}.Awake");
    protected override void OnEnable() => Calls.Add($"{Me}.OnEnable");
    protected override void Start() => Calls.Add($"{Me}.Start");
    protected override void Update() => Calls.Add($"{Me}.Update");
    protected override void LateUpdate() => Calls.Add($"{Me}.LateUpdate");
    protected override void OnDisable() => Calls.Add($"{Me}.OnDisable");
    protected override void OnDestroy() => Calls.Add($"{Me}.OnDestroy");
    protected override void OnApplicationPause(bool paused) => Calls.Add($"{Me}.Pause({paused})");
    protected override void OnApplicationQuit() => Calls.Add($"{Me}.Quit");
}

/// <summary>A headless engine with helpers for short scene scripts.</summary>
public sealed class World
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    public World(double frameStep = 1.0 / 60.0) => Host = new HeadlessHost(frameStep: frameStep);

    public GameObject Object(string name, GameObject? parent = null) => Engine.CreateObject(name, parent);

    public Probe ProbeOn(string name) => Object(name).AddComponent<Probe>();

    /// <summary>A root canvas with a full-canvas rectangle.</summary>
    public GameObject Canvas(int order = 0, string name = "Canvas")
    {
        var go = Object(name);
        go.AddComponent<Canvas>().SortingOrder = order;
        go.AddComponent<RectTransform>().Size = Engine.CanvasSize;
        return go;
    }

    /// <summary>A UI image at a canvas-centred position (y up) with a size.</summary>
    public GameObject Panel(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var go = Object(name, parent);
        go.LocalPosition = new Vector3(at, 0);
        go.AddComponent<Image>().RectTransform.Size = size;
        return go;
    }

    /// <summary>A world card: a sprite of 1 × 1.5 units with a tagged box collider.</summary>
    public GameObject Card(string name, Vector3 at, int order = 0, string tag = "card")
    {
        if (Engine.Sprites.Get("card") is null) Engine.Sprites.Register("card", 100, 150);
        var go = Object(name);
        go.Tag = tag;
        go.Position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Engine.Sprites.Get("card");
        sr.SortingOrder = order;
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1.5f, 0.1f);
        return go;
    }

    /// <summary>The canvas point (top-left origin) at a world point.</summary>
    public Vector2 CanvasAt(Vector3 world) => Engine.MainCamera.WorldToCanvas(world, Engine.CanvasSize);

    /// <summary>The canvas point (top-left origin) at the centre of a UI object.</summary>
    public Vector2 CentreOf(GameObject ui)
    {
        var r = ui.GetComponent<RectTransform>()!.CanvasRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public IEnumerable<string> Info => Host.HeadlessPlatform.Lines;
}

/// <summary>Routine bodies used by several tests.</summary>
public static class Routines
{
    public static IEnumerator Steps(List<string> log, string name, params object?[] waits)
    {
        log.Add($"{name}:0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"{name}:{i + 1}");
        }
    }

    public static IEnumerator Throws(List<string> log)
    {
        log.Add("before");
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
