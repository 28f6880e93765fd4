namespace CityDrive.Engine.Physics;

/// <summary>Helpers for collider layers and the layer masks that queries take.</summary>
public static class Physics
{
    /// <summary>A mask that takes every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Number of collider layers (0 to 31).</summary>
    public const int LayerCount = 32;

    /// <summary>The mask of one layer.</summary>
    public static int LayerMask(int layer) => 1 << (layer & 31);

    /// <summary>The mask of several layers.</summary>
    public static int LayerMask(params ReadOnlySpan<int> layers)
    {
        int mask = 0;
        foreach (int layer in layers)
            mask |= 1 << (layer & 31);
        return mask;
    }

    /// <summary>True when the mask takes the layer.</summary>
    public static bool InMask(int layerMask, int layer) => (layerMask & (1 << (layer & 31))) != 0;
}
