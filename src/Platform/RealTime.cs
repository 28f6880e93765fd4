namespace CityDrive.Platform;

/// <summary>Delayed calls on the game thread that follow real time, so they go on while the game is paused.</summary>
internal static class RealTime
{
    /// <summary>Runs the action on the game thread in the first frame at least this many real seconds from now (never in this call).</summary>
    public static void After(GameRuntime runtime, float seconds, Action action)
    {
        double due = runtime.Time.UnscaledTime + Math.Max(0f, seconds);

        void Poll()
        {
            if (runtime.Time.UnscaledTime >= due - 1e-9)
                action();
            else
                runtime.Post(Poll);
        }

        runtime.Post(Poll);
    }

    /// <summary>Reads a number of seconds or a share from the build's settings; a missing or malformed value gives the fallback.</summary>
    public static float Setting(GameRuntime runtime, string name, float fallback, float min, float max)
    {
        string text = runtime.Setting(name, "");
        return float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? Math.Clamp(v, min, max)
            : fallback;
    }
}
