using CityDrive.Engine;
using CityDrive.Engine.Input;
using CityDrive.Platform.Character;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Game.Settings;

/// <summary>What the player can do with a key or a pad button, driving or on foot.</summary>
public enum InputAction
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    CameraCycle,
    OrbitLeft,
    OrbitRight,
    WalkForward,
    WalkBack,
    WalkLeft,
    WalkRight,
    Run,
    LookLeft,
    LookRight,
    EnterExit,
    Minimap,
}

/// <summary>When an action is used: in the car, on foot, or in both.</summary>
public enum ControlMode
{
    Driving,
    OnFoot,
    Both,
}

/// <summary>
/// The game's one table of controls (<see cref="GameSettings.Bindings"/>): every <see cref="InputAction"/> with up to
/// two keys and one game pad button. The pad's left stick always steers and its triggers always work the gas and the
/// brake; the table adds the buttons. Driving and on-foot actions never run at once, so one key may serve a driving
/// action and an on-foot action (W drives and walks); actions used in both modes share their keys with nothing. The
/// vehicle and walking packages read the table through <see cref="Vehicle"/> and <see cref="Walk"/>.
/// </summary>
public static class Controls
{
    public const int KeySlots = InputBindings<InputAction>.KeySlots;

    /// <summary>Every action, in the order the controls page shows them.</summary>
    public static IReadOnlyList<InputAction> Actions => InputBindings<InputAction>.Actions;

    private static readonly Dictionary<InputAction, (Key[] Keys, PadButton? Pad)> Defaults = new()
    {
        [InputAction.Throttle] = ([Key.W, Key.Up], PadButton.South),
        [InputAction.Brake] = ([Key.S, Key.Down], PadButton.West),
        [InputAction.SteerLeft] = ([Key.A, Key.Left], PadButton.DpadLeft),
        [InputAction.SteerRight] = ([Key.D, Key.Right], PadButton.DpadRight),
        [InputAction.Handbrake] = ([Key.Space, Key.None], PadButton.East),
        [InputAction.CameraCycle] = ([Key.C, Key.None], PadButton.North),
        [InputAction.OrbitLeft] = ([Key.Q, Key.None], PadButton.LeftBumper),
        [InputAction.OrbitRight] = ([Key.E, Key.None], PadButton.RightBumper),
        [InputAction.WalkForward] = ([Key.W, Key.Up], null),
        [InputAction.WalkBack] = ([Key.S, Key.Down], null),
        [InputAction.WalkLeft] = ([Key.A, Key.Left], null),
        [InputAction.WalkRight] = ([Key.D, Key.Right], null),
        [InputAction.Run] = ([Key.LeftShift, Key.RightShift], PadButton.LeftBumper),
        [InputAction.LookLeft] = ([Key.Q, Key.None], null),
        [InputAction.LookRight] = ([Key.E, Key.None], null),
        // Pad Y changes the camera in the car, so getting in and out has the D-pad's up.
        [InputAction.EnterExit] = ([Key.F, Key.None], PadButton.DpadUp),
        [InputAction.Minimap] = ([Key.M, Key.None], null),
    };

    /// <summary>A table with the game's own keys.</summary>
    public static InputBindings<InputAction> NewTable() => new(Defaults, CanClash);

    public static ControlMode ModeOf(InputAction action) => action switch
    {
        >= InputAction.WalkForward and <= InputAction.LookRight => ControlMode.OnFoot,
        InputAction.EnterExit or InputAction.Minimap => ControlMode.Both,
        _ => ControlMode.Driving,
    };

    /// <summary>Whether two actions may be live in the same moment, so they cannot share a key or button.</summary>
    public static bool CanClash(InputAction a, InputAction b)
    {
        var ma = ModeOf(a);
        var mb = ModeOf(b);
        return ma == mb || ma == ControlMode.Both || mb == ControlMode.Both;
    }

    public static string Label(InputAction action) => action switch
    {
        InputAction.Throttle => "Accelerate",
        InputAction.Brake => "Brake / reverse",
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.Handbrake => "Handbrake",
        InputAction.CameraCycle => "Change camera",
        InputAction.OrbitLeft => "Orbit camera left",
        InputAction.OrbitRight => "Orbit camera right",
        InputAction.WalkForward => "Walk forward",
        InputAction.WalkBack => "Walk back",
        InputAction.WalkLeft => "Walk left",
        InputAction.WalkRight => "Walk right",
        InputAction.Run => "Run",
        InputAction.LookLeft => "Turn view left",
        InputAction.LookRight => "Turn view right",
        InputAction.EnterExit => "Get in / get out",
        InputAction.Minimap => "Show / hide map",
        _ => action.ToString(),
    };

    /// <summary>The car's controls as the runtime's table binds them (read live: a rebinding acts at once).</summary>
    public static IActionInput<VehicleControl> Vehicle(GameRuntime runtime) => new Mapped<VehicleControl>(runtime, static c => c switch
    {
        VehicleControl.Throttle => InputAction.Throttle,
        VehicleControl.Brake => InputAction.Brake,
        VehicleControl.SteerLeft => InputAction.SteerLeft,
        VehicleControl.SteerRight => InputAction.SteerRight,
        _ => InputAction.Handbrake,
    });

    /// <summary>The walker's and its camera's controls as the runtime's table binds them.</summary>
    public static IActionInput<WalkControl> Walk(GameRuntime runtime) => new Mapped<WalkControl>(runtime, static c => c switch
    {
        WalkControl.Forward => InputAction.WalkForward,
        WalkControl.Back => InputAction.WalkBack,
        WalkControl.Left => InputAction.WalkLeft,
        WalkControl.Right => InputAction.WalkRight,
        WalkControl.Run => InputAction.Run,
        WalkControl.LookLeft => InputAction.LookLeft,
        _ => InputAction.LookRight,
    });

    private sealed class Mapped<TControl>(GameRuntime runtime, Func<TControl, InputAction> action) : IActionInput<TControl>
        where TControl : struct, Enum
    {
        public bool IsHeld(InputState input, TControl control) => runtime.Get<GameSettings>().Bindings.IsHeld(input, action(control));

        public bool WasPressed(InputState input, TControl control) => runtime.Get<GameSettings>().Bindings.WasPressed(input, action(control));
    }
}
