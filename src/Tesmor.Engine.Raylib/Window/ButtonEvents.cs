using System.Runtime.InteropServices;

namespace Tesmor.Engine.Raylib.Window;

/// <summary>
/// The mouse button events of the window, in the order the window system delivered them, the key chords the app reads
/// with the modifier they were pressed with, and the window system's word that part of the window's picture was lost
/// (another window lay over it).
/// </summary>
/// <remarks>
/// raylib keeps only the button's state after each poll, so a press and release that arrive in the same poll (a quick
/// click, a touchpad tap) leave no trace there. The window library inside raylib calls a button callback for every
/// event; its setter is not exported, so it is found in the library's symbol table, and our callback counts each
/// event and hands it on to raylib's. Where the symbol is missing (a stripped library, another platform) nothing is
/// installed and <see cref="Installed"/> stays false. raylib sets no refresh callback, so the lost picture is only
/// known through the one installed here the same way.
/// </remarks>
internal static unsafe class ButtonEvents
{
    private static delegate* unmanaged<nint, int, int, int, void> _previous;
    private static delegate* unmanaged<nint, void> _previousRefresh;
    private static delegate* unmanaged<nint, int, int, int, int, void> _previousKey;
    private static int _shiftSpaces, _ctrlVs;

    /// <summary>Shift+Space presses since the last take, each with the Shift it was pressed with (raylib keeps only
    /// the keys' state after each poll, so a chord let go within one poll shows no Shift there).</summary>
    public static int TakeShiftSpaces()
    {
        int n = _shiftSpaces;
        _shiftSpaces = 0;
        return n;
    }

    /// <summary>Ctrl+V presses since the last take, the same way.</summary>
    public static int TakeCtrlVs()
    {
        int n = _ctrlVs;
        _ctrlVs = 0;
        return n;
    }
    private static readonly Queue<bool> _events = new();

    /// <summary>Most events kept between two frames; older ones are dropped.</summary>
    public const int MaxQueued = 32;

    /// <summary>True once the callback is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Takes the next event of the left button: true a press, false a release; false when none is queued.</summary>
    public static bool TryTake(out bool pressed)
    {
        pressed = false;
        if (_events.Count == 0) return false;
        pressed = _events.Dequeue();
        return true;
    }

    /// <summary>True once the window system said part of the window's picture was lost; the window clears it when it
    /// shows a whole picture.</summary>
    public static bool Damaged { get; set; }

    private static Task<(nint set, nint current, nint refresh, nint key)>? _found;

    /// <summary>Starts looking for the window library's functions in raylib's file (off the frame loop).</summary>
    public static void Prepare()
    {
        if (_found is not null || !OperatingSystem.IsLinux()) return;
        _found = Task.Run(Find);
    }

