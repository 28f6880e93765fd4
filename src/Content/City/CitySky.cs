namespace CityDrive.Content.City;

/// <summary>The sunny sky, sun and fog of the city, matching the menu's plaza.</summary>
public static class CitySky
{
    public static readonly Color Background = Color.FromBytes(150, 190, 230);
    public static readonly Color Fog = Color.FromBytes(188, 208, 228);

    /// <summary>Adds the sun.</summary>
    public static Light Add(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(42f, -52f, 0f);
        return sun.AddComponent(new Light { Intensity = 1.05f, Ambient = Color.FromBytes(104, 112, 132) });
    }

    /// <summary>Adds a camera with the city's view distance and fog to an object.</summary>
    public static Camera AddCamera(GameObject go) => go.AddComponent(new Camera
    {
        FieldOfView = 60f,
        Near = 0.2f,
        Far = 460f,
        FogDensity = 0.0058f,
        Background = Background,
        FogColor = Fog,
    });
}
