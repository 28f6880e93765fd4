/*
 * Runs GPDRScript in a one-object headless scene and checks how it asks for consent, loads a form,
 * shows it and repeats. Run puts a consent service into PlatformServices before the scene loads,
 * since the script meets whichever service is there when it starts, and then steps five frames.
 * FakeConsent answers inside the call itself, so a whole chain of update, load, show and reload
 * can finish within one frame and be judged by its counters. The last test uses
 * LocalConsentService instead, with a real dialog and a storage object shared by two runs.
 */
using CityDrive.Engine.Hosting;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Services;
using CityDrive.Platform;
using CityDrive.Platform.Consent;

namespace CityDrive.Game.Tests.Services;

public class GPDRScriptTests
{
    /// <summary>
    /// One device id in the settings must come out as a list of exactly one hashed id, next to the
    /// EEA geography and a false under-age tag. Assert.Single also proves that one start sends one
    /// update request.
    /// </summary>
    [Fact]
    public void The_request_asks_for_the_EEA_with_the_one_test_device_of_the_settings()
    {
        var consent = new FakeConsent();
        Run(consent, new Dictionary<string, string> { [SettingKeys.ConsentTestDeviceId] = "00112233445566778899AABBCCDDEEFF" });

        var request = Assert.Single(consent.Requests);
        Assert.False(request.TagForUnderAgeOfConsent);
        Assert.Equal(DebugGeography.EEA, request.ConsentDebugSettings!.DebugGeography);
        Assert.Equal(["00112233445566778899AABBCCDDEEFF"], request.ConsentDebugSettings.TestDeviceHashedIds);
    }

    /// <summary>
    /// The columns after the status are loads, shows and logged errors. A missing form and a failed
    /// update both stop before any load, but the failed update also logs. With no fault, a status
    /// other than Required still loads the form once and leaves it unshown.
    /// </summary>
    [Theory]
    [InlineData("no form", ConsentStatus.Required, 0, 0, 0)]
    [InlineData("update error", ConsentStatus.Required, 0, 0, 1)]
    [InlineData("", ConsentStatus.NotRequired, 1, 0, 0)]
    [InlineData("", ConsentStatus.Obtained, 1, 0, 0)]
    [InlineData("", ConsentStatus.Unknown, 1, 0, 0)]
    [InlineData("load error", ConsentStatus.Required, 1, 0, 1)]
    [InlineData("show error", ConsentStatus.Required, 1, 1, 1)]
    public void Each_branch_ends_the_flow_where_it_should(string fault, ConsentStatus status, int loads, int shows, int errors)
    {
        var consent = new FakeConsent
        {
            Status = status,
            FormAvailable = fault != "no form",
            UpdateError = fault == "update error" ? new FormError(9, "update failed") : null,
            LoadError = fault == "load error" ? new FormError(9, "load failed") : null,
            ShowError = fault == "show error" ? new FormError(9, "show failed") : null,
        };
        var (host, script) = Run(consent);

        Assert.Equal((loads, shows, errors), (consent.Loads, consent.Shows, host.Log.Errors.Count));
        // The script keeps the form from a successful load even when showing it fails, so "show
        // error" expects a form here and "load error" expects null.
        Assert.Equal(loads > 0 && fault != "load error", script._consentForm is not null);
        Assert.All(host.Log.Errors, e => Assert.Contains("failed", e, StringComparison.Ordinal));
    }

