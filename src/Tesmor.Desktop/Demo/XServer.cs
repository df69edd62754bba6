using System.Runtime.InteropServices;

namespace Tesmor.Desktop.Demo;

/// <summary>The few X server calls the window probes make: fake input through the X test extension, a window laid
/// over the game's, a pixel read back.</summary>
internal static class XServer
{
    /// <summary>Runs <paramref name="act"/> on a connection to the X server, closed after it; false without one (not
    /// Linux, no window, no X library or extension) or when <paramref name="act"/> says so.</summary>
    public static bool With(Func<nint, bool> act)
    {
        if (!OperatingSystem.IsLinux() || !Raylib_cs.Raylib.IsWindowReady()) return false;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return false;
            try
            {
                return act(display);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libX11.so.6")] public static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] public static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] public static extern int XSync(nint display, int discard);
    [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(nint display, ulong keysym);
    [DllImport("libX11.so.6")] public static extern ulong XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] public static extern ulong XCreateSimpleWindow(nint display, ulong parent, int x, int y, uint width, uint height,
        uint border, ulong borderPixel, ulong background);
    [DllImport("libX11.so.6")] public static extern int XMapRaised(nint display, ulong window);
    [DllImport("libX11.so.6")] public static extern int XDestroyWindow(nint display, ulong window);
    [DllImport("libX11.so.6")] public static extern nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport("libX11.so.6")] public static extern int XFree(nint data);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(nint display, uint keycode, int press, ulong delay);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(nint display, uint button, int press, ulong delay);
}
