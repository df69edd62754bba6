using System.Numerics;

namespace Tesmor.Engine.Headless;

/// <summary>Input injected by a test: presses at canvas points, typed text and keys, delivered at the next frame.</summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly Queue<(Vector2? At, bool Held)> _pointer = new();
    private readonly List<InputEvent> _events = new();
    private Vector2 _at;
    private bool _held;
    private float _wheel;

    /// <summary>The canvas point the pointer is at (top-left origin; the headless window is the canvas).</summary>
    public Vector2 Position => _at;

    /// <summary>Puts the pointer down at a canvas point in the next frame.</summary>
    public void Down(Vector2 canvasPoint) => _pointer.Enqueue((canvasPoint, true));

    /// <summary>Moves the held pointer in the next frame.</summary>
    public void Move(Vector2 canvasPoint) => _pointer.Enqueue((canvasPoint, _pointer.Count > 0 ? _pointer.Peek().Held : _held));

    /// <summary>Lifts the pointer in the next frame.</summary>
    public void Up() => _pointer.Enqueue((null, false));

    /// <summary>A press: down in the next frame, up in the one after.</summary>
    public void Press(Vector2 canvasPoint)
    {
        Down(canvasPoint);
        Up();
    }

    /// <summary>Types text in the next frame.</summary>
    public void Type(string text)
    {
        foreach (var c in text) _events.Add(new InputEvent(null, c));
    }

    /// <summary>Pastes text in the next frame, as the window does with the clipboard's text.</summary>
    public void Paste(string text)
    {
        foreach (var c in text) _events.Add(new InputEvent(null, c, Pasted: true));
    }

    /// <summary>Presses a key in the next frame.</summary>
    public void Key(Key key) => _events.Add(new InputEvent(key, '\0'));

    /// <summary>Turns the wheel in the next frame.</summary>
    public void Scroll(float notches) => _wheel += notches;

    public void Poll(InputState state)
    {
        if (_pointer.TryDequeue(out var p))
        {
            if (p.At is { } at) _at = at;
            _held = p.Held;
        }
        state.Pointer = _at;
        state.PointerHeld = _held;
        state.Wheel = _wheel;
        _wheel = 0;
        foreach (var e in _events)
        {
            if (e.Key is { } k) state.AddKey(k);
            else if (e.Pasted) state.AddPaste(e.Char.ToString());
            else state.AddChar(e.Char);
        }
        _events.Clear();
    }
}
