/*
 * Checks the player's settings on their way between GameSettings, its text values and the settings
 * file. SettingsApplier.Save writes the values from ToValues, SettingsFile.Load reads and checks
 * them against the defaults, and GameSettings.Read turns them back into typed properties. The
 * tests cover a full round trip, the fallback for one broken value, the link between graphics
 * preset and render scale, and how the frame cap combines with the game's own rate.
 */
using CityDrive.Desktop.Hosting;
using CityDrive.Desktop.Tests.Support;
using CityDrive.Engine.Input;
using CityDrive.Engine.Services;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Settings;
using CityDrive.Platform.Traffic;

namespace CityDrive.Desktop.Tests.Hosting;

public class PlayerSettingsFileTests
{
    [Fact]
    public void WhatThePlayerChoseComesBackAfterARestart_AndTheBuildsSettingsInTheFileStay()
    {
        using var dir = new TempFolder();
        // Put in the file before saving, to show that Save merges into what is there; ads.fillRate
        // is not among the values the player chose.
        File.WriteAllText(dir.File(SettingsFile.FileName), """{ "ads.fillRate": "0.5" }""");
        // Values such as volume 0.3, traffic High and hour 21.5 differ from the fallbacks 0.8,
        // medium and 10, so a setting lost on the way would show up in the comparison.
        var chosen = new GameSettings
        {
            WindowSize = 4,
            Fullscreen = true,
            FrameCap = 0,
            VSync = true,
            MusicVolume = 0.3f,
            Graphics = GraphicsPreset.Low,
            RenderScale = 0.85f, // after the preset, which picks 0.75
            Traffic = TrafficDensity.High,
            Camera = CameraView.Hood,
            StartHour = 21.5f,
        };
        // Key and pad bindings travel in the same text values, so the round trip has to carry a
        // changed one too.
        chosen.Bindings.SetPad(InputAction.Handbrake, PadButton.RightBumper);
        var log = new MemoryLog();
        Assert.True(SettingsApplier.Save(dir.Path, chosen.ToValues(), log));

        var file = SettingsFile.Load(dir.Path, SettingKeys.Defaults, log, GameHost.KnownSettings, SettingKeys.Check);
        var read = new GameSettings();
        read.Read(file, log);

        // Comparing the text forms covers the bindings together with the plain properties.
        Assert.Equal(chosen.ToValues(), read.ToValues());
        Assert.Equal("0.5", file[SettingKeys.AdFillRate]);
        // The summary line with "values from" is the one "Settings:" line allowed; another would
        // mean that Load or Read objected to something Save wrote.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("Settings:") && !l.Text.Contains("values from"));
    }

