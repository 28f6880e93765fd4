using CityDrive.Engine.Core;

namespace CityDrive.Engine.Rendering;

/// <summary>The sun: a directional light along the object's forward axis, with the scene's ambient light.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.FromBytes(255, 244, 225);

    public float Intensity { get; set; } = 1f;

    public Color Ambient { get; set; } = Color.FromBytes(95, 105, 125);
}
