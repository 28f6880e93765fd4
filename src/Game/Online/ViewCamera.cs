using CityDrive.Engine.Rendering;

namespace CityDrive.Game.Online;

/// <summary>The camera a scene is drawn with, as the renderer picks it: the active one of highest depth.</summary>
public static class ViewCamera
{
    public static Camera? Of(Scene scene)
    {
        Camera? best = null;
        var drawn = scene.DrawnComponents;
        for (int i = 0; i < drawn.Count; i++)
        {
            if (drawn[i] is Camera c && c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth))
                best = c;
        }
        return best;
    }
}
