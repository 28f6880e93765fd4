using CityDrive.Engine.Hosting;
using CityDrive.Engine.Storage;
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
        var store = new MemoryPlayerStore();
        if (answeredBefore)
            store.SetInt(LocalConsentService.StatusKey, (int)ConsentStatus.Obtained);
        var (host, consent) = Consent(store);
        Assert.Equal(answeredBefore ? ConsentStatus.Obtained : ConsentStatus.Unknown, consent.ConsentStatus);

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
    public void Either_answer_obtains_consent_and_is_kept_in_the_store(string button, bool personalised)
    {
        var store = new MemoryPlayerStore();
        var (host, consent) = Consent(store);
        consent.Update(Request(DebugGeography.EEA), _ => { });
        IConsentForm? form = null;
        consent.LoadConsentForm((f, _) => form = f);
        host.Step(2);
        FormError? dismissed = new(0, "not dismissed");
        form!.Show(e => dismissed = e);

        host.Click(host.Object("Consent")!.GetComponentsInChildren<Button>().Single(b => b.Name == button));

        Assert.Null(dismissed);
        Assert.Equal((ConsentStatus.Obtained, personalised), (consent.ConsentStatus, consent.PersonalisedAds));
        Assert.Equal(personalised ? 1 : 0, store.GetInt(LocalConsentService.PersonalisedAdsKey));

        form.Show(e => dismissed = e);
        host.Step();
        Assert.Equal(LocalConsentService.AlreadyUsedCode, dismissed?.ErrorCode);
    }

    [Fact]
    public void Loading_a_form_before_an_update_fails()
    {
        var (host, consent) = Consent(new MemoryPlayerStore());
        FormError? error = null;
        consent.LoadConsentForm((_, e) => error = e);
        host.Step();
        Assert.Equal(LocalConsentService.NotAvailableCode, error?.ErrorCode);
    }

    private static ConsentRequestParameters Request(DebugGeography geography) =>
        new() { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = geography, TestDeviceHashedIds = ["ID"] } };

    private static (HeadlessHost, LocalConsentService) Consent(IPlayerStore store)
    {
        var host = TestScenes.Host([], 0, store: store);
        return (host, Assert.IsType<LocalConsentService>(PlatformServices.For(host.Runtime).Consent));
    }
}
