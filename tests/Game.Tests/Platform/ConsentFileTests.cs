/*
 * Checks where the player's consent answer lives: in a file of its own, filled once from old keys
 * in the save and from then on the only source. Tests open the file again with a new ConsentFile
 * instead of reusing the first, so they see what reached the disk. A temporary folder keeps runs
 * apart, and the save is a memory store whose keys are checked for unwanted changes.
 */
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Platform;
using CityDrive.Platform.Consent;

namespace CityDrive.Game.Tests.Platform;

/// <summary>The consent layer's own file beside the save, and the one-time carry-over from the keys earlier builds kept in the save.</summary>
public class ConsentFileTests
{
    /// <summary>
    /// An answer is carried over only when the old status is 3, and the second key then decides
    /// between true and false. Status 2 gives no answer even with the second key at 1, and a save
    /// without the keys gives none either.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData(3, 1, true)]
    [InlineData(3, 0, false)]
    [InlineData(2, 1, null)]
    public void An_answer_in_the_old_keys_is_carried_over_once_and_the_save_is_left_as_it_was(int? oldStatus, int? oldPersonalised, bool? carried)
    {
        using var dir = new TempFolder();
        var store = new MemoryPlayerStore();
        if (oldStatus is int status)
            store.SetInt(ConsentFile.OldStatusKey, status);
        if (oldPersonalised is int personalised)
            store.SetInt(ConsentFile.OldPersonalisedAdsKey, personalised);
        var log = new MemoryLog();

        var file = ConsentFile.Open(dir.Path, store, log);

        Assert.Equal(carried, file.Read());
        // The file is written even when there was nothing to carry over, so the later Open finds
        // it and does not look at the old keys again.
        Assert.True(File.Exists(dir.File(ConsentFile.FileName)));
        Assert.Equal(carried is not null, log.Lines.Any(l => l.Text.Contains("earlier version", StringComparison.Ordinal)));
        // A missing key is compared as null, so the check also catches Open adding a key that was
        // not there.
        Assert.Equal(oldStatus, store.HasKey(ConsentFile.OldStatusKey) ? store.GetInt(ConsentFile.OldStatusKey) : null);
        Assert.Equal(oldPersonalised, store.HasKey(ConsentFile.OldPersonalisedAdsKey) ? store.GetInt(ConsentFile.OldPersonalisedAdsKey) : null);

        // From now on the file alone counts: changing the old keys changes nothing.
        store.SetInt(ConsentFile.OldStatusKey, 3);
        store.SetInt(ConsentFile.OldPersonalisedAdsKey, 1);
        Assert.Equal(carried, ConsentFile.Open(dir.Path, store, new MemoryLog()).Read());
    }

    [Fact]
    public void The_answer_outlives_the_run_and_a_reset_forgets_only_the_consent_layers_own_state()
    {
        using var dir = new TempFolder();
        var save = new MemoryPlayerStore();
        save.SetInt("Money", 500);
        File.WriteAllText(dir.File("settings.json"), "{}");
        var host = TestScenes.Host([], 0, store: save);
        var consent = new LocalConsentService(host.Runtime, ConsentFile.Open(dir.Path, save, host.Log));
        host.Runtime.Get<PlatformServices>().Consent = consent;
        consent.Update(new ConsentRequestParameters(), _ => { });
        IConsentForm? form = null;
        consent.LoadConsentForm((f, _) => form = f);
        // The form arrives through a callback, so the host is stepped before it is used.
        host.Step(2);
        form!.Show(_ => { });
        host.Click(host.Object("Consent")!.GetComponentsInChildren<Button>().Single(b => b.Name == LocalConsentForm.AcceptButtonName));

        Assert.True(ConsentFile.Open(dir.Path, save, new MemoryLog()).Read());

        consent.Reset();

        Assert.Null(ConsentFile.Open(dir.Path, save, new MemoryLog()).Read());
        Assert.Equal(500, save.GetInt("Money"));
        Assert.False(save.HasKey(ConsentFile.OldStatusKey));
        // Reset clears the answer but keeps the consent file, and a neighbouring file stays where
        // it was.
        Assert.Equal(["consent.json", "settings.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The rows fail in different ways: text that is not JSON, an object that says it was answered
    /// but holds no choice, and a string where a true or false belongs. All three must read as no
    /// answer and leave an error naming the file.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "answered": true }""")]
    [InlineData("""{ "answered": "yes" }""")]
    public void A_file_that_cannot_be_read_is_reported_and_the_player_is_asked_again(string text)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(ConsentFile.FileName), text);
        var log = new MemoryLog();

        Assert.Null(ConsentFile.Open(dir.Path, new MemoryPlayerStore(), log).Read());
        Assert.Contains(log.Errors, e => e.Contains(ConsentFile.FileName, StringComparison.Ordinal));
    }
}
