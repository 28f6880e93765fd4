using CityDrive.Engine.Core;

namespace CityDrive.Engine.Scenes;

/// <summary>
/// Builds one scene's objects, as a scene editor's file would hold them. <see cref="Build"/> is an iterator:
/// each yield ends a slice of the work and reports the share done so far (0 to 1), so an asynchronous load
/// can spread it over several frames and show real progress.
/// </summary>
public interface ISceneBuilder
{
    string Name { get; }

    IEnumerable<float> Build(Scene scene);
}
