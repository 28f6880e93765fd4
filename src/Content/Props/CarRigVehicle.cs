using CityDrive.Platform.Vehicle;

namespace CityDrive.Content.Props;

/// <summary>Fits the vehicle controller to a car built by <see cref="CarModel"/>: its wheels from the rig.</summary>
public static class CarRigVehicle
{
    /// <summary>
    /// One wheel set-up per rig wheel (front-left, front-right, rear-left, rear-right), with the rig's steer pivots
    /// and spinning visuals. Each mount sits above the modelled hub by the travel less the static sag, so under the
    /// car's own weight every hub rests where the model put it.
    /// </summary>
    public static WheelSetup[] Wheels(CarRig rig, HandlingPreset? handling = null, float suspensionLength = 0.3f, bool rearDriven = true)
    {
        ArgumentNullException.ThrowIfNull(rig);
        float sag = (handling ?? HandlingPreset.Normal).StaticSag;
        var wheels = new WheelSetup[rig.Wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = rig.Wheels[i];
            wheels[i] = new WheelSetup
            {
                Name = w.Name,
                Attach = w.AttachPoint + new Vector3(0f, suspensionLength - sag, 0f),
                Radius = w.Radius,
                SuspensionLength = suspensionLength,
                Front = w.IsFront,
                Driven = rearDriven ? !w.IsFront : w.IsFront,
                SteerPivot = w.SteerPivot,
                Visual = w.Visual,
            };
        }
        return wheels;
    }
}