    /// <summary>
    /// Loads exceed shows by one, because a dismissal triggers a reload and the status then decides
    /// whether to show. With Required, Obtained: load, show, load, show, load gives 3 loads and 2
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { ConsentStatus.Obtained }, 2, 1)]
    [InlineData(new[] { ConsentStatus.Required, ConsentStatus.Obtained }, 3, 2)]
    [InlineData(new[] { ConsentStatus.Required, ConsentStatus.Required, ConsentStatus.NotRequired }, 4, 3)]
    public void A_dismissed_form_is_loaded_again_and_shown_only_while_consent_is_still_required(ConsentStatus[] afterEachShow, int loads, int shows)
    {
        var consent = new FakeConsent { Status = ConsentStatus.Required };
        foreach (var status in afterEachShow)
            consent.StatusAfterShow.Enqueue(status);
        Run(consent);

        Assert.Equal((loads, shows), (consent.Loads, consent.Shows));
    }

    [Fact]
    public void With_the_local_dialog_a_refusal_ends_the_need_for_consent_and_is_remembered_next_run()
    {
        var storage = new MemoryConsentStorage();
        var (host, _) = Run(null, storage: storage);
        var consent = (LocalConsentService)host.Runtime.Get<PlatformServices>().Consent;
        Assert.True(consent.IsShowingForm);
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);

        // The button is looked up under the Consent object and by name; Single fails the test if
        // the dialog holds none or two.
        var refuse = host.Object("Consent")!.GetComponentsInChildren<Button>().Single(b => b.Name == LocalConsentForm.RefuseButtonName);
        Assert.True(host.Click(refuse));
        host.Step(3);

        Assert.Null(host.Object("Consent"));
        Assert.Equal((ConsentStatus.Obtained, false), (consent.ConsentStatus, consent.PersonalisedAds));

        // A new host with the same storage stands for the next run. The refusal must be read back
        // from storage, so no dialog object appears.
        var (again, _) = Run(null, storage: storage);
        Assert.Null(again.Object("Consent"));
        Assert.Equal(ConsentStatus.Obtained, again.Runtime.Get<PlatformServices>().Consent.ConsentStatus);
    }

    /// <summary>
    /// A given consent wins over a storage; with neither, the host keeps the service it came with.
    /// </summary>
    private static (HeadlessHost, GPDRScript) Run(FakeConsent? consent, IReadOnlyDictionary<string, string>? settings = null, IConsentStorage? storage = null)
    {
        var (host, script) = TestScenes.One<GPDRScript>(settings: settings, beforeLoad: h =>
        {
            if (consent is not null)
                h.Runtime.Get<PlatformServices>().Consent = consent;
            else if (storage is not null)
                h.Runtime.Get<PlatformServices>().Consent = new LocalConsentService(h.Runtime, storage);
        });
        host.Step(5);
        return (host, script);
    }

    /// <summary>A consent layer that answers at once with what the test set.</summary>
    private sealed class FakeConsent : IConsentService, IConsentForm
    {
        public List<ConsentRequestParameters> Requests { get; } = [];

        public ConsentStatus Status { get; set; }

        public bool FormAvailable { get; set; } = true;

        public FormError? UpdateError { get; set; }

        public FormError? LoadError { get; set; }

        public FormError? ShowError { get; set; }

        /// <summary>The status each show leaves; once empty, shows leave consent obtained.</summary>
        public Queue<ConsentStatus> StatusAfterShow { get; } = [];

        public int Loads { get; private set; }

        public int Shows { get; private set; }

        public ConsentStatus ConsentStatus => Status;

        public void Update(ConsentRequestParameters request, Action<FormError?> onUpdated)
        {
            Requests.Add(request);
            onUpdated(UpdateError);
        }

        public bool IsConsentFormAvailable() => FormAvailable;

        public void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded)
        {
            Loads++;
            if (LoadError is null)
                onLoaded(this, null);
            else
                onLoaded(null, LoadError);
        }

        public void Show(Action<FormError?> onDismissed)
        {
            Shows++;
            // The new status is set before onDismissed, because the script reads it inside that
            // callback to decide on another show. The fallback to Obtained also ends the nesting:
            // a status that stayed Required would make load and show call each other without end.
            Status = StatusAfterShow.TryDequeue(out var next) ? next : ConsentStatus.Obtained;
            onDismissed(ShowError);
        }
    }
}
