namespace CityDrive.Content.City;

/// <summary>
/// What every scene in the city starts from: the layout, the city built from it and the sun over it, in two slices of a
/// scene builder (the layout, then the city). Enumerate <see cref="Build"/> inside the builder, then read the parts.
/// </summary>
public sealed class CityGround
{
    public CityLayout Layout { get; private set; } = null!;

    public CityObjects City { get; private set; } = null!;

    public Light Sun { get; private set; } = null!;

    /// <summary>Yields 0.3 once the layout stands and <paramref name="cityDone"/> once the city does; the sun follows.</summary>
    public IEnumerable<float> Build(Scene scene, float cityDone = 0.7f)
    {
        Layout = CityLayout.Create();
        yield return 0.3f;
        City = CityBuilder.Build(scene, Layout);
        yield return cityDone;
        Sun = CitySky.Add(scene);
    }
}
