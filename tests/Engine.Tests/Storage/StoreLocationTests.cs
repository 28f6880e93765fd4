/*
 * Checks how the player store's path is chosen from a command-line option, two environment
 * variables and a home folder. Each table row is one run of the theory, which hands Resolve a
 * lookup function instead of the real process environment, so variables set on the machine can't
 * change the result.
 */
using CityDrive.Engine.Storage;

namespace CityDrive.Engine.Tests.Storage;

public sealed class StoreLocationTests
{
    private const string Home = "/home/ana";

    /// <summary>
    /// Empty strings count as unset, and a relative XDG_DATA_HOME is skipped, whereas a relative
    /// option is resolved against the current directory. Only the two default locations add a
    /// citydrive folder.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> Choices() => new()
    {
        // --data-dir, CITYDRIVE_DATA_DIR, XDG_DATA_HOME -> store file
        { null, null, null, "/home/ana/.local/share/citydrive/player.db" },
        { null, null, "/xdg/data", "/xdg/data/citydrive/player.db" },
        { null, null, "relative/data", "/home/ana/.local/share/citydrive/player.db" },
        { null, null, "", "/home/ana/.local/share/citydrive/player.db" },
        { null, "/env/save", "/xdg/data", "/env/save/player.db" },
        { "/opt/save", "/env/save", "/xdg/data", "/opt/save/player.db" },
        { "", "/env/save", null, "/env/save/player.db" },
        { "/opt/save/../other/", null, null, "/opt/other/player.db" },
        { "relative", null, null, Path.Combine(Environment.CurrentDirectory, "relative", "player.db") },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Option_wins_then_environment_then_xdg_default(string? option, string? dataDir, string? xdgDataHome, string expected)
    {
        string? Environment(string name) => name switch
        {
            StoreLocation.DataDirVariable => dataDir,
            "XDG_DATA_HOME" => xdgDataHome,
            _ => null,
        };

        Assert.Equal(expected, StoreLocation.Resolve(option, Environment, Home));
    }
}
