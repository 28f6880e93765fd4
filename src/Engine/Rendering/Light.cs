using CityDrive.Engine.Core;

namespace CityDrive.Engine.Rendering;

/// <summary>The sun: a directional light along the object's forward axis, with the scene's ambient light.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.FromBytes(255, 244, 225);

    public float Intensity { get; set; } = 1f;

    public Color Ambient { get; set; } = Color.FromBytes(95, 105, 125);

    /// <summary>How wet the ground is, 0 dry to 1 soaked: upward surfaces darken and mirror the sky.</summary>
    public float Wetness { get; set; }

    /// <summary>
    /// 0 by day to 1 at night: how strongly the night lights glow (emission colours with alpha below 1, such as
    /// lit windows, and surfaces whose vertex colour alpha is at most 0.75, such as street lamp heads).
    /// </summary>
    public float NightGlow { get; set; }
}
