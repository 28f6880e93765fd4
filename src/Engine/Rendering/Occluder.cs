using System.Numerics;
using CityDrive.Engine.Core;

namespace CityDrive.Engine.Rendering;

/// <summary>
/// A solid box of the scene (a building's walls and roof) that hides what stands behind it: the renderer leaves
/// out scenery that nearby occluders cover completely. The box is in the object's own space and must lie inside
/// what is really drawn there, or scenery behind it would vanish while it should show.
/// </summary>
public sealed class Occluder : Component
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;
}
