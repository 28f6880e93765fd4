using CityDrive.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Hosting;

/// <summary>The game's one window: opening and closing it, the fullscreen keys, and the frame-rate cap.</summary>
internal static class DesktopWindow
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const string Title = "CityDrive";

    private static int appliedFrameRate = -1;

    /// <summary>
    /// The reason the window cannot open on this machine, or null when it can. Without a display raylib would
    /// crash the process rather than fail, so this is asked first.
    /// </summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        return "CityDrive needs a graphical display, but DISPLAY is not set. Start it from a desktop session, " +
            "or under a virtual display, for example: xvfb-run -a citydrive";
    }

    /// <summary>Opens the resizable window (Esc does not close it); false, after a log line, if it did not open.</summary>
    public static bool Open(ILog log)
    {
        RaylibLog.Attach(log);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!IsWindowReady())
        {
            log.Error("Window: could not open a window with OpenGL 3.3 on this display.");
            return false;
        }
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(640, 360);
        Input.PointerEventHook.Install(log);
        appliedFrameRate = -1;
        log.Info($"Window: {GetScreenWidth()}x{GetScreenHeight()}, {Rlgl.GetVersion()}.");
        return true;
    }

    public static void Close()
    {
        CloseWindow();
        Input.PointerEventHook.WindowClosed();
    }

    /// <summary>F11 or Alt+Enter asks to switch borderless fullscreen on or off (true fullscreen misbehaves on some X servers).</summary>
    public static bool FullscreenKeyPressed()
    {
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        return IsKeyPressed(KeyboardKey.F11) || (alt && IsKeyPressed(KeyboardKey.Enter));
    }

    /// <summary>Borderless fullscreen on or off, or the window at the given size; only what differs is changed.</summary>
    public static void ApplyWindow(bool fullscreen, int width, int height)
    {
        bool borderless = IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (borderless != fullscreen)
            ToggleBorderlessWindowed();
        if (!fullscreen && (GetScreenWidth() != width || GetScreenHeight() != height))
            SetWindowSize(width, height);
    }

    /// <summary>Vertical sync on or off (raylib switches the swap interval).</summary>
    public static void ApplyVSync(bool on)
    {
        if (on == IsWindowState(ConfigFlags.VSyncHint))
            return;
        if (on)
            SetWindowState(ConfigFlags.VSyncHint);
        else
            ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Caps the frame rate at <paramref name="framesPerSecond"/> (0 = uncapped), telling raylib only when it changes.</summary>
    public static void ApplyFrameRate(int framesPerSecond)
    {
        framesPerSecond = Math.Max(0, framesPerSecond);
        if (framesPerSecond == appliedFrameRate)
            return;
        SetTargetFPS(framesPerSecond);
        appliedFrameRate = framesPerSecond;
    }
}
