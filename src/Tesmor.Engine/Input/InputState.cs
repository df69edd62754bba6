using System.Numerics;

namespace Tesmor.Engine;

/// <summary>Keys the engine reads (text arrives separately as typed characters).</summary>
public enum Key
{
    Backspace, Enter, Escape, Tab, Delete, Left, Right, Up, Down, Home, End,
    /// <summary>Switches an input field between typed text and its own Hangul composition.</summary>
    HangulToggle,
}

/// <summary>One key press or typed character, in the order the user made them; <paramref name="Pasted"/> for a
/// character of pasted text, which goes in as it stands.</summary>
public readonly record struct InputEvent(Key? Key, char Char, bool Pasted = false);

/// <summary>The input a host reports for one frame: pointer in window pixels, wheel, keys pressed, text typed.</summary>
public sealed class InputState
{
    private readonly List<Key> _keys = new();
    private readonly List<char> _text = new();
    private readonly List<InputEvent> _events = new();

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>True while the primary button (or first touch) is held.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>Wheel notches since the last poll (positive: away from the user).</summary>
    public float Wheel { get; set; }

    /// <summary>Keys pressed since the last poll.</summary>
    public IReadOnlyList<Key> KeysDown => _keys;

    /// <summary>Characters typed since the last poll.</summary>
    public IReadOnlyList<char> Typed => _text;

    /// <summary>Keys and characters in the order they were made.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>Reports a key press.</summary>
    public void AddKey(Key key)
    {
        _keys.Add(key);
        _events.Add(new InputEvent(key, '\0'));
    }

    /// <summary>Reports a typed character.</summary>
    public void AddChar(char c)
    {
        _text.Add(c);
        _events.Add(new InputEvent(null, c));
    }

    /// <summary>Reports pasted text: characters that go in as they stand, never composed.</summary>
    public void AddPaste(string text)
    {
        foreach (var c in text)
        {
            _text.Add(c);
            _events.Add(new InputEvent(null, c, Pasted: true));
        }
    }

    internal void BeginPoll()
    {
        _keys.Clear();
        _text.Clear();
        _events.Clear();
        Wheel = 0f;
    }
}

/// <summary>The frame's input as screens read it: pointer in canvas units (centre origin, y up), presses, keys, text.</summary>
public sealed class EngineInput
{
    private readonly Engine _engine;
    private readonly InputState _state = new();
    private bool _held, _down, _up;
    private char[] _typed = new char[32];
    private int _typedCount;

    internal EngineInput(Engine engine) => _engine = engine;

    /// <summary>Pointer position in canvas units, origin at the canvas centre, y up (UI coordinates).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer position in canvas units from the top-left corner, y down (draw-list coordinates).</summary>
    public Vector2 PointerCanvas { get; private set; }

    /// <summary>True in the frame the primary button went down (button 0 only; other buttons are never down).</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && _down;

    /// <summary>True while the primary button is held.</summary>
    public bool GetMouseButton(int button) => button == 0 && _held;

    /// <summary>True in the frame the primary button went up.</summary>
    public bool GetMouseButtonUp(int button) => button == 0 && _up;

    /// <summary>Wheel notches this frame.</summary>
    public float Wheel { get; private set; }

    /// <summary>True when the key was pressed this frame.</summary>
    public bool GetKeyDown(Key key)
    {
        var keys = _state.KeysDown;
        for (var i = 0; i < keys.Count; i++) if (keys[i] == key) return true;
        return false;
    }

    /// <summary>Keys and characters of this frame in the order they were made.</summary>
    public IReadOnlyList<InputEvent> Events => _state.Events;

    /// <summary>Characters typed this frame.</summary>
    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedCount);

    internal void Poll()
    {
        _state.BeginPoll();
        _engine.Host.Input.Poll(_state);
        var was = _held;
        _held = _state.PointerHeld;
        _down = _held && !was;
        _up = !_held && was;
        Wheel = _state.Wheel;
        var canvas = _engine.CanvasSize;
        var box = Letterbox.Fit(_engine.Host.WindowSize, canvas);
        PointerCanvas = box.WindowToCanvas(_state.Pointer);
        PointerPosition = new Vector2(PointerCanvas.X - canvas.X / 2f, canvas.Y / 2f - PointerCanvas.Y);
        var typed = _state.Typed;
        if (_typed.Length < typed.Count) _typed = new char[typed.Count * 2];
        for (var i = 0; i < typed.Count; i++) _typed[i] = typed[i];
        _typedCount = typed.Count;
    }
}
