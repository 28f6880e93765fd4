using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CityDrive.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Hosting;

/// <summary>
/// Sends raylib's own warnings and errors (a shader that fails to compile, a texture that cannot load) to the
/// game's log under the matching subsystem ("Render: raylib: SHADER: ..."), instead of raylib's bare console lines.
/// </summary>
internal static unsafe class RaylibLog
{
    // raylib calls back through a plain function pointer, so the target lives in a static slot.
    private static ILog? target;

    /// <summary>Routes raylib's lines of warning level and above to <paramref name="log"/>; call before InitWindow.</summary>
    public static void Attach(ILog log)
    {
        target = log;
        SetTraceLogCallback(&OnLine);
        SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>The game's subsystem for a raylib line, from raylib's own prefix ("AUDIO:", "GLFW:"...).</summary>
    internal static string Subsystem(string text) =>
        text.StartsWith("AUDIO", StringComparison.Ordinal) ? "Audio"
        : text.StartsWith("GLFW", StringComparison.Ordinal) || text.StartsWith("DISPLAY", StringComparison.Ordinal)
            || text.StartsWith("PLATFORM", StringComparison.Ordinal) || text.StartsWith("X11", StringComparison.Ordinal) ? "Window"
        : text.StartsWith("FILEIO", StringComparison.Ordinal) ? "Files"
        : "Render";

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, IntPtr args);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            const int size = 2048;
            byte* buffer = stackalloc byte[size];
            string text = vsnprintf(buffer, size, format, (IntPtr)args) >= 0
                ? Marshal.PtrToStringUTF8((IntPtr)buffer) ?? ""
                : Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
            string line = $"{Subsystem(text)}: raylib: {text}";
            if (level >= (int)TraceLogLevel.Error)
                target?.Error(line);
            else
                target?.Info(line);
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a lost log line is the lesser harm.
        }
    }
}
