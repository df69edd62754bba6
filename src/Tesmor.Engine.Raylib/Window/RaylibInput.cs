using System.Numerics;
using Raylib_cs;

namespace Tesmor.Engine.Raylib.Window;

using RL = Raylib_cs.Raylib;

/// <summary>The mouse as the touch pointer and the keyboard into the focused input field.</summary>
/// <remarks>
/// Text comes as the characters the window system delivers (so a system input method works as well), plus the
/// editing keys the field needs. The field's own Hangul composition is switched with right Alt (where Korean
/// keyboards have their 한/영 key) or with Shift+Space; the space of that Shift+Space is not typed. Ctrl+V pastes
/// the clipboard's text, which goes in as it stands (never composed).
/// </remarks>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, Key Engine, bool Repeats)[] Keys =
    [
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
    ];

    private bool _releaseNext;
    private readonly List<KeyboardKey> _pressed = new();

    /// <summary>Starts looking for the window's button events (see <see cref="ButtonEvents"/>).</summary>
    public RaylibInput(bool buttonEvents = false)
    {
        if (buttonEvents) ButtonEvents.Prepare();
    }

    /// <inheritdoc />
    public void Poll(InputState state)
    {
        ButtonEvents.TryInstall();
        PollPointer(state);
        PollKeys(state);
    }

    private void PollPointer(InputState state)
    {
        // Window pixels: the engine maps them with the fit the window draws with.
        state.Pointer = RL.GetMousePosition();

        bool down = RL.IsMouseButtonDown(MouseButton.Left);
        if (ButtonEvents.Installed)
        {
            // One event per frame, so a press and a release that came between two frames show as a click: held for
            // one frame, then up. With none queued the state stands.
            state.PointerHeld = ButtonEvents.TryTake(out bool pressedNow) ? pressedNow : down;
            state.Wheel = RL.GetMouseWheelMove();
            return;
        }
        bool pressed = RL.IsMouseButtonPressed(MouseButton.Left);
        if (_releaseNext)
        {
            _releaseNext = false;
            state.PointerHeld = pressed || down;
        }
        else if (pressed && !down)
        {
            // Pressed and released between two frames: show it held for one frame so the click is not lost.
            state.PointerHeld = true;
            _releaseNext = true;
        }
        else
        {
            state.PointerHeld = down;
        }
        state.Wheel = RL.GetMouseWheelMove();
    }

    private void PollKeys(InputState state)
    {
        // Presses come from the window's key queue, so a key pressed and released between two frames still counts;
        // the held state would have lost it. Repeats of a held key come from the state.
        _pressed.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) _pressed.Add((KeyboardKey)k);
        foreach (var (rk, key, repeats) in Keys)
        {
            int times = 0;
            foreach (var p in _pressed) if (p == rk) times++;
            if (times == 0 && repeats && RL.IsKeyPressedRepeat(rk)) times = 1;
            for (int i = 0; i < times; i++) state.AddKey(key);
        }
        bool shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        bool ctrl = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        // The chords as the keys came (a Shift let go before the poll still counts), else as they are held now.
        bool shiftSpace = ButtonEvents.TakeShiftSpaces() > 0 || shift && _pressed.Contains(KeyboardKey.Space);
        bool paste = ButtonEvents.TakeCtrlVs() > 0 || ctrl && _pressed.Contains(KeyboardKey.V);
        if (_pressed.Contains(KeyboardKey.RightAlt) || shiftSpace)
            state.AddKey(Key.HangulToggle);

        bool swallowSpace = shiftSpace;
        for (int cp = RL.GetCharPressed(); cp > 0; cp = RL.GetCharPressed())
        {
            if (swallowSpace && cp == ' ')
            {
                swallowSpace = false;
                continue;
            }
            AddCodepoint(state, cp);
        }
        if (paste)
        {
            string? clip = RL.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip))
            {
                // One line only: the fields are single-line and Enter ends the edit.
                int end = clip.AsSpan().IndexOfAny('\n', '\r');
                state.AddPaste(end < 0 ? clip : clip[..end]);
            }
        }
    }

    private static void AddCodepoint(InputState state, int cp)
    {
        if (cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) return;
        if (cp <= 0xFFFF)
        {
            state.AddChar((char)cp);
            return;
        }
        string pair = char.ConvertFromUtf32(cp);
        state.AddChar(pair[0]);
        state.AddChar(pair[1]);
    }
}
