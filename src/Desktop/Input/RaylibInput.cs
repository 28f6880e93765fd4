using System.Numerics;
using System.Text;
using CityDrive.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Input;

/// <summary>
/// Copies raylib's keyboard, mouse and game pad state into the engine's input each frame, before the frame
/// runs. The pointer is turned to the engine's bottom-left origin. Button presses and releases come from
/// <see cref="PointerEventHook"/> as they happened, so none is lost between two frames.
/// </summary>
internal static class RaylibInput
{
    /// <summary>The raylib key behind each engine key, by the engine key's number.</summary>
    private static readonly KeyboardKey[] Keys = BuildKeys();

    private static readonly (PadButton Engine, GamepadButton Raylib)[] PadButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1),
        (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    private static readonly (PadAxis Engine, GamepadAxis Raylib)[] PadAxes =
    [
        (PadAxis.LeftX, GamepadAxis.LeftX),
        (PadAxis.LeftY, GamepadAxis.LeftY),
        (PadAxis.RightX, GamepadAxis.RightX),
        (PadAxis.RightY, GamepadAxis.RightY),
        (PadAxis.LeftTrigger, GamepadAxis.LeftTrigger),
        (PadAxis.RightTrigger, GamepadAxis.RightTrigger),
    ];

    /// <summary>The raylib key for an engine key (<see cref="KeyboardKey.Null"/> for none).</summary>
    public static KeyboardKey ToRaylib(Key key) => (int)key < Keys.Length ? Keys[(int)key] : KeyboardKey.Null;

    /// <summary>Fills <paramref name="input"/> with this frame's state; the window must be open.</summary>
    public static void Read(InputState input)
    {
        input.BeginFrame();
        for (int k = 1; k < Keys.Length; k++)
        {
            var rk = Keys[k];
            if (rk == KeyboardKey.Null)
                continue;
            input.SetKey((Key)k, IsKeyDown(rk));
            if (IsKeyPressedRepeat(rk))
                input.SetKeyRepeat((Key)k);
        }
        // Every press since the last poll counts, in order; a tap shorter than a frame (down and up again between
        // two polls) is held for this one frame.
        int tapped;
        while ((tapped = GetKeyPressed()) != 0)
        {
            int k = Array.IndexOf(Keys, (KeyboardKey)tapped, 1);
            if (k > 0)
                input.QueueKeyPress((Key)k);
        }

        int width = GetScreenWidth(), height = GetScreenHeight();
        input.ScreenSize = new Vector2(width, height);
        var mouse = GetMousePosition();
        // Every press and release since the last frame first, where each happened; then the buttons' state now
        // (which changes nothing when the hook caught everything).
        PointerEventHook.Drain(input, height);
        input.PointerPosition = new Vector2(mouse.X, height - mouse.Y);
        input.SetPointerButton(0, IsMouseButtonDown(MouseButton.Left));
        input.SetPointerButton(1, IsMouseButtonDown(MouseButton.Right));
        input.SetPointerButton(2, IsMouseButtonDown(MouseButton.Middle));
        input.WheelDelta = GetMouseWheelMove();

        int ch;
        while ((ch = GetCharPressed()) != 0)
        {
            if (ch >= 0x20 && Rune.IsValid(ch))
                input.Type(char.ConvertFromUtf32(ch));
        }

        bool pad = IsGamepadAvailable(0);
        input.PadConnected = pad;
        foreach (var (engine, raylib) in PadButtons)
            input.SetPadButton(engine, pad && IsGamepadButtonDown(0, raylib));
        foreach (var (engine, raylib) in PadAxes)
        {
            float v = pad ? GetGamepadAxisMovement(0, raylib) : 0f;
            // raylib reports triggers from -1 (released) to 1; the engine wants 0 to 1.
            if (pad && engine is PadAxis.LeftTrigger or PadAxis.RightTrigger)
                v = (v + 1f) * 0.5f;
            input.SetPadAxis(engine, v);
        }
    }

    private static KeyboardKey[] BuildKeys()
    {
        var map = new KeyboardKey[(int)Key.F12 + 1];
        for (int i = 0; i < 26; i++)
            map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++)
            map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++)
            map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }
}
