using System.Text;
using Tesmor.Engine.Text;

namespace Tesmor.Engine;

/// <summary>What an input field accepts.</summary>
public enum InputContentType { Standard, Password, IntegerNumber, Alphanumeric }

/// <summary>
/// A one-line text field. A click focuses it; typed text from the host goes in, Backspace removes, Enter ends the edit
/// and submits (<see cref="OnSubmit"/>: the form's primary action, or the next field), Tab moves to the next field
/// beside it.
/// The Hangul key switches to the field's own two-set Hangul composition, for typing Korean without a system input
/// method; the syllable being composed shows at the end, underlined, and is committed when the edit ends or the mode
/// switches back; pasted text goes in as it stands. A mark at the field's right end shows the mode: "가" for Hangul,
/// "A" for Latin letters.
/// </summary>
public sealed class InputField : Selectable
{
    private StringBuilder _text = new();
    private HangulComposer _composer = new();
    private string _shown = "";

    /// <summary>How a player switches the field's mode, for the first field that takes Korean text.</summary>
    public const string HangulHint = "한글/영문 전환: Shift+Space 또는 오른쪽 Alt";

    /// <summary>The mode mark at the field's right end ("가" or "A"), made when the field starts.</summary>
    public UIText? ModeMark { get; private set; }

    /// <summary>The line under the syllable being composed, made when the field starts; shown while composing.</summary>
    public Image? ComposingLine { get; private set; }

    /// <summary>The text shown in the field (the <see cref="Text"/> component that displays <see cref="Value"/>).</summary>
    public UIText? TextComponent { get; set; }

    /// <summary>Shown while the field is empty and not composing.</summary>
    public GameObject? Placeholder { get; set; }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>What the field accepts; a password shows as '*'.</summary>
    public InputContentType ContentType { get; set; }

    /// <summary>Listeners run with the text whenever it changes.</summary>
    public UIEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Listeners run with the text when editing ends (Enter, focus lost).</summary>
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Listeners run with the text when Enter ends the edit.</summary>
    public UIEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>Enter in this field runs <paramref name="action"/> (a form's primary action).</summary>
    public void SubmitsTo(Action action) => OnSubmit.AddListener(_ => action());

    /// <summary>Enter in this field moves the keyboard to <paramref name="next"/> (the next field of a form).</summary>
    public void SubmitsTo(InputField next) => OnSubmit.AddListener(_ => next.ActivateInputField());

    /// <summary>True while the field has the keyboard.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>True while Latin keys compose Hangul.</summary>
    public bool HangulMode { get; private set; }

    /// <summary>The syllable being composed (not yet part of <see cref="Value"/>).</summary>
    public string Composing => HangulMode ? _composer.Composing : "";

    /// <summary>The field's text (without the syllable being composed); setting it does not notify listeners.</summary>
    public string Value
    {
        get => _text.ToString();
        set
        {
            _text.Clear();
            Append(value ?? "", notify: false);
            Refresh();
        }
    }

    /// <summary>Takes the keyboard.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsActiveAndEnabled) return;
        Engine.Ui.Focus(this);
    }

