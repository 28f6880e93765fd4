/*
 * Maps build indices to scene builders: Add fills the table, and SceneSystem calls Get to find the
 * builder for a load.
 */
namespace CityDrive.Engine.Scenes;

/// <summary>The scenes of the build, by build index.</summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<int, ISceneBuilder> builders = [];

    public SceneCatalog Add(int buildIndex, ISceneBuilder builder)
    {
        // A duplicate index leaves the first builder registered, so the message can name it.
        if (!builders.TryAdd(buildIndex, builder))
            throw new ArgumentException($"Build index {buildIndex} is already taken by {builders[buildIndex].Name}.", nameof(buildIndex));
        return this;
    }

    public bool Contains(int buildIndex) => builders.ContainsKey(buildIndex);

    public ISceneBuilder Get(int buildIndex) =>
        builders.TryGetValue(buildIndex, out var b) ? b : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has this build index.");

    /// <summary>
    /// Sorted on enumeration, since a dictionary guarantees no key order.
    /// </summary>
    public IEnumerable<int> Indices => builders.Keys.Order();
}
