using System.Text.Json;
using System.Text.Json.Nodes;
using CityDrive.Desktop.Audio;
using CityDrive.Engine.Services;
using CityDrive.Engine.Settings;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Hosting;

/// <summary>
/// Applies the player's <see cref="GameSettings"/> to the window, the frame rate, the game pad database and the
/// sound whenever they change, and writes them into the settings file beside the save (the build's own
/// settings in that file are kept).
/// </summary>
internal sealed class SettingsApplier(GameSettings settings, string dataDirectory, ILog log, RaylibAudioBackend? audio)
{
    private int applied = -1;
    private string appliedMapping = "";

    /// <summary>Reads the player's values from the loaded file settings, then applies them all.</summary>
    public void Start(IReadOnlyDictionary<string, string> fileValues)
    {
        settings.Read(fileValues, log);
        applied = settings.Version;
        Apply(save: false);
    }

    /// <summary>Once a frame: the fullscreen keys, then whatever changed since the last frame.</summary>
    public void Frame()
    {
        if (DesktopWindow.FullscreenKeyPressed())
            settings.Fullscreen = !settings.Fullscreen;
        if (settings.Version == applied)
            return;
        applied = settings.Version;
        Apply(save: true);
    }

    /// <summary>The frame rate to run at: the player's cap, or the game's own choice when that is lower.</summary>
    public static int FrameRate(int cap, int game) => cap == 0 ? game : game <= 0 ? cap : Math.Min(cap, game);

    private void Apply(bool save)
    {
        var (w, h) = GameSettings.WindowSizes[settings.WindowSize];
        DesktopWindow.ApplyWindow(settings.Fullscreen, w, h);
        DesktopWindow.ApplyVSync(settings.VSync);
        audio?.SetMix(settings.MasterVolume, settings.MusicVolume, settings.EffectsVolume);
        if (settings.PadMapping != appliedMapping)
        {
            appliedMapping = settings.PadMapping;
            if (appliedMapping.Length > 0)
            {
                int added = SetGamepadMappings(appliedMapping);
                if (added <= 0)
                    log.Error($"Settings: the game pad mapping line \"{appliedMapping}\" was not taken by the pad database.");
                else
                    log.Info("Settings: added a game pad mapping line.");
            }
        }
        if (save)
            Save(dataDirectory, settings.ToValues(), log);
    }

    /// <summary>
    /// Writes <paramref name="values"/> into the settings file, keeping the other names it holds; the file is
    /// replaced whole, through a temporary file, so a crash never leaves half of it.
    /// </summary>
    public static bool Save(string dataDirectory, IReadOnlyDictionary<string, string> values, ILog log)
    {
        string path = Path.Combine(dataDirectory, SettingsFile.FileName);
        JsonObject root = [];
        try
        {
            if (File.Exists(path))
            {
                var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                if (node is JsonObject existing)
                    root = existing;
                else
                    log.Error($"Settings: {path} did not hold a JSON object; it is written anew.");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings: {path} could not be read ({e.Message}); it is written anew.");
        }
        foreach (var (name, value) in values)
            root[name] = value;
        try
        {
            string temp = path + ".tmp";
            File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings: could not write {path} ({e.Message}); the changes last until the game is closed.");
            return false;
        }
    }
}
