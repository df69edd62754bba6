using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Desktop.Demo;

/// <summary>
/// A check of the window's key chords: a text field with the keyboard; at its sixth frame the scene asks the X server
/// for Shift down, Space down and up, Shift up, sent together so all reach the window before its next frame, and at
/// its thirtieth frame it writes "hangul on" or "hangul off" (the field's mode) and the field's text in brackets.
/// </summary>
public static class ChordProbeScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "chord-probe";

    internal static void Build(Engine.Engine engine)
    {
        var canvas = FormScene.Canvas(engine);
        DemoScene.Label(canvas, "Prompt", "키 확인: Shift+Space", new Vector2(0, 200), new Vector2(640, 40), 30, DemoScene.Paper);
        var box = DemoScene.Panel(canvas, "Field", new Vector2(0, 100), new Vector2(600, 64), Color.White);
        var shown = DemoScene.Label(box, "Text", "", Vector2.Zero, new Vector2(568, 64), 30, DemoScene.Ink, TextAnchor.MiddleLeft);
        var field = box.AddComponent<InputField>();
        field.TextComponent = shown.GetComponent<UIText>();
        box.AddComponent<Probe>().field = field;
    }

    private sealed class Probe : Component
    {
        public InputField? field;
        private int frames;

        protected override void Update()
        {
            frames++;
            if (field is null) return;
            if (frames == 2) field.ActivateInputField();
            if (frames == 6 && !FakeChord()) Console.Out.WriteLine("chord: no X test extension");
            if (frames == 30) Console.Out.WriteLine((field.HangulMode ? "hangul on" : "hangul off") + " [" + field.Value + "]");
        }
    }

    private static bool FakeChord() => XServer.With(display =>
    {
        uint shift = XServer.XKeysymToKeycode(display, 0xFFE1), space = XServer.XKeysymToKeycode(display, 0x20);
        XServer.XTestFakeKeyEvent(display, shift, 1, 0);
        XServer.XTestFakeKeyEvent(display, space, 1, 0);
        XServer.XTestFakeKeyEvent(display, space, 0, 0);
        XServer.XTestFakeKeyEvent(display, shift, 0, 0);
        XServer.XSync(display, 0);
        return true;
    });
}
