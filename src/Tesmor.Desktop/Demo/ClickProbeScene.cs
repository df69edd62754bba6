using System.Globalization;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Desktop.Demo;

/// <summary>
/// A check of the window's input path: one button over the whole canvas; at its sixth frame the scene asks the X
/// server for a left press and release at the window's centre, sent together so both reach the window before its
/// next frame, and at its thirtieth frame it writes "clicks N" to standard output.
/// </summary>
public static class ClickProbeScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "click-probe";

    internal static void Build(Engine.Engine engine)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Size = engine.CanvasSize;
        DemoScene.Panel(canvas, "Felt", Vector2.Zero, engine.CanvasSize, DemoScene.Felt).GetComponent<Image>()!.RaycastTarget = false;
        // The kit's button over the window's centre, saying what the probe does and what it has counted.
        var target = Kit.Button(canvas, "Target", "", Vector2.Zero, () => { }, ButtonStyle.Secondary, new Vector2(640, 360)).GameObject;
        var probe = target.AddComponent<Probe>();
        target.GetComponent<Button>()!.OnClickEvent.AddListener(() => probe.clicks++);
        Kit.Label(target, "what", "입력 확인: 창 가운데를 누릅니다", new Vector2(0, 80), new Vector2(600, 60), 32, AppSkin.Ink).Bold = true;
        probe.count = Kit.Label(target, "count", "clicks 0", new Vector2(0, -30), new Vector2(400, 90), 64, AppSkin.Accent);
        probe.count.Bold = true;
    }

    private sealed class Probe : Component
    {
        public int clicks;
        public UIText? count;
        private int frames;

        protected override void Update()
        {
            frames++;
            if (count is not null) count.Value = "clicks " + clicks.ToString(CultureInfo.InvariantCulture);
            if (frames == 6 && !FakeClick.AtWindowCentre()) Console.Out.WriteLine("clicks: no X test extension");
            if (frames == 30) Console.Out.WriteLine("clicks " + clicks.ToString(CultureInfo.InvariantCulture));
        }
    }

    // A press and release at the window's centre through the X test extension, flushed at once.
    private static class FakeClick
    {
        public static bool AtWindowCentre() => XServer.With(display =>
        {
            var at = Raylib_cs.Raylib.GetWindowPosition();
            int x = (int)at.X + Raylib_cs.Raylib.GetScreenWidth() / 2, y = (int)at.Y + Raylib_cs.Raylib.GetScreenHeight() / 2;
            XServer.XTestFakeMotionEvent(display, -1, x, y, 0);
            XServer.XSync(display, 0);
            XServer.XTestFakeButtonEvent(display, 1, 1, 0);
            XServer.XTestFakeButtonEvent(display, 1, 0, 0);
            XServer.XSync(display, 0);
            return true;
        });
    }
}
