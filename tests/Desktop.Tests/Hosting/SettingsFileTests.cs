using CityDrive.Desktop.Hosting;
using CityDrive.Desktop.Tests.Support;
using CityDrive.Engine.Services;

namespace CityDrive.Desktop.Tests.Hosting;

public class SettingsFileTests
{
    private static readonly Dictionary<string, string> Defaults = new() { ["web.storePage"] = "https://a.example", ["ads.fillRate"] = "1" };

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

        var settings = SettingsFile.Load(dir.Path, Defaults, log);

        Assert.Equal(store, settings["web.storePage"]);
        Assert.Equal(fillRate, settings["ads.fillRate"]);
        Assert.Equal(extra, settings.GetValueOrDefault("extra"));
        Assert.Equal(complains, log.Errors.Count > 0);
    }
}
