using CityDrive.Game.Settings;

namespace CityDrive.Content.Features.Weather;

/// <summary>The graphics preset's parts that live in the scene: the cars' contact shadows and the rain's streak count.</summary>
public static class GraphicsOptions
{
    public static void Apply(Scene scene, GameSettings settings, GameObject? streaks)
    {
        bool shadows = settings.ShadowBlobs;
        foreach (var r in scene.FindAll<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh?.Name == CarShadowMesh && r.Enabled != shadows)
                r.Enabled = shadows;
        }
        if (streaks?.GetComponent<MeshRenderer>() is { } rain && rain.Mesh?.Vertices.Length != settings.RainStreaks * RainStreaks.VerticesPerStreak)
            rain.Mesh = RainStreaks.Mesh(settings.RainStreaks, RainStreaks.Radius);
    }

    /// <summary>The name of the car model's contact-shadow mesh.</summary>
    public const string CarShadowMesh = "car shadow";
}