    /// <summary>Installs the callback on the current window once the functions are found (call on the window's
    /// thread, each frame until <see cref="Installed"/>); nothing when they cannot be found.</summary>
    public static void TryInstall()
    {
        if (Installed || _found is not { IsCompleted: true } found) return;
        _found = Task.FromResult<(nint, nint, nint, nint)>((0, 0, 0, 0));
        if (!found.IsCompletedSuccessfully || found.Finished().set == 0) return;
        var (setAddress, currentAddress, refreshAddress, keyAddress) = found.Finished();
        var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)setAddress;
        var window = ((delegate* unmanaged<nint>)currentAddress)();
        if (window == 0) return;
        _previous = set(window, &OnButton);
        if (refreshAddress != 0)
            _previousRefresh = ((delegate* unmanaged<nint, delegate* unmanaged<nint, void>, delegate* unmanaged<nint, void>>)refreshAddress)(window, &OnRefresh);
        if (keyAddress != 0)
            _previousKey = ((delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, int, void>, delegate* unmanaged<nint, int, int, int, int, void>>)keyAddress)(window, &OnKey);
        Installed = true;
    }

    private static (nint, nint, nint, nint) Find()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return (0, 0, 0, 0);
            if (!NativeLibrary.TryGetExport(lib, "PollInputEvents", out var known)) return (0, 0, 0, 0);
            Dl_info info;
            if (dladdr(known, &info) == 0 || info.dli_fname == 0) return (0, 0, 0, 0);
            var file = Marshal.PtrToStringUTF8(info.dli_fname);
            if (file is null) return (0, 0, 0, 0);
            var symbols = ElfSymbols.Read(file, "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "PollInputEvents", "glfwSetWindowRefreshCallback", "glfwSetKeyCallback");
            // The file must be the one loaded: its exported function lands where the loader put it.
            if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var set) || !symbols.TryGetValue("glfwGetCurrentContext", out var current)
                || !symbols.TryGetValue("PollInputEvents", out var poll) || info.dli_fbase + (nint)poll != known) return (0, 0, 0, 0);
            nint refresh = symbols.TryGetValue("glfwSetWindowRefreshCallback", out var r) ? info.dli_fbase + (nint)r : 0;
            nint key = symbols.TryGetValue("glfwSetKeyCallback", out var k) ? info.dli_fbase + (nint)k : 0;
            return (info.dli_fbase + (nint)set, info.dli_fbase + (nint)current, refresh, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or OverflowException
            or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            // Without the tap the window reads the button's state, as before.
            return (0, 0, 0, 0);
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == 0 && action is 0 or 1)
        {
            if (_events.Count >= MaxQueued) _events.Dequeue();
            _events.Enqueue(action == 1);
        }
        if (_previous != null) _previous(window, button, action, mods);
    }

    private const int KeySpace = 32, KeyV = 86, Press = 1, ModShift = 1, ModControl = 2;

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (action == Press && key == KeySpace && (mods & ModShift) != 0) _shiftSpaces++;
        if (action == Press && key == KeyV && (mods & ModControl) != 0) _ctrlVs++;
        if (_previousKey != null) _previousKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnRefresh(nint window)
    {
        Damaged = true;
        if (_previousRefresh != null) _previousRefresh(window);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Dl_info
    {
        public nint dli_fname;
        public nint dli_fbase;
        public nint dli_sname;
        public nint dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, Dl_info* info);
}

/// <summary>Reads the values of named symbols from an ELF64 file's full symbol table (local symbols included).</summary>
internal static class ElfSymbols
{
    /// <summary>The offsets from the load base of those of <paramref name="names"/> the file defines.</summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            throw new InvalidDataException("not a little-endian ELF64 file");
        ulong shoff = BitConverter.ToUInt64(bytes, 0x28);
        int shentsize = BitConverter.ToUInt16(bytes, 0x3A), shnum = BitConverter.ToUInt16(bytes, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            long sh = checked((long)shoff + (long)i * shentsize);
            if (sh + 64 > bytes.Length) throw new InvalidDataException("section header out of the file");
            if (BitConverter.ToUInt32(bytes, (int)sh + 4) != 2) continue; // SHT_SYMTAB
            long offset = (long)BitConverter.ToUInt64(bytes, (int)sh + 0x18), size = (long)BitConverter.ToUInt64(bytes, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(bytes, (int)sh + 0x28);
            long strh = checked((long)shoff + (long)link * shentsize);
            long stroff = (long)BitConverter.ToUInt64(bytes, (int)strh + 0x18), strsize = (long)BitConverter.ToUInt64(bytes, (int)strh + 0x20);
            if (offset + size > bytes.Length || stroff + strsize > bytes.Length) throw new InvalidDataException("symbol table out of the file");
            var strings = span.Slice((int)stroff, (int)strsize);
            for (long s = offset; s + 24 <= offset + size; s += 24)
            {
                int name = (int)BitConverter.ToUInt32(bytes, (int)s);
                if (name <= 0 || name >= strings.Length) continue;
                var rest = strings[name..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var text = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (Array.IndexOf(names, text) < 0) continue;
                ulong value = BitConverter.ToUInt64(bytes, (int)s + 8);
                if (value != 0) found[text] = value;
            }
        }
        return found;
    }
}
