/*
 * Checks how SettingsFile.Load lays a JSON file over a set of defaults and what it logs about the
 * entries. Each loading test writes a file into a temporary folder, loads it with a MemoryLog, and
 * compares both the resulting values and the log. One test loads without known names or a checking
 * function, another passes both from SettingKeys. A reflection test reads no file: it compares the
 * setting names declared in the game's assemblies with GameHost.KnownSettings.
 */
using CityDrive.Desktop.Hosting;
using CityDrive.Desktop.Tests.Support;
using CityDrive.Engine.Services;
using CityDrive.Game.GameFlow;

namespace CityDrive.Desktop.Tests.Hosting;

public class SettingsFileTests
{
    /// <summary>
    /// Two entries are enough to show one value being replaced while the other keeps its default.
    /// </summary>
    private static readonly Dictionary<string, string> Defaults = new() { ["web.storePage"] = "https://a.example", ["ads.fillRate"] = "1" };

    /// <summary>
    /// A null file means none is written, which is normal and logs no error. JSON numbers and
    /// booleans become text, so 0.5 gives "0.5" and true gives "true". An array as a value loses
    /// only that entry, while broken JSON or an array at the root leaves all defaults in use; these
    /// three log an error.
    /// </summary>
    [Theory]
    [InlineData(null, "https://a.example", "1", null, false)]
    [InlineData("""{ "ads.fillRate": "0", "extra": "x" }""", "https://a.example", "0", "x", false)]
    [InlineData("""{ "ads.fillRate": 0.5, "extra": true }""", "https://a.example", "0.5", "true", false)]
    [InlineData("""{ "ads.fillRate": ["no"] }""", "https://a.example", "1", null, true)]
    [InlineData("""not json""", "https://a.example", "1", null, true)]
    [InlineData("""[ "a" ]""", "https://a.example", "1", null, true)]
    public void OverlaysTheFileOnTheDefaults(string? file, string store, string fillRate, string? extra, bool complains)
    {
        using var dir = new TempFolder();
        if (file is not null)
            File.WriteAllText(dir.File(SettingsFile.FileName), file);
        var log = new MemoryLog();

        // With no known names or checks passed, the unfamiliar key "extra" is kept and causes no
        // error.
        var settings = SettingsFile.Load(dir.Path, Defaults, log);

        Assert.Equal(store, settings["web.storePage"]);
        Assert.Equal(fillRate, settings["ads.fillRate"]);
        Assert.Equal(extra, settings.GetValueOrDefault("extra"));
        Assert.Equal(complains, log.Errors.Count > 0);
    }

    /// <summary>A setting that works must not be logged as having no effect: every "...Setting" name the game reads is known.</summary>
    [Fact]
    public void Every_setting_name_the_game_reads_is_known()
    {
        // One type from each assembly is enough to reach it. Setting names declared in an assembly
        // not listed here would escape the test.
        var assemblies = new[] { typeof(SettingKeys).Assembly, typeof(CityDrive.Content.GameScenes).Assembly, typeof(CityDrive.Platform.PlatformServices).Assembly, typeof(GameHost).Assembly };
        // Finds string constants, private ones included, by the ending "Setting" in their name. A
        // new setting is covered only if its constant follows that naming. The declaring type is
        // kept in the text so a failure shows where to look.
        var names = assemblies.SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("Setting", StringComparison.Ordinal))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name} = {f.GetRawConstantValue()}")
            .ToList();
        // Without this, a renamed convention would leave the list empty and the test would pass
        // having checked nothing.
        Assert.NotEmpty(names);
        // Cuts the value back out of "Type.Name = value": the separator is three characters long,
        // so the value starts three after its index.
        var unknown = names.Where(n => !GameHost.KnownSettings.Contains(n[(n.IndexOf(" = ", StringComparison.Ordinal) + 3)..])).ToList();
        Assert.True(unknown.Count == 0, "read but logged as having no effect: " + string.Join(", ", unknown));
    }

    /// <summary>
    /// The json column is pasted in raw, so strings carry their own quotes. Text that is not a
    /// number falls back to the default, but a number out of range goes to the nearer limit: "-5"
    /// gives 0 although the default is 1, and 2 gives 1.
    /// </summary>
    [Theory]
    [InlineData("ads.fillRate", "\"abc\"", "1", "is not a number; \"1\" is used instead")]
    [InlineData("ads.fillRate", "\"-5\"", "0", "is not between 0 and 1; \"0\" is used instead")]
    [InlineData("ads.fillRate", "2", "1", "is not between 0 and 1; \"1\" is used instead")]
    [InlineData("ads.fillRate", "0.25", "0.25", null)]
    [InlineData("ads.closeDelaySeconds", "\"soon\"", "5", "is not a number")]
    [InlineData("web.privacyPolicy", "\"ftp://x.example\"", "https://citydrive.example.org/privacy", "is not an http or https address")]
    [InlineData("consent.testDeviceId", "\"abc\"", "3FAF14301AA66F7D905740EDB0EECDDE", "is not 32 upper-case hexadecimal digits")]
    public void A_bad_value_is_reported_once_with_the_value_used_instead(string name, string json, string used, string? complaint)
    {
        using var dir = new TempFolder();
        // The second name is misspelt on purpose, so each row also exercises the notice for
        // unknown settings.
        File.WriteAllText(dir.File(SettingsFile.FileName), $$"""{ "{{name}}": {{json}}, "ads.fillRat": "0" }""");
        var log = new MemoryLog();

        var settings = SettingsFile.Load(dir.Path, SettingKeys.Defaults, log, SettingKeys.Known, SettingKeys.Check);

        Assert.Equal(used, settings[name]);
        // The notice about the misspelt name is not an error line, so it does not add to this
        // count.
        Assert.Equal(complaint is null ? 0 : 1, log.Errors.Count);
        if (complaint is not null)
            Assert.Contains($"\"{name}\" in {dir.File(SettingsFile.FileName)} is", log.Errors[0], StringComparison.Ordinal);
        if (complaint is not null)
            Assert.Contains(complaint, log.Errors[0], StringComparison.Ordinal);
        // The misspelt name is named once, as having no effect.
        Assert.Single(log.Lines, l => !l.IsError && l.Text.Contains("\"ads.fillRat\"", StringComparison.Ordinal) && l.Text.Contains("no effect", StringComparison.Ordinal));
    }
}
