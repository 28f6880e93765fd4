using CityDrive.Engine.Core;

namespace CityDrive.Engine.Rendering;

/// <summary>
/// Draws a mesh with its materials (one per sub-range is not needed here: one material colours the whole mesh,
/// and a list lets a part swap materials). <see cref="SharedMaterials"/> may be shared by many renderers;
/// <see cref="Materials"/> hands out per-renderer instances, taken on first use.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material[] shared = [];
    private Material[]? instances;

    public Mesh? Mesh { get; set; }

    /// <summary>Scenery that never moves: the renderer merges it into large chunk meshes.</summary>
    public bool IsStatic { get; set; }

    public bool Enabled { get; set; } = true;

    public bool CastsShadow { get; set; } = true;

    /// <summary>
    /// Small scenery (trees, poles, benches) that the renderer leaves out when it is further than this from the
    /// camera, in metres; 0 draws it as far as the camera sees.
    /// </summary>
    public float CullDistance { get; set; }

    public Material[] SharedMaterials
    {
        get => instances ?? shared;
        set
        {
            shared = value;
            instances = null;
        }
    }

    /// <summary>This renderer's own copies of its materials; changing them changes only this renderer.</summary>
    public Material[] Materials
    {
        get
        {
            if (instances is null)
            {
                instances = new Material[shared.Length];
                for (int i = 0; i < shared.Length; i++)
                    instances[i] = shared[i].Clone();
            }
            return instances;
        }
    }

    public Material? Material => SharedMaterials.Length > 0 ? Materials[0] : null;

    public Material? SharedMaterial => SharedMaterials.Length > 0 ? SharedMaterials[0] : null;
}
