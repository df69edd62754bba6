using System.Numerics;
using System.Text;

namespace Tesmor.Engine.Headless;

/// <summary>What a player could press on the screen: a widget, or a world object with a collider.</summary>
/// <param name="Object">The object pressed.</param>
/// <param name="Kind">"button", "toggle", "field" or "collider".</param>
/// <param name="Text">The text it shows (its label, or a field's text or placeholder); "" when none.</param>
/// <param name="At">The canvas point (top-left origin) a press would land on and reach it.</param>
public sealed record ScreenTarget(GameObject Object, string Kind, string Text, Vector2 At)
{
    /// <summary>The widget behind a button, toggle or field; null for a collider.</summary>
    public Selectable? Widget => Object.GetComponent<Selectable>();

    /// <summary>True when the object is named <paramref name="nameOrText"/> or shows that text.</summary>
    public bool Matches(string nameOrText) => Object.Name == nameOrText || (Text.Length > 0 && Text == nameOrText.Trim());

    public override string ToString() => Text.Length > 0 && Text != Object.Name ? $"{Kind} {Object.Name} \"{Text}\"" : $"{Kind} {Object.Name}";
}

/// <summary>A step the bot could not take: what it looked for is not on the screen, or the app failed under it.</summary>
public class ScreenBotException(string message) : Exception(message);

/// <summary>A wait whose awaited event cannot come: past the bot's stall time of game time with nothing outstanding
/// that could still bring it.</summary>
public sealed class ScreenBotStallException(string message) : ScreenBotException(message);

/// <summary>A routine threw, or a lifecycle hook, UI handler or dispatched action did, while the bot ran frames.</summary>
public sealed class ScreenBotAppException(string message, Exception error) : ScreenBotException(message)
{
    /// <summary>What was thrown.</summary>
    public Exception Error { get; } = error;
}

