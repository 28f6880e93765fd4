using System.Runtime.InteropServices;

namespace CityDrive.Engine.Services;

/// <summary>
/// Tells an ordinary file from whatever else may stand under a file's name: a folder, a named pipe, a socket or a
/// device. Opening a named pipe waits until something writes into it (or reads from it), and reading a device may
/// never end, so every file the game opens is looked at here first. Links are followed.
/// </summary>
public static partial class OrdinaryFile
{
    /// <summary>
    /// Null when nothing is at <paramref name="path"/> or it is an ordinary file (or cannot be looked at, in which case
    /// opening it fails on its own); else what it is, in words for a message: "a folder", "a named pipe", ...
    /// </summary>
    public static string? NotOrdinary(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            return Kind(path) switch
            {
                null or Regular => null,
                Folder => "a folder",
                Pipe => "a named pipe",
                Socket => "a socket",
                CharacterDevice or BlockDevice => "a device",
                _ => "not an ordinary file",
            };
        }

        return Directory.Exists(path) ? "a folder" : null;
    }

    /// <summary>"{path} is a named pipe, not an ordinary file": the start of a message about a file in the wrong place.</summary>
    public static string Describe(string path, string what) => $"{path} is {what}, not an ordinary file";

    private const int AtCurrentFolder = -100;
    private const uint WantType = 0x0001;
    private const ushort TypeMask = 0xF000;
    private const ushort Regular = 0x8000;
    private const ushort Folder = 0x4000;
    private const ushort Pipe = 0x1000;
    private const ushort Socket = 0xC000;
    private const ushort CharacterDevice = 0x2000;
    private const ushort BlockDevice = 0x6000;

    /// <summary>The file-type bits of the file's mode, or null if it cannot be looked at (missing, no permission).</summary>
    private static unsafe ushort? Kind(string path)
    {
        // statx's buffer has the same layout on every Linux architecture; the mode is the 16 bits at offset 28.
        byte* buffer = stackalloc byte[256];
        try
        {
            if (statx(AtCurrentFolder, path, 0, WantType, buffer) != 0)
            {
                return null;
            }
        }
        catch (EntryPointNotFoundException)
        {
            return FallbackKind(path);
        }

        return (ushort)(*(ushort*)(buffer + 28) & TypeMask);
    }

    /// <summary>For a C library without statx: a folder, an ordinary file, or (not seekable) a pipe.</summary>
    private static ushort? FallbackKind(string path)
    {
        if (Directory.Exists(path))
        {
            return Folder;
        }

        try
        {
            // Opening for reading and writing never waits, even on a named pipe.
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
            return file.CanSeek ? Regular : Pipe;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string pathname, int flags, uint mask, byte* buffer);
}