    /// <summary>
    /// Columns are the setting, the text in the file, the text in use afterwards, and the
    /// complaint, or null for a valid value. Some rows would pass a plain parse: NaN is a legal
    /// float but not a volume from 0 to 1, and "2" could convert to an enum by number but is not a
    /// preset name.
    /// </summary>
    [Theory]
    [InlineData("window.size", "1281x720", "1280x720", "is not one of")]
    [InlineData("window.size", "2560x1440", "2560x1440", null)]
    [InlineData("window.fullscreen", "yes", "false", "is not true or false")]
    [InlineData("video.frameCap", "75", "60", "is not 30, 60, 120 or unlimited")]
    [InlineData("video.frameCap", "-1", "60", "is not 30, 60, 120 or unlimited")]
    [InlineData("video.frameCap", "unlimited", "unlimited", null)]
    [InlineData("audio.music", "loud", "0.8", "is not a volume from 0 to 1")]
    [InlineData("audio.music", "1.5", "0.8", "is not a volume from 0 to 1")]
    [InlineData("audio.music", "NaN", "0.8", "is not a volume from 0 to 1")]
    [InlineData("audio.effects", "0.25", "0.25", null)]
    [InlineData("graphics.preset", "ultra", "high", "is not low, medium or high")]
    [InlineData("graphics.preset", "2", "high", "is not low, medium or high")]
    [InlineData("graphics.renderScale", "0.5", "1", "is not 1, 0.85 or 0.75")]
    [InlineData("graphics.renderScale", "0.85", "0.85", null)]
    [InlineData("graphics.traffic", "rush hour", "medium", "is not low, medium or high")]
    [InlineData("graphics.traffic", "low", "low", null)]
    [InlineData("camera.view", "Roof", "ChaseNear", "is not ChaseNear, ChaseFar, Hood or Orbit")]
    [InlineData("world.startHour", "25", "10", "is not an hour from 0 to 24")]
    [InlineData("input.padMapping", "garbage", "", "is not a game pad mapping line")]
    [InlineData("input.handbrake", "Space Spacebar | East", "Space | East", "is not keys and a pad button")]
    public void ABrokenValueFallsBackAloneWithALogLine(string name, string value, string used, string? problem)
    {
        using var dir = new TempFolder();
        // A valid audio.master sits beside the tested value, to show that one broken entry does
        // not discard the rest of the file.
        File.WriteAllText(dir.File(SettingsFile.FileName), $$"""{ "{{name}}": "{{value}}", "audio.master": "0.5" }""");
        var log = new MemoryLog();
        var file = SettingsFile.Load(dir.Path, SettingKeys.Defaults, log, GameHost.KnownSettings, SettingKeys.Check);
        var settings = new GameSettings();

        settings.Read(file, log);

        // Read back through ToValues, so this checks what the game will use, not just what Load
        // returned.
        Assert.Equal(used, settings.ToValues()[name]);
        Assert.Equal("0.5", settings.ToValues()[GameSettings.MasterVolumeName]);
        if (problem is null)
        {
            Assert.Empty(log.Errors);
        }
        else
        {
            // Load and Read write to the same log, so Single also proves that a bad value is not
            // reported by both.
            var line = Assert.Single(log.Errors);
            Assert.Contains($"\"{name}\" is \"{value}\", which {problem}", line);
            Assert.Contains($"\"{used}\" is used instead", line);
        }
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("not a setting CityDrive reads"));
    }

    /// <summary>
    /// A null scale leaves the key out, so the preset decides: low gives 0.75. With "1" in the
    /// file, low keeps its other effects but the scale is 1.
    /// </summary>
    [Theory]
    [InlineData("high", null, 1f)]
    [InlineData("medium", null, 0.85f)]
    [InlineData("low", null, 0.75f)]
    [InlineData("low", "1", 1f)]
    [InlineData("high", "0.75", 0.75f)]
    public void ThePresetPicksTheRenderScaleUnlessTheFileNamesOne(string preset, string? scale, float expected)
    {
        var values = new Dictionary<string, string> { [GameSettings.GraphicsName] = preset };
        if (scale is not null)
            values[GameSettings.RenderScaleName] = scale;
        var settings = new GameSettings();

        settings.Read(values, new MemoryLog());

        Assert.Equal(expected, settings.RenderScale);
        // Choosing another preset afterwards (the settings screen) takes its scale, in one change.
        int version = settings.Version;
        // Steps round the three presets, so the new one differs from the current one whichever row
        // is running.
        var next = (GraphicsPreset)(((int)settings.Graphics + 1) % 3);
        settings.Graphics = next;
        Assert.Equal(GameSettings.PresetScale(next), settings.RenderScale);
        Assert.Equal(version + 1, settings.Version);
    }

    /// <summary>
    /// Zero means no limit on either side, otherwise the lower rate wins: cap 120 with game 60
    /// gives 60, cap 0 with game 60 gives 60, and cap 120 with game 0 gives 120. Only two zeros
    /// leave the rate unlimited.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 60)]
    [InlineData(120, 60, 60)]
    [InlineData(30, 60, 30)]
    [InlineData(0, 60, 60)]
    [InlineData(120, 0, 120)]
    [InlineData(0, 0, 0)]
    public void TheCapHoldsTheGamesOwnRateDownButNotUp(int cap, int game, int expected) =>
        Assert.Equal(expected, SettingsApplier.FrameRate(cap, game));
}
