using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Desktop.Demo;

/// <summary>
/// A check of the window's picture after another window lay over it: a still page; at its sixth frame the scene puts
/// a red window of its own over the whole game window, at its twelfth it takes it away, and at its fortieth it reads
/// back from the X server the screen's pixel at the window's left edge, halfway down (on the bar of a window wider
/// than the canvas) and writes "bar RRGGBB" to standard output.
/// </summary>
public static class CoverProbeScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "cover-probe";

    internal static void Build(Engine.Engine engine)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Size = engine.CanvasSize;
        DemoScene.Panel(canvas, "Felt", Vector2.Zero, engine.CanvasSize, DemoScene.Felt).GetComponent<Image>()!.RaycastTarget = false;
        Kit.Label(canvas, "what", "창 확인: 다른 창이 덮었다 사라집니다", Vector2.Zero, new Vector2(600, 60), 32, AppSkin.Paper).Bold = true;
        canvas.AddComponent<Probe>();
    }

    private sealed class Probe : Component
    {
        private int frames;
        private nint display;
        private ulong cover;

        protected override void Update()
        {
            frames++;
            if (!OperatingSystem.IsLinux() || !Raylib_cs.Raylib.IsWindowReady()) return;
            try
            {
                if (frames == 6) Cover();
                if (frames == 12) Uncover();
                if (frames == 40) Console.Out.WriteLine("bar " + BarPixel().ToString("x6", CultureInfo.InvariantCulture));
            }
            catch (DllNotFoundException)
            {
                if (frames == 40) Console.Out.WriteLine("bar: no X library");
            }
        }

        private void Cover()
        {
            display = XServer.XOpenDisplay(0);
            if (display == 0) return;
            var at = Raylib_cs.Raylib.GetWindowPosition();
            cover = XServer.XCreateSimpleWindow(display, XServer.XDefaultRootWindow(display), (int)at.X, (int)at.Y,
                (uint)Raylib_cs.Raylib.GetScreenWidth(), (uint)Raylib_cs.Raylib.GetScreenHeight(), 0, 0, 0xFF0000);
            XServer.XMapRaised(display, cover);
            XServer.XSync(display, 0);
        }

        private void Uncover()
        {
            if (display == 0) return;
            XServer.XDestroyWindow(display, cover);
            XServer.XSync(display, 0);
            XServer.XCloseDisplay(display);
            display = 0;
        }

        // The screen's pixel as 0xRRGGBB (a 24-bit screen keeps 32 bits a pixel, blue first).
        private static int BarPixel()
        {
            var d = XServer.XOpenDisplay(0);
            if (d == 0) return -1;
            try
            {
                var at = Raylib_cs.Raylib.GetWindowPosition();
                var image = XServer.XGetImage(d, XServer.XDefaultRootWindow(d), (int)at.X + 2, (int)at.Y + Raylib_cs.Raylib.GetScreenHeight() / 2, 1, 1, ~0UL, 2);
                if (image == 0) return -1;
                var data = Marshal.ReadIntPtr(image, 16);
                int pixel = Marshal.ReadInt32(data) & 0xFFFFFF;
                XServer.XFree(data);
                XServer.XFree(image);
                return pixel;
            }
            finally
            {
                XServer.XCloseDisplay(d);
            }
        }
    }
}
