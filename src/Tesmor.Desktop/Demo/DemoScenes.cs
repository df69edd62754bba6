using Tesmor.Desktop.Autoplay;
using Tesmor.Game.Visual;

namespace Tesmor.Desktop.Demo;

/// <summary>The program's own sample scenes in the registry: the demo, the busy table, the effects, the online table
/// playing by itself, the sample form and the input check.</summary>
public static class DemoScenes
{
    /// <summary>Adds them to <see cref="VisualScenes"/> (once; later calls do nothing).</summary>
    public static void Register()
    {
        VisualScenes.TryAdd(DemoScene.Name, "every card face and the back, Korean texts and a Hangul input field", e =>
        {
            DemoScene.EnsureSprites(e);
            DemoScene.Build(e);
        });
        VisualScenes.TryAdd(BusyScene.Name, "all 57 faces gliding, 40 texts and 10 panels (the window benchmark's scene)", e =>
        {
            DemoScene.EnsureSprites(e);
            BusyScene.Build(e);
        });
        VisualScenes.TryAdd(EffectsScene.Name, "every effect, banner, scroll, caption and plate picture of the table, and every badge and icon of the pages", e =>
        {
            DemoScene.EnsureSprites(e);
            EffectsScene.Build(e);
        });
        VisualScenes.TryAdd(FormScene.Name, "a sample form: a name field and a button, answered by a greeting page", FormScene.Build);
        VisualScenes.TryAdd(FormScene.DoneName, "the sample form's greeting page", FormScene.BuildDone);
        VisualScenes.TryAdd("online-play", "the online table playing game after game by itself against a bot seat", e => MultiSelfPlay.Build(e));
        VisualScenes.TryAdd(CoverProbeScene.Name, "a check of the window's picture: a window laid over it and taken away, then \"bar RRGGBB\", the colour left on its bar", CoverProbeScene.Build);
        VisualScenes.TryAdd(ChordProbeScene.Name, "a check of the window's key chords: Shift+Space sent within one frame to a field, then \"hangul on\" or \"hangul off\"", ChordProbeScene.Build);
        VisualScenes.TryAdd(ClickProbeScene.Name, "a check of the window's input: a press and release sent within one frame, then \"clicks N\"", ClickProbeScene.Build);
    }
}
