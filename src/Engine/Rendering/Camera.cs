using CityDrive.Engine.Core;

namespace CityDrive.Engine.Rendering;

/// <summary>The view the renderer draws from: the object's transform, a vertical field of view and clip planes.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 600f;

    public Color Background { get; set; } = Color.FromBytes(120, 170, 220);

    /// <summary>Exponential fog density; 0 turns fog off.</summary>
    public float FogDensity { get; set; } = 0.006f;

    public Color FogColor { get; set; } = Color.FromBytes(170, 195, 220);

    /// <summary>Among active cameras, the highest depth draws the scene.</summary>
    public int Depth { get; set; }
}
