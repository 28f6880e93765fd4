using System.Text.Json;
using CityDrive.Desktop.Audio;
using CityDrive.Engine.Services;
using CityDrive.Game.Settings;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Hosting;

/// <summary>
/// Applies the player's <see cref="GameSettings"/> to the window, the frame rate, the game pad database and the
/// sound whenever they change, and writes them into the settings file beside the save (the build's own
/// settings in that file are kept) off the game thread, a few times a second at most and the last change at exit.
/// </summary>
internal sealed class SettingsApplier(GameSettings settings, string dataDirectory, ILog log, RaylibAudioBackend? audio) : IDisposable
{
    private readonly SettingsWriter writer = new(values => Save(dataDirectory, values, log));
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
            writer.Post(settings.ToValues());
    }

    /// <summary>Writes the last change, if it is not written yet, and stops the settings writer.</summary>
    public void Dispose() => writer.Dispose();

    /// <summary>
    /// Writes <paramref name="values"/> into the settings file, keeping the other names it holds (a name given twice
    /// there is written once, with its last value); the file is replaced whole, through a temporary file, so a crash
    /// never leaves half of it. Something other than an ordinary file in its place (a folder, a named pipe) is left
    /// alone. Reads and writes the disk: call it off the game thread (<see cref="SettingsWriter"/>).
    /// </summary>
    public static bool Save(string dataDirectory, IReadOnlyDictionary<string, string> values, ILog log)
    {
        string path = Path.Combine(dataDirectory, SettingsFile.FileName);
        var read = JsonObjectFile.Read(path);
        if (read.NotOrdinary)
        {
            log.Error($"Settings: {path} {read.Problem}; the changes last until the game is closed.");
            return false;
        }
        if (read.Problem is string problem)
            log.Error($"Settings: {path} {problem}; it is written anew.");
        try
        {
            string temp = path + ".tmp";
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var json = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                foreach (var (name, element) in read.Members)
                {
                    if (values.TryGetValue(name, out string? value))
                        json.WriteString(name, value);
                    else
                    {
                        json.WritePropertyName(name);
                        element.WriteTo(json);
                    }
                }
                var inFile = read.ToDictionary();
                foreach (var (name, value) in values)
                {
                    if (!inFile.ContainsKey(name))
                        json.WriteString(name, value);
                }
                json.WriteEndObject();
            }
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
