using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CityDrive.Engine.Input;
using CityDrive.Engine.Services;

namespace CityDrive.Desktop.Input;

/// <summary>
/// Catches every mouse-button press and release as the window system reports it, with the pointer position at
/// that moment. raylib itself only keeps the state of each button, which it reads once per frame, so a press and
/// release that both arrive before the next frame (a touchpad tap, a fast click) would never be seen.
/// <para>
/// raylib keeps GLFW inside its library without exporting it, so the GLFW functions are found through the
/// library file's symbol table. The game's handler is put in front of raylib's own, which still runs for each event.
/// Where the functions cannot be found, nothing is hooked and buttons are read once a frame as before.
/// </para>
/// </summary>
internal static unsafe class PointerEventHook
{
    private const int ButtonCount = 3;

    private static readonly Lock gate = new();
    private static readonly List<(int Button, bool Down, double X, double Y)> pending = [];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    private static delegate* unmanaged[Cdecl]<IntPtr, double*, double*, void> getCursorPos;
    private static IntPtr hookedWindow;

    /// <summary>True once the handler is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the handler in place for the window raylib opened (call after InitWindow, on the game thread).</summary>
    public static void Install(ILog log)
    {
        Installed = false;
        string? problem = TryInstall();
        if (problem is not null)
            log.Info($"Input: {problem}; mouse buttons are read once a frame, so a click quicker than a frame can be missed.");
    }

    /// <summary>Forgets the window, which raylib is closing (a new window may get the same address).</summary>
    public static void WindowClosed()
    {
        hookedWindow = IntPtr.Zero;
        previous = null;
        Installed = false;
        lock (gate)
            pending.Clear();
    }

    /// <summary>Hands the presses and releases since the last call to <paramref name="input"/>, in order; the pointer's y is turned to a bottom-left origin.</summary>
    public static void Drain(InputState input, float windowHeight)
    {
        lock (gate)
        {
            foreach (var (button, down, x, y) in pending)
                input.QueuePointerButton(button, down, new Vector2((float)x, windowHeight - (float)y));
            pending.Clear();
        }
    }

    private static string? TryInstall()
    {
        if (!OperatingSystem.IsLinux())
            return "no window-system hook on this system";
        string? path = LoadedLibraryPath("libraylib.so");
        if (path is null)
            return "the raylib library was not found among the loaded libraries";
        Dictionary<string, ulong> symbols;
        try
        {
            symbols = ElfSymbols.Read(path, ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwGetCursorPos"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            return $"the symbols of {path} could not be read ({e.Message})";
        }
        if (symbols.Count < 4)
            return $"{path} does not list the window-system functions";
        if (!NativeLibrary.TryLoad(path, out IntPtr library) || !NativeLibrary.TryGetExport(library, "InitWindow", out IntPtr initWindow))
            return $"{path} could not be opened";
        nint loadBase = initWindow - (nint)symbols["InitWindow"];
        var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(loadBase + (nint)symbols["glfwGetCurrentContext"]);
        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(loadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
        IntPtr window = currentContext();
        if (window == IntPtr.Zero)
            return "no window is open";
        getCursorPos = (delegate* unmanaged[Cdecl]<IntPtr, double*, double*, void>)(loadBase + (nint)symbols["glfwGetCursorPos"]);
        // Installed twice on one window, the handler would end up calling itself.
        if (window != hookedWindow)
            previous = setCallback(window, &OnButton);
        hookedWindow = window;
        Installed = true;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        try
        {
            if (button is >= 0 and < ButtonCount && action is 0 or 1)
            {
                double x = 0, y = 0;
                getCursorPos(window, &x, &y);
                lock (gate)
                    pending.Add((button, action == 1, x, y));
            }
        }
        catch (Exception)
        {
            // Nothing may escape into native code; raylib still sees the event below.
        }
        if (previous is not null)
            previous(window, button, action, mods);
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/', StringComparison.Ordinal);
                if (slash >= 0 && Path.GetFileName(line[slash..]) == fileName)
                    return line[slash..];
            }
        }
        catch (IOException)
        {
        }
        return null;
    }

    /// <summary>Reads function addresses from the symbol table of a 64-bit little-endian ELF file.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, string[] names)
        {
            byte[] f = File.ReadAllBytes(path);
            if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
                throw new InvalidDataException("not a 64-bit little-endian ELF file");
            var span = f.AsSpan();
            long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
            int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (int i = 0; i < sectionCount; i++)
            {
                var section = span.Slice((int)(sectionsAt + ((long)i * sectionSize)), 64);
                if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != 2) // SHT_SYMTAB
                    continue;
                long symbolsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
                long symbolsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
                var strings = span.Slice((int)(sectionsAt + ((long)link * sectionSize)), 64);
                long stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
                for (long s = symbolsAt; s + 24 <= symbolsAt + symbolsSize; s += 24)
                {
                    var symbol = span.Slice((int)s, 24);
                    if ((symbol[4] & 0xF) != 2) // STT_FUNC
                        continue;
                    int nameAt = (int)(stringsAt + BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                    int end = span[nameAt..].IndexOf((byte)0);
                    string name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    if (value != 0 && wanted.Contains(name))
                        found[name] = value;
                }
            }
            return found;
        }
    }
}
