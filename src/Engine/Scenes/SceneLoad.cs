using CityDrive.Engine.Core;

namespace CityDrive.Engine.Scenes;

/// <summary>
/// An asynchronous scene load. <see cref="Progress"/> follows the builder's real progress and stays at or below
/// 0.9 until <see cref="AllowSceneActivation"/> is set; the switch happens at the start of the next frame after
/// that, and then <see cref="IsDone"/> is true and the progress 1.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex, Scene scene, IEnumerator<float> steps)
    {
        BuildIndex = buildIndex;
        Scene = scene;
        Steps = steps;
    }

    public int BuildIndex { get; }

    /// <summary>0 to 0.9 while building or held back; 1 once the scene is switched in.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Set to let the finished scene replace the current one.</summary>
    public bool AllowSceneActivation { get; set; }

    /// <summary>True when a newer switch replaced the scene that started this load before it was allowed.</summary>
    public bool IsCancelled { get; internal set; }

    internal Scene Scene { get; }

    internal IEnumerator<float>? Steps { get; set; }

    internal bool IsBuilt => Steps is null;
}
