using System.Runtime.InteropServices;

namespace Tesmor.Engine.Raylib.Window;

/// <summary>How Mesa's software rasteriser is set up, before the window's GL opens.</summary>
/// <remarks>
/// The rasteriser splits each batch of drawing among threads of its own, by default one a core, and every thread
/// meets the others at the batch's end: a frame is shown only once each of them has been scheduled. A frame that moves
/// a few cards changes a few dozen of the canvas's tiles, so most of those threads have next to nothing to do but
/// wake up, and on a busy machine the frame waits for the last of them to get a core. A few threads draw such a frame
/// as fast and a whole canvas still well within a refresh, at less CPU. A graphics card's driver ignores the setting.
/// </remarks>
public static unsafe class SoftwareRaster
{
    /// <summary>The most rasteriser threads, unless LP_NUM_THREADS says otherwise.</summary>
    public const int MostThreads = 6;

    /// <summary>Sets the rasteriser's threads for the GL about to open (nothing where the player set them).</summary>
    public static void LimitThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") is not null) return;
        int threads = Math.Min(MostThreads, Environment.ProcessorCount);
        try
        {
            // The GL reads the C library's environment, which the runtime's own copy does not reach.
            byte[] value = System.Text.Encoding.ASCII.GetBytes(threads.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\0");
            fixed (byte* name = "LP_NUM_THREADS\0"u8)
            fixed (byte* v = value)
                SetEnv(name, v, 0);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(byte* name, byte* value, int overwrite);
}