    /// <summary>Gives up the keyboard, committing the composing syllable and notifying the end of the edit.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) Engine.Ui.Focus(null);
    }

    /// <summary>Switches between typed text and the field's own Hangul composition.</summary>
    public void ToggleHangul()
    {
        if (HangulMode) CommitComposing();
        HangulMode = !HangulMode;
        Refresh();
    }

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        if (!focused)
        {
            CommitComposing();
            Refresh();
            OnEndEdit.Invoke(_text.ToString());
        }
    }

    protected internal override void OnClick() => ActivateInputField();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    internal void HandleKeys(EngineInput input)
    {
        if (!IsFocused || !Interactable) return;
        var events = input.Events;
        for (var i = 0; i < events.Count && IsFocused; i++)
        {
            var e = events[i];
            switch (e.Key)
            {
                case null when e.Pasted: Paste(e.Char); break;
                case null: Type(e.Char); break;
                case Key.HangulToggle: ToggleHangul(); break;
                case Key.Backspace: Backspace(); break;
                case Key.Enter:
                    DeactivateInputField();
                    OnSubmit.Invoke(_text.ToString());
                    break;
                case Key.Tab: FocusNext(); break;
            }
        }
        Refresh();
    }

    // Tab: the keyboard goes to the next open field beside this one (in order, wrapping), as in any form.
    private void FocusNext()
    {
        if (GameObject.Parent is not { } parent) return;
        var fields = new List<InputField>();
        parent.GetComponentsInChildren(fields);
        fields.RemoveAll(f => !f.IsActiveAndEnabled || !f.Interactable);
        var at = fields.IndexOf(this);
        if (at < 0 || fields.Count < 2) return;
        Engine.Ui.Focus(fields[(at + 1) % fields.Count]);
    }

    private void Type(char ch)
    {
        if (char.IsControl(ch)) return;
        if (HangulMode && char.IsAsciiLetter(ch))
        {
            // A full field starts no syllable: it could not keep it.
            if (Full && _composer.Composing.Length == 0) return;
            if (_composer.Key(ch))
            {
                TakeCommitted();
                if (Full) DropComposing();
                return;
            }
        }
        if (HangulMode) CommitComposing();
        AppendOne(ch);
    }

    // Pasted text goes in as it stands, after the syllable being composed.
    private void Paste(char ch)
    {
        if (char.IsControl(ch)) return;
        CommitComposing();
        AppendOne(ch);
    }

    private void Backspace()
    {
        if (HangulMode && _composer.Backspace()) return;
        if (_text.Length == 0) return;
        _text.Length--;
        if (_text.Length > 0 && char.IsHighSurrogate(_text[^1])) _text.Length--;
        OnValueChanged.Invoke(_text.ToString());
    }

    private bool Full => CharacterLimit > 0 && _text.Length >= CharacterLimit;

    private void DropComposing()
    {
        _composer.Flush();
        _composer.Take();
    }

    private void CommitComposing()
    {
        _composer.Flush();
        TakeCommitted();
    }

    private void TakeCommitted()
    {
        var done = _composer.Take();
        if (done.Length > 0) Append(done, notify: true);
    }

    private void Append(string s, bool notify)
    {
        var changed = false;
        foreach (var ch in s) changed |= AppendCore(ch);
        if (changed && notify) OnValueChanged.Invoke(_text.ToString());
    }

    private void AppendOne(char ch)
    {
        if (AppendCore(ch)) OnValueChanged.Invoke(_text.ToString());
    }

    private bool AppendCore(char ch)
    {
        // A character of two halves goes in whole or not at all.
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit - (char.IsHighSurrogate(ch) ? 1 : 0)) return false;
        if (char.IsLowSurrogate(ch) && (_text.Length == 0 || !char.IsHighSurrogate(_text[^1]))) return false;
        if (ContentType == InputContentType.IntegerNumber && !(char.IsAsciiDigit(ch) || (ch == '-' && _text.Length == 0))) return false;
        if (ContentType == InputContentType.Alphanumeric && !char.IsAsciiLetterOrDigit(ch)) return false;
        _text.Append(ch);
        return true;
    }

    private void Refresh()
    {
        var composing = Composing;
        var full = composing.Length == 0 ? _text.ToString() : _text.ToString() + composing;
        if (ContentType == InputContentType.Password) full = new string('*', full.Length);
        if (full != _shown) _shown = full;
        if (TextComponent is not null) TextComponent.Value = Fitted(_shown, TextComponent);
        Placeholder?.SetActive(_shown.Length == 0);
        RefreshMarks(composing);
    }

    // The end of the text that fits in the room of the field's text left of the mode mark: a longer text shows
    // where it is being typed, never running under the mark or out of the field.
    private string Fitted(string full, UIText text)
    {
        if (full.Length == 0) return full;
        float room = Room(text);
        // Asked every frame while the field has the keyboard: measured again only when something changed.
        if (full == _fitFull && room == _fitRoom && text.FontSize == _fitSize) return _fitted;
        (_fitFull, _fitRoom, _fitSize) = (full, room, text.FontSize);
        return _fitted = Tail(full, room, text.FontSize);
    }

    private string _fitFull = "", _fitted = "";
    private float _fitRoom, _fitSize;

    private string Tail(string full, float room, float fontSize)
    {
        var metrics = Engine.Host.TextMetrics;
        if (metrics.Measure(full, fontSize).X <= room) return full;
        // The fewest characters dropped from the start, by halving: a handful of measures however long the text.
        int lo = 1, hi = full.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (metrics.Measure(full[mid..], fontSize).X <= room) hi = mid;
            else lo = mid + 1;
        }
        if (lo < full.Length && char.IsLowSurrogate(full[lo])) lo++;
        return full[lo..];
    }

    // The width from the text box's left edge to its right edge or to the mode mark, whichever comes first.
    private float Room(UIText text)
    {
        float box = text.RectTransform.Size.X;
        float left = text.GameObject.LocalPosition.X - box / 2;
        if (ModeMark is null || ModeMark.GameObject.Parent != text.GameObject.Parent) return box;
        float mark = ModeMark.GameObject.LocalPosition.X - ModeMark.RectTransform.Size.X / 2;
        return MathF.Max(0, MathF.Min(box, mark - left));
    }

    protected internal override void Start()
    {
        BuildMarks();
        Refresh();
    }

    // The mode mark and the composing line, children of the field in its text's colour.
    private void BuildMarks()
    {
        if (ModeMark is not null || TextComponent is not { } text) return;
        var size = GameObject.GetComponent<RectTransform>()?.Size ?? text.RectTransform.Size;
        var colour = text.Color;
        var mark = new GameObject("ModeMark", GameObject);
        ModeMark = mark.AddComponent<UIText>();
        ModeMark.FontSize = MathF.Max(14f, text.FontSize * 0.7f);
        ModeMark.Color = colour;
        ModeMark.Wrap = false;
        ModeMark.RectTransform.Size = new System.Numerics.Vector2(ModeMark.FontSize * 1.6f, size.Y);
        mark.LocalPosition = new System.Numerics.Vector3(size.X / 2 - ModeMark.FontSize, 0, 0);
        var line = new GameObject("ComposingLine", GameObject);
        ComposingLine = line.AddComponent<Image>();
        ComposingLine.Color = colour;
        ComposingLine.RaycastTarget = false;
        line.SetActive(false);
    }

    private void RefreshMarks(string composing)
    {
        if (ModeMark is null || ComposingLine is null || TextComponent is not { } text) return;
        ModeMark.Value = HangulMode ? "가" : "A";
        bool show = composing.Length > 0 && ContentType != InputContentType.Password;
        if (ComposingLine.GameObject.ActiveSelf != show) ComposingLine.GameObject.SetActive(show);
        if (!show) return;
        var metrics = Engine.Host.TextMetrics;
        // The shown text ends with the syllable being composed (its start may be cut, see Fitted).
        var shown = text.Value;
        var committed = shown.Length > composing.Length ? shown[..^composing.Length] : "";
        float before = committed.Length == 0 ? 0f : metrics.Measure(committed, text.FontSize).X;
        float all = metrics.Measure(shown, text.FontSize).X;
        float width = MathF.Max(2f, all - before);
        var box = text.RectTransform.Size;
        var origin = text.GameObject.LocalPosition;
        float start = text.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => origin.X - all / 2,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => origin.X + box.X / 2 - all,
            _ => origin.X - box.X / 2,
        };
        ComposingLine.RectTransform.Size = new System.Numerics.Vector2(width, 3f);
        ComposingLine.GameObject.LocalPosition = new System.Numerics.Vector3(start + before + width / 2, origin.Y - text.FontSize * 0.62f, 0);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        OnValueChanged = OnValueChanged.CloneFor(map);
        OnEndEdit = OnEndEdit.CloneFor(map);
        OnSubmit = OnSubmit.CloneFor(map);
        _composer = new HangulComposer();
        IsFocused = false;
        _text = new StringBuilder(_text.ToString());
    }
}
