using CityDrive.Platform.Vehicle;

namespace CityDrive.Game.GameFlow;

/// <summary>
/// The drift set-up of a car: when the car's vehicle controller starts, the stored mode decides its steering
/// assists and whose handling it drives with. Drift mode ("ModeControl" 2): weak assists (0.1) and the global
/// preset; any other mode: firm assists (0.5) and the car's own settings. The controller's damage handling is
/// switched on either way.
/// </summary>
public sealed class VehicleDriftSetup : Behaviour
{
    public const int DriftMode = 2;
    public const float DriftAssist = 0.1f;
    public const float NormalAssist = 0.5f;

    private VehicleController? controller;

    /// <summary>Writes the set-up for the stored mode onto the controller.</summary>
    public void Apply(VehicleController car)
    {
        bool drift = Runtime.Store.GetInt(PlayerKeys.ModeControl) == DriftMode;
        float assist = drift ? DriftAssist : NormalAssist;
        car.SteeringAssistLinear = assist;
        car.SteeringAssistAngular = assist;
        car.UseOwnSettings = !drift;
        car.DamageHandlingEnabled = true;
    }

    protected override void OnLoad()
    {
        // Loading comes before any start, so the controller's start always finds this listener.
        controller = GetComponent<VehicleController>();
        controller?.ControllerStarted += Apply;
    }

    protected override void OnDestroy()
    {
        controller?.ControllerStarted -= Apply;
        controller = null;
    }
}
