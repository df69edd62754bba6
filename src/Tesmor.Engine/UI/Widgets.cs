namespace Tesmor.Engine;

/// <summary>Base of widgets the pointer operates (buttons, toggles, input fields); the hit area is the object's graphic.</summary>
public abstract class Selectable : Component
{
    /// <summary>Whether the widget reacts; a widget that does not still blocks the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted while pressed (the object's own by default).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>True while the pointer holds the widget down.</summary>
    public bool IsPressed { get; private set; }

    private Color _colorBeforePress;

    internal void SetPressed(bool pressed)
    {
        if (IsPressed == pressed) return;
        IsPressed = pressed;
        var g = TargetGraphic ?? GameObject.GetComponent<Graphic>();
        if (g is null) return;
        if (pressed)
        {
            _colorBeforePress = g.Color;
            g.Color = g.Color * Skin.PressedTint;
        }
        else g.Color = _colorBeforePress;
    }

    /// <summary>Called when a press that started on this widget ends on it.</summary>
    protected internal virtual void OnClick() { }

    protected internal override void OnDisable()
    {
        if (IsPressed) SetPressed(false);
    }
}

/// <summary>A button: a press released on it invokes <see cref="OnClickEvent"/>.</summary>
public sealed class Button : Selectable
{
    /// <summary>Listeners run on a click.</summary>
    public UIEvent OnClickEvent { get; private set; } = new();

    /// <summary>Clicks the button as the pointer would (when interactable and active).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClickEvent.Invoke();
    }

    protected internal override void OnClick() => OnClickEvent.Invoke();
    protected internal override void OnCloned(CloneMap map) => OnClickEvent = OnClickEvent.CloneFor(map);
}

/// <summary>A toggle: a click flips <see cref="IsOn"/>; its mark object is shown while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    /// <summary>Listeners run with the new state whenever it changes.</summary>
    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The object shown while the toggle is on (a check mark, a selected tab look).</summary>
    public GameObject? Mark { get; set; }

    /// <summary>The group in which at most one toggle is on.</summary>
    public ToggleGroup? Group { get; set; }

    /// <summary>The state; setting it notifies listeners when it changes.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without notifying listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && Group is { AllowSwitchOff: false } g && g.IsOnlyOn(this) && notify) return;
        _isOn = value;
        Mark?.SetActive(value);
        if (value) Group?.TurnOthersOff(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    protected internal override void OnClick() => IsOn = !IsOn;

    protected internal override void Awake() => Mark?.SetActive(_isOn);

    protected internal override void OnCloned(CloneMap map) => OnValueChanged = OnValueChanged.CloneFor(map);
}

/// <summary>Keeps at most one of its toggles on (tabs).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the last toggle that is on may be switched off.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>Adds a toggle to the group.</summary>
    public void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
        t.Group = this;
    }

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.IsOn) return false;
        return true;
    }

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var o in _toggles)
        {
            if (o == on || !o.IsOn) continue;
            if (notify) { var keep = AllowSwitchOff; AllowSwitchOff = true; o.IsOn = false; AllowSwitchOff = keep; }
            else o.SetIsOnWithoutNotify(false);
        }
    }
}

/// <summary>Clips its children to its rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>A modal panel over everything below it: its full-canvas backdrop catches the pointer while it is open.</summary>
public sealed class Popup : Component
{
    /// <summary>Raised after the popup opens.</summary>
    public event Action? Opened;
    /// <summary>Raised after the popup closes.</summary>
    public event Action? Closed;

    /// <summary>True while shown.</summary>
    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>What Escape does while this is the top popup (its close control or declining answer); null when
    /// Escape leaves it open.</summary>
    public Action? Dismiss { get; set; }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, List<Popup>> shown = new();

    /// <summary>The popup shown last of those on screen now (any way it was shown); null when none is.</summary>
    public static Popup? Top(Engine engine) =>
        shown.TryGetValue(engine, out var list) && list.Count > 0 ? list[^1] : null;

    /// <summary>Presses the top popup's <see cref="Dismiss"/> when it was shown after <paramref name="since"/> (a
    /// <see cref="ShownCount"/>); false when there is no such popup or it has none.</summary>
    public static bool DismissTop(Engine engine, long since = 0)
    {
        if (Top(engine) is not { Dismiss: { } dismiss } top || top.ShownAt <= since) return false;
        dismiss();
        return true;
    }

    /// <summary>Shows the popup above its siblings (and on top of the popups shown before).</summary>
    public void Open()
    {
        GameObject.SetAsLastSibling();
        if (GameObject.ActiveInHierarchy) Raise();
        GameObject.SetActive(true);
        Opened?.Invoke();
    }

    private static long shownCount;

    /// <summary>A number that grows with every popup shown: compare <see cref="ShownAt"/> with it to tell whether a
    /// popup came up after something else did.</summary>
    public static long ShownCount => Interlocked.Read(ref shownCount);

    /// <summary>The value of <see cref="ShownCount"/> when this popup was last shown.</summary>
    public long ShownAt { get; private set; }

    private void Raise()
    {
        var list = shown.GetValue(Engine, _ => new List<Popup>());
        list.Remove(this);
        list.Add(this);
        ShownAt = Interlocked.Increment(ref shownCount);
    }

    protected internal override void OnEnable() => Raise();

    protected internal override void OnDisable()
    {
        if (shown.TryGetValue(Engine, out var list)) list.Remove(this);
    }

    /// <summary>Hides the popup.</summary>
    public void Close()
    {
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>Creates a closed popup under a UI parent: a full-canvas dimmed backdrop that holds the popup's content.</summary>
    public static Popup Create(GameObject parent, string name, Color? backdrop = null)
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<Image>();
        img.Color = backdrop ?? Skin.PopupBackdrop;
        img.RectTransform.Size = parent.Engine.CanvasSize;
        go.Position = System.Numerics.Vector3.Zero;
        go.SetActive(false);
        return go.AddComponent<Popup>();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        Opened = null;
        Closed = null;
        Dismiss = null;
    }
}
