using CityDrive.Content.Scenes;
using CityDrive.Engine.Scenes;

namespace CityDrive.Content;

/// <summary>The scenes of the game by build index, as the build settings of a scene editor would list them.</summary>
public static class GameScenes
{
    public static SceneCatalog CreateCatalog() => new SceneCatalog()
        .Add(SceneIndices.MainMenu, new MainMenuSceneBuilder())
        .Add(SceneIndices.Garage, new GarageSceneBuilder())
        .Add(SceneIndices.City, new CitySceneBuilder())
        .Add(SceneIndices.FortuneWheel, new FortuneWheelSceneBuilder())
        .Add(SceneIndices.OnlineCity, new OnlineCitySceneBuilder())
        .Add(SceneIndices.CarPreview, new CarPreviewSceneBuilder())
        .Add(SceneIndices.TestDrive, new TestDriveSceneBuilder())
        .Add(SceneIndices.CityPreview, new CityPreviewSceneBuilder())
        .Add(EyedropperCheckSceneBuilder.BuildIndex, new EyedropperCheckSceneBuilder())
        .Add(SceneIndices.Bench, new BenchSceneBuilder());
}
