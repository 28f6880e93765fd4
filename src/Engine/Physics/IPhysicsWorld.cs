namespace CityDrive.Engine.Physics;

/// <summary>The simulation the runtime steps after every physics-step call; it sends contact and trigger notifications.</summary>
public interface IPhysicsWorld
{
    /// <summary>Advances the world by one fixed step and delivers the notifications of that step.</summary>
    void Step(float seconds);
}
