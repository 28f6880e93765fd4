namespace CityDrive.Game.Missions;

/// <summary>A simple mover: forward along its own axis by the "Vertical" input, turning about its up axis by "Horizontal".</summary>
public sealed class Player : Behaviour
{
    /// <summary>Units per second at full input.</summary>
    public float moveSpeed = 20f;

    /// <summary>Degrees per second at full input.</summary>
    public float rotationSpeed = 30f;

    protected override void OnFrame()
    {
        float dt = Runtime.Time.FrameDelta;
        var input = Runtime.Input;
        Transform.Translate(System.Numerics.Vector3.UnitZ * (moveSpeed * input.GetAxis("Vertical") * dt));
        Transform.Rotate(new System.Numerics.Vector3(0f, rotationSpeed * input.GetAxis("Horizontal") * dt, 0f));
    }
}