/// <summary>
/// Plays an engine on the headless host the way a player would: it finds what is on the screen (active, visible,
/// interactable buttons, toggles and input fields, and colliders of a tag, each at a point where no UI or nearer
/// collider covers it) and presses it through the host's injected input only; it types into fields, runs frames
/// until a condition holds, and gives up with <see cref="ScreenBotStallException"/> when the event it waits for cannot
/// come: <see cref="StallSeconds"/> of game time have passed and nothing that could still bring it is outstanding
/// (no work queued for the frame loop, nothing <see cref="Outstanding"/> names) for <see cref="StallWallFloor"/> of
/// real time. A routine or handler that throws ends the bot's next frame with <see cref="ScreenBotAppException"/>.
/// </summary>
public sealed class ScreenBot : IDisposable
{
    // Where a press is tried inside a target's rectangle: the centre first, then towards the corners.
    private static readonly Vector2[] Probes =
    [
        new(0.5f, 0.5f), new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.5f, 0.25f), new(0.5f, 0.75f),
        new(0.2f, 0.2f), new(0.8f, 0.2f), new(0.2f, 0.8f), new(0.8f, 0.8f),
    ];

    private readonly List<Selectable> _selectables = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Renderer> _renderers = new();
    private (Exception Error, string Where)? _failure;

    /// <summary>A bot on a headless host; it watches the engine for failures from now on.</summary>
    public ScreenBot(HeadlessHost host)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
        Engine.RoutineFailed += OnRoutineFailed;
        Engine.ExceptionReported += OnExceptionReported;
    }

    /// <summary>The host the bot plays on.</summary>
    public HeadlessHost Host { get; }

    /// <summary>The engine the bot plays.</summary>
    public Engine Engine => Host.Engine;

    /// <summary>Game seconds a wait may take before it is a stall (60 by default).</summary>
    public double StallSeconds { get; set; } = 60;

    /// <summary>Real time a wait past its game time goes on with nothing outstanding before it is a stall: an answer
    /// from elsewhere (a listener's push) may come unasked.</summary>
    public TimeSpan StallWallFloor { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The most real time a wait past its game time goes on while something stays outstanding.</summary>
    public TimeSpan StallWallLimit { get; set; } = TimeSpan.FromMinutes(3);

    /// <summary>What the app has under way that may still bring an awaited event (calls to a service not answered
    /// yet, waits of real time not due yet, saves queued): null when nothing.</summary>
    public Func<string?>? Outstanding { get; set; }

    /// <summary>Raised after each frame the bot runs (for progress reports).</summary>
    public event Action? FrameDone;

    /// <summary>Frames run by the bot so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The host clock's time (seconds since the start).</summary>
    public double Now => Host.ManualClock.Now;

    // --- what is on the screen ---

    /// <summary>Every button, toggle and input field a press would reach now, in drawing order.</summary>
    public IReadOnlyList<ScreenTarget> Widgets()
    {
        var found = new List<ScreenTarget>();
        _selectables.Clear();
        Engine.FindObjectsOfType(_selectables);
        foreach (var s in _selectables)
        {
            if (!s.IsActiveAndEnabled || !s.Interactable) continue;
            if (PressPoint(s) is not { } at) continue;
            string kind = s switch { Button => "button", Toggle => "toggle", InputField => "field", _ => "widget" };
            found.Add(new ScreenTarget(s.GameObject, kind, ShownText(s.GameObject), at));
        }
        _selectables.Clear();
        return found;
    }

    /// <summary>The world objects of a tag whose collider a press would reach now (nothing nearer, no UI over it).</summary>
    public IReadOnlyList<ScreenTarget> Colliders(string tag)
    {
        var found = new List<ScreenTarget>();
        _colliders.Clear();
        Engine.FindObjectsOfType(_colliders);
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || !c.GameObject.CompareTag(tag) || !IsDrawn(c.GameObject)) continue;
            if (ColliderPoint(c) is { } at) found.Add(new ScreenTarget(c.GameObject, "collider", "", at));
        }
        _colliders.Clear();
        return found;
    }

    /// <summary>The button, toggle or field named or labelled <paramref name="nameOrText"/> a press would reach, or null.</summary>
    public ScreenTarget? Find(string nameOrText)
    {
        foreach (var t in Widgets())
            if (t.Matches(nameOrText)) return t;
        return null;
    }

    /// <summary>True when the text is drawn on the screen now (in the last frame's draw list).</summary>
    public bool Shows(string text) => Host.DrawnTexts().Any(t => t == text);

    /// <summary>True when a drawn text contains <paramref name="part"/>.</summary>
    public bool ShowsPart(string part) => Host.DrawnTexts().Any(t => t.Contains(part, StringComparison.Ordinal));

    /// <summary>One line naming what can be pressed and the scene, for failure messages.</summary>
    public string Describe()
    {
        var sb = new StringBuilder($"scene '{Engine.Scenes.ActiveSceneName}'");
        var widgets = Widgets();
        sb.Append(widgets.Count == 0 ? ": nothing to press" : ": " + string.Join(", ", widgets));
        return sb.ToString();
    }

    // --- acting ---

    /// <summary>Presses the target at its point and runs the two frames of the press.</summary>
    public void Press(ScreenTarget target)
    {
        Host.HeadlessInput.Press(target.At);
        Step(2);
    }

    /// <summary>Presses the button, toggle or field named or labelled so; fails when none is on the screen.</summary>
    public void Press(string nameOrText)
    {
        var target = Find(nameOrText) ?? throw new ScreenBotException($"no '{nameOrText}' to press on {Describe()}");
        Press(target);
    }

    /// <summary>Presses it when it is on the screen; false when it is not.</summary>
    public bool TryPress(string nameOrText)
    {
        if (Find(nameOrText) is not { } target) return false;
        Press(target);
        return true;
    }

    /// <summary>
    /// Types into the field named or labelled so: presses it for the keyboard, clears what it holds with
    /// backspaces and types the text, then ends the edit: with <paramref name="enter"/> by pressing Enter, which also
    /// submits the form, else as a press beside the field would (nothing submitted).
    /// </summary>
    public void Type(string field, string text, bool enter = false)
    {
        var target = Find(field);
        if (target?.Widget is not InputField input) throw new ScreenBotException($"no field '{field}' on {Describe()}");
        Press(target);
        if (!input.IsFocused) throw new ScreenBotException($"the field '{field}' did not take the keyboard");
        int clear = input.Value.Length + input.Composing.Length;
        for (int i = 0; i < clear; i++) Host.HeadlessInput.Key(Key.Backspace);
        Host.HeadlessInput.Type(text);
        Step();
        if (enter) Host.HeadlessInput.Key(Key.Enter);
        else input.DeactivateInputField();
        Step();
    }

    /// <summary>Runs frames, failing on the first in which the app threw.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            try
            {
                Host.Step();
            }
            catch (EngineErrorException) when (_failure is not null)
            {
                // The host fails on the error the throw logged; the bot names what threw.
            }
            Frames++;
            FrameDone?.Invoke();
            if (_failure is { } f)
            {
                _failure = null;
                throw new ScreenBotAppException($"{f.Where} threw on {Engine.Scenes.ActiveSceneName}: {f.Error.GetType().Name}: {f.Error.Message}", f.Error);
            }
        }
    }

    // One frame that moves no game time: routines and handlers run, no timer of the app comes nearer.
    private void StepWithoutTime()
    {
        double step = Host.FrameStep;
        Host.FrameStep = 0;
        try { Step(); }
        finally { Host.FrameStep = step; }
    }

    /// <summary>Runs frames until the condition holds (checked before each); a stall when the awaited event cannot come.</summary>
    public void WaitUntil(Func<bool> condition, string what)
    {
        double until = Now + StallSeconds;
        long past = 0, quiet = 0;
        while (!condition())
        {
            if (Now >= until)
            {
                // The headless clock runs far ahead of the wall clock, so an answer from a worker thread (the cloud
                // on a loaded machine) may come many game seconds late: past the stall time the bot moves game time
                // only when work has come, the stall time then starting again, and calls the wait a stall once
                // nothing that could bring the event is outstanding for a while (or something stays outstanding past
                // all reason).
                long now = MachineClock.Now();
                if (past == 0) past = quiet = now;
                string? outstanding = Outstanding?.Invoke();
                if (outstanding is not null || Engine.Dispatcher.Pending > 0) quiet = now;
                else if (MachineClock.Since(quiet) >= StallWallFloor)
                    throw new ScreenBotStallException($"no progress in {StallSeconds:0} s of game time waiting for {what}, and nothing under way could bring it; {Describe()}");
                if (MachineClock.Since(past) >= StallWallLimit)
                    throw new ScreenBotStallException($"no progress waiting for {what} while {outstanding ?? "work"} stayed under way for {StallWallLimit.TotalSeconds:0} s; {Describe()}");
                if (Engine.Dispatcher.Pending == 0)
                {
                    if (outstanding is null)
                    {
                        // A task another thread ended without a post (a web probe, a timer) is seen only on a frame:
                        // with no work come, one of no game time runs now and then.
                        if (!Engine.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(50)))
                        {
                            StepWithoutTime();
                            continue;
                        }
                    }
                    else Engine.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(5));
                }
                // Work that has come gives the frames after it their game time again, so what it starts on a timer
                // (a page filled a moment after its answer) runs out as it would have had the answer come in time.
                if (Engine.Dispatcher.Pending > 0) until = Now + StallSeconds;
            }
            Step();
        }
    }

    /// <summary>Waits until the target is on the screen and returns it.</summary>
    public ScreenTarget WaitFor(string nameOrText)
    {
        ScreenTarget? found = null;
        WaitUntil(() => (found = Find(nameOrText)) is not null, $"'{nameOrText}'");
        return found!;
    }

    /// <summary>Waits until the named scene is the active one.</summary>
    public void WaitForScene(string scene) => WaitUntil(() => Engine.Scenes.ActiveSceneName == scene && Engine.Scenes.PendingScene is null, $"scene '{scene}'");

    public void Dispose()
    {
        Engine.RoutineFailed -= OnRoutineFailed;
        Engine.ExceptionReported -= OnExceptionReported;
    }

    private void OnRoutineFailed(Coroutine routine, Exception e) => _failure ??= (e, $"routine {routine.Name} on '{routine.Owner.GameObject.Name}'");

    private void OnExceptionReported(Exception e, string context) => _failure ??= (e, context);

    // --- where a press lands ---

    private Vector2? PressPoint(Selectable s)
    {
        _graphics.Clear();
        s.GameObject.GetComponentsInChildren(_graphics);
        bool visible = false;
        foreach (var g in _graphics)
            if (g.IsActiveAndEnabled && g.Color.A > 0.01f && !Empty(g)) { visible = true; break; }
        if (!visible) { _graphics.Clear(); return null; }
        Vector2? point = null;
        foreach (var g in _graphics)
        {
            if (!g.IsActiveAndEnabled || !g.RaycastTarget) continue;
            var rect = g.RectTransform.CanvasRect;
            foreach (var probe in Probes)
            {
                var p = new Vector2(rect.X + rect.Width * probe.X, rect.Y + rect.Height * probe.Y);
                if (!OnCanvas(p)) continue;
                if (Engine.Ui.RaycastUI(p) is { } hit && Owner(hit.GameObject) == s) { point = p; break; }
            }
            if (point is not null) break;
        }
        _graphics.Clear();
        return point;
    }

    private static bool Empty(Graphic g) => g is UIText t && string.IsNullOrWhiteSpace(t.Value);

    private Vector2? ColliderPoint(Collider c)
    {
        var go = c.GameObject;
        Vector2 centre, half;
        if (c is BoxCollider box)
        {
            var s = go.LossyScale;
            var p = go.Position;
            centre = new Vector2(p.X + box.Center.X * s.X, p.Y + box.Center.Y * s.Y);
            half = new Vector2(MathF.Abs(box.Size.X * s.X) / 2f, MathF.Abs(box.Size.Y * s.Y) / 2f);
        }
        else
        {
            centre = new Vector2(go.Position.X, go.Position.Y);
            half = Vector2.Zero;
        }
        foreach (var probe in Probes)
        {
            var world = centre + new Vector2((probe.X - 0.5f) * 2f * half.X, (probe.Y - 0.5f) * 2f * half.Y) * 0.95f;
            var at = Engine.MainCamera.WorldToCanvas(new Vector3(world, 0), Engine.CanvasSize);
            if (!OnCanvas(at) || Engine.Ui.IsPointerOverUI(at)) continue;
            if (Engine.Physics.Raycast(at, out var hit) && hit.Collider == c) return at;
        }
        return null;
    }

    private bool IsDrawn(GameObject go)
    {
        _renderers.Clear();
        go.GetComponentsInChildren(_renderers);
        bool drawn = _renderers.Count == 0 || _renderers.Any(r => r.IsActiveAndEnabled);
        _renderers.Clear();
        return drawn;
    }

    private bool OnCanvas(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= Engine.CanvasSize.X && p.Y <= Engine.CanvasSize.Y;

    private static Selectable? Owner(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
            if (o.GetComponent<Selectable>() is { IsActiveAndEnabled: true } s) return s;
        return null;
    }

    private static string ShownText(GameObject go)
    {
        if (go.GetComponent<InputField>() is { } field)
        {
            if (field.Value.Length > 0) return field.Value;
            if (field.Placeholder?.GetComponentInChildren<UIText>() is { } ph) return ph.Value.Trim();
            return "";
        }
        var own = go.GetComponent<UIText>() ?? go.GetComponentInChildren<UIText>();
        return own?.Value.Trim() ?? "";
    }
}
