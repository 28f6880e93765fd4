/*
 * Drives LocalConsentService through a headless host with an in-memory consent store. Each test
 * first builds the host and service with the Consent helper, then makes a request and steps the
 * host, because the callbacks arrive on a later frame and not inside the call. An update has to
 * come before a form is loaded, and a loaded form can be shown once.
 */
using CityDrive.Engine.Hosting;
using CityDrive.Engine.UI;
using CityDrive.Platform;
using CityDrive.Platform.Consent;

namespace CityDrive.Game.Tests.Platform;

public class LocalConsentServiceTests
{
    [Theory]
    [InlineData(DebugGeography.EEA, false, ConsentStatus.Required, true)]
    [InlineData(DebugGeography.Disabled, false, ConsentStatus.Required, true)]
    [InlineData(DebugGeography.NotEEA, false, ConsentStatus.NotRequired, false)]
    [InlineData(DebugGeography.EEA, true, ConsentStatus.Obtained, true)]
    public void The_geography_and_a_remembered_answer_decide_whether_consent_is_required(DebugGeography geography, bool answeredBefore,
        ConsentStatus status, bool formAvailable)
    {
        // A remembered answer is seeded as true and no answer as null, so the status is Obtained
        // or Unknown before any request runs.
        var (host, consent) = Consent(new MemoryConsentStorage(answeredBefore ? true : null));
        Assert.Equal(answeredBefore ? ConsentStatus.Obtained : ConsentStatus.Unknown, consent.ConsentStatus);

        // Starts non-null, so the null check below passes only if the callback really ran and
        // reported no error.
        FormError? error = new(0, "no answer");
        consent.Update(Request(geography), e => error = e);
        Assert.False(consent.IsConsentFormAvailable()); // the answer comes later
        host.Step();

        Assert.Null(error);
        Assert.Equal((status, formAvailable), (consent.ConsentStatus, consent.IsConsentFormAvailable()));
    }

    [Theory]
    [InlineData(LocalConsentForm.AcceptButtonName, true)]
    [InlineData(LocalConsentForm.RefuseButtonName, false)]
    public void Either_answer_obtains_consent_and_is_kept_in_the_consent_storage_not_the_save(string button, bool personalised)
    {
        var storage = new MemoryConsentStorage();
        var (host, consent) = Consent(storage);
        consent.Update(Request(DebugGeography.EEA), _ => { });
        IConsentForm? form = null;
        consent.LoadConsentForm((f, _) => form = f);
        // Update and load were both requested without a step between them; the form is filled in
        // only while these frames run.
        host.Step(2);
        FormError? dismissed = new(0, "not dismissed");
        form!.Show(e => dismissed = e);

        // Single throws unless exactly one button under the Consent object has this name.
        host.Click(host.Object("Consent")!.GetComponentsInChildren<Button>().Single(b => b.Name == button));

        Assert.Null(dismissed);
        Assert.Equal((ConsentStatus.Obtained, personalised), (consent.ConsentStatus, consent.PersonalisedAds));
        Assert.Equal(personalised, storage.Read());
        Assert.False(host.Store.HasKey(ConsentFile.OldStatusKey) || host.Store.HasKey(ConsentFile.OldPersonalisedAdsKey));

        // The first showing left dismissed null, so the code read after the step can only come
        // from this second Show.
        form.Show(e => dismissed = e);
        host.Step();
        Assert.Equal(LocalConsentService.AlreadyUsedCode, dismissed?.ErrorCode);
    }

    [Fact]
    public void Loading_a_form_before_an_update_fails()
    {
        var (host, consent) = Consent(new MemoryConsentStorage());
        FormError? error = null;
        consent.LoadConsentForm((_, e) => error = e);
        host.Step();
        Assert.Equal(LocalConsentService.NotAvailableCode, error?.ErrorCode);
    }

    private static ConsentRequestParameters Request(DebugGeography geography) =>
        new() { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = geography, TestDeviceHashedIds = ["ID"] } };

    private static (HeadlessHost, LocalConsentService) Consent(IConsentStorage storage)
    {
        var host = TestScenes.Host([], 0);
        var consent = new LocalConsentService(host.Runtime, storage);
        // Also registers the service with the runtime's PlatformServices, so code that asks the
        // runtime gets the same instance as the test.
        host.Runtime.Get<PlatformServices>().Consent = consent;
        return (host, consent);
    }
}
