using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Game.GameFlow;

/// <summary>The loading routine both scene routers run: a panel, a bar, and a background load behind them.</summary>
public static class SceneLoading
{
    /// <summary>The bar value from which the switch to the new scene is allowed.</summary>
    public const float SwitchAt = 0.9f;

    /// <summary>
    /// Shows the panel and loads the scene in the background with the switch held back. Every frame, from this
    /// one on, the shown progress moves towards the load's progress by at most the frame's game-time delta
    /// (so the bar rises by at most 1 per second); from 0.9 the bar shows 1 and the switch is allowed.
    /// <paramref name="afterStart"/> runs once the load has started, before the first bar update. A build index
    /// that names no scene is logged and changes nothing.
    /// </summary>
    public static IEnumerator Run(GameRuntime runtime, int buildIndex, GameObject? panel, Slider? bar, Action? afterStart = null)
    {
        if (!runtime.Scenes.Catalog.Contains(buildIndex))
        {
            runtime.Log.Error($"Scenes: no scene has build index {buildIndex}; nothing is loaded.");
            yield break;
        }
        bar?.Value = 0f;
        panel?.SetActive(true);
        var load = runtime.Scenes.LoadAsync(buildIndex);
        load.AllowSceneActivation = false;
        float progress = 0f;
        afterStart?.Invoke();
        while (!load.IsDone && !load.IsCancelled)
        {
            progress = MoveTowards(progress, load.Progress, runtime.Time.FrameDelta);
            bar?.Value = progress;
            if (progress >= SwitchAt)
            {
                bar?.Value = 1f;
                if (!load.AllowSceneActivation)
                    load.AllowSceneActivation = true;
            }
            yield return null;
        }
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float distance = target - current;
        if (MathF.Abs(distance) <= maxDelta)
            return target;
        return current + (MathF.Sign(distance) * maxDelta);
    }
}
