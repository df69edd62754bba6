using System.Runtime.InteropServices;
using Tesmor.Engine.Raylib.Rendering;

namespace Tesmor.Engine.Raylib.Window;

/// <summary>Shows parts of the window's back buffer instead of swapping the whole of it, on a software GL under X.</summary>
/// <remarks>
/// A software GL does on the CPU what a graphics card does for nothing: scaling the canvas into the whole window
/// and sending every pixel of it to the X server, each frame, costs more than drawing the few rectangles that
/// changed. With GLX_MESA_copy_sub_buffer the back buffer is never swapped, so it keeps the last picture whole; a
/// frame draws only the changed rectangles into it and copies those to the window. Only where the renderer is a
/// software one (a card's swap is cheap and waits for the display's refresh) and the extension is there.
/// </remarks>
internal sealed unsafe class SubBufferShow
{
    private readonly nint _display;
    private readonly nint _drawable;
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copy;

    private SubBufferShow(nint display, nint drawable, delegate* unmanaged<nint, nint, int, int, int, int, void> copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = copy;
    }

    /// <summary>The way for the window whose GL context is current, or null where swapping is the way.</summary>
    public static SubBufferShow? ForCurrentWindow()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out nint gl)) return null;
        try
        {
            if (!Export(gl, "glGetString", out var getString) || !Export(gl, "glXGetCurrentDisplay", out var currentDisplay)
                || !Export(gl, "glXGetCurrentDrawable", out var currentDrawable) || !Export(gl, "glXQueryExtensionsString", out var extensions)
                || !Export(gl, "glXGetProcAddressARB", out var procAddress))
                return null;
            const uint Renderer = 0x1F01;
            string renderer = Marshal.PtrToStringUTF8(((delegate* unmanaged<uint, nint>)getString)(Renderer)) ?? "";
            if (!IsSoftware(renderer)) return null;
            nint display = ((delegate* unmanaged<nint>)currentDisplay)();
            nint drawable = ((delegate* unmanaged<nint>)currentDrawable)();
            if (display == 0 || drawable == 0) return null;
            string glx = Marshal.PtrToStringUTF8(((delegate* unmanaged<nint, int, nint>)extensions)(display, DefaultScreen(display))) ?? "";
            if (!glx.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            nint copy;
            fixed (byte* name = "glXCopySubBufferMESA\0"u8)
                copy = ((delegate* unmanaged<byte*, nint>)procAddress)(name);
            return copy == 0 ? null : new SubBufferShow(display, drawable, (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>True for the renderer names of Mesa's software rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>Copies a rectangle of the back buffer (window pixels, from the top-left) to the window.</summary>
    public void Copy(PixelBox box, int windowHeight)
    {
        if (box.IsEmpty) return;
        // GLX counts rows from the bottom.
        _copy(_display, _drawable, box.X0, windowHeight - box.Y1, box.X1 - box.X0, box.Y1 - box.Y0);
    }

    private static bool Export(nint library, string name, out nint address) => NativeLibrary.TryGetExport(library, name, out address);

    private static int DefaultScreen(nint display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11) || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out nint f)) return 0;
        return ((delegate* unmanaged<nint, int>)f)(display);
    }
}
