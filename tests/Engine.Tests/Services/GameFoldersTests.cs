/*
 * Checks where the game keeps its saves and its log, and how the home folder is found.
 * Environment, file system and user lookup are passed in as functions, so the results do not
 * depend on the machine that runs the tests.
 */
using CityDrive.Engine.Services;

namespace CityDrive.Engine.Tests.Services;

public class GameFoldersTests
{
    /// <summary>
    /// Rows go from the strongest source to the weakest. A folder chosen by option or variable is
    /// used as it is for both purposes; under the XDG and home folders "citydrive" is appended.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string, string> Choices() => new()
    {
        // --data-dir, CITYDRIVE_DATA_DIR, XDG_DATA_HOME, XDG_STATE_HOME -> save folder, log folder
        { "/opt/save", "/env/save", "/xdg/data", "/xdg/state", "/opt/save", "/opt/save" },
        { null, "/env/save", null, null, "/env/save", "/env/save" },
        { null, null, "/xdg/data", "/xdg/state", "/xdg/data/citydrive", "/xdg/state/citydrive" },
        { null, null, null, null, "/home/ana/.local/share/citydrive", "/home/ana/.local/state/citydrive" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_chosen_folder_holds_the_log_too_else_the_xdg_folders_are_used(string? option, string? dataDir, string? xdgData, string? xdgState,
        string save, string log)
    {
        bool askedHome = false;
        string? Environment(string name) => name switch
        {
            "CITYDRIVE_DATA_DIR" => dataDir,
            "XDG_DATA_HOME" => xdgData,
            "XDG_STATE_HOME" => xdgState,
            _ => null,
        };

        var folders = GameFolders.Choose(option, Environment, () =>
        {
            askedHome = true;
            return "/home/ana";
        });

        Assert.Equal((save, log), (folders.DataDirectory, folders.LogDirectory));
        // The home folder may be looked up only when nothing else decides, which is the row whose
        // save folder lies under it.
        Assert.Equal(save == "/home/ana/.local/share/citydrive", askedHome);
    }

    [Theory]
    [InlineData("/home/ana", "/home/ana", null)]
    [InlineData("/no/such/home", null, "which does not exist")]
    [InlineData("relative/home", null, "not an absolute path")]
    [InlineData(null, "/home/from-passwd", null)]
    [InlineData(null, null, "no home folder")]
    public void Only_an_existing_absolute_home_is_taken(string? home, string? expected, string? refusal)
    {
        // Only the row with no HOME but an expected result gets a usable answer from the system.
        // The others get "/", which exists according to Exists and yet must not be taken as a
        // home.
        string fromSystem = expected is not null && home is null ? expected : "/";
        bool Exists(string path) => path is "/home/ana" or "/home/from-passwd" or "/";

        if (refusal is null)
        {
            Assert.Equal(expected, XdgDirectory.FindHome(n => n == "HOME" ? home : null, Exists, () => fromSystem));
        }
        else
        {
            var e = Assert.Throws<NoHomeFolderException>(() => XdgDirectory.FindHome(n => n == "HOME" ? home : null, Exists, () => fromSystem));
            Assert.Contains(refusal, e.Message, StringComparison.Ordinal);
        }
    }
}
