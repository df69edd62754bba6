using System.Runtime.InteropServices;

namespace Tesmor.Engine.Raylib.Window;

/// <summary>Loads the shared libraries the window's opening loads (the X client libraries, the GL loader and the Mesa
/// driver with its shader compiler) on a thread of their own, while the program reads its command line and settings.</summary>
/// <remarks>
/// Opening the window loads and links some forty libraries on the main thread, the driver and its compiler (tens of
/// megabytes, thousands of relocations and their static constructors) the most of it: on a machine whose cores are
/// all taken, that work alone is a good part of the window's opening. Loaded here first, the window's own loads find
/// them in memory. Each library is loaded the way its user would load it (the driver as the GL loader does, global and
/// bound at once) and stays loaded for the process' life; one that is missing is skipped, and the window then finds
/// what it needs as before.
/// </remarks>
public static partial class WindowLibraries
{
    private const int RtldNow = 0x2, RtldGlobal = 0x100;

    // What the window's toolkit and the GL loader open, in the order they do.
    private static readonly string[] Libraries =
    [
        "libX11.so.6", "libXrandr.so.2", "libXinerama.so.1", "libXcursor.so.1", "libXi.so.6", "libX11-xcb.so.1",
        "libGLX.so.0", "libGL.so.1", "libGLX_mesa.so.0",
    ];

    // The Mesa drivers of one build are one file under many names (a software one is always among them).
    private const string Driver = "swrast_dri.so";

    /// <summary>Starts loading them (on Linux; elsewhere nothing).</summary>
    public static void StartLoading()
    {
        if (!OperatingSystem.IsLinux()) return;
        new Thread(Load) { IsBackground = true, Name = "window libraries" }.Start();
    }

    private static void Load()
    {
        try
        {
            foreach (string name in Libraries)
                _ = Open(name, RtldNow);
            foreach (string dir in DriverDirectories())
            {
                string path = Path.Combine(dir, Driver);
                if (File.Exists(path) && Open(path, RtldNow | RtldGlobal) != 0) break;
            }
        }
        catch (DllNotFoundException)
        {
            // No C library to load with: the window loads its libraries itself.
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    // Where the GL loader looks for the Mesa drivers: the directories of LIBGL_DRIVERS_PATH when it is set (and then
    // those alone, so no second copy of the driver is ever loaded), else the system's.
    private static IEnumerable<string> DriverDirectories()
    {
        string? setting = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH");
        if (!string.IsNullOrEmpty(setting))
        {
            foreach (string dir in setting.Split(':', StringSplitOptions.RemoveEmptyEntries))
                yield return dir;
            yield break;
        }
        string triple = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "aarch64-linux-gnu" : "x86_64-linux-gnu";
        yield return $"/usr/lib/{triple}/dri";
        yield return "/usr/lib64/dri";
        yield return "/usr/lib/dri";
    }

    [LibraryImport("libc", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint Open(string file, int mode);
}
