using CityDrive.Game.GameFlow;
using CityDrive.Platform;
using CityDrive.Platform.Consent;

namespace CityDrive.Game.Services;

/// <summary>
/// The privacy-consent flow: when its scene starts it asks the consent layer whether consent is needed and,
/// while it is required, loads and shows the consent form; after each answer the form is loaded again and
/// shown only if consent is still required. Every error is logged as an error line and ends the flow.
/// </summary>
public sealed class GPDRScript : Behaviour
{
    /// <summary>The consent form last loaded.</summary>
    public IConsentForm? _consentForm;

    private IConsentService? consent;

    protected override void OnStart()
    {
        consent = Runtime.Get<PlatformServices>().Consent;
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings
            {
                DebugGeography = DebugGeography.EEA,
                TestDeviceHashedIds = [SettingKeys.Read(Runtime, SettingKeys.ConsentTestDeviceId)],
            },
        };
        consent.Update(request, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(FormError? error)
    {
        if (error is not null)
        {
            Runtime.Log.Error(error.ToString());
            return;
        }
        if (consent!.IsConsentFormAvailable())
            LoadConsentForm();
    }

    private void LoadConsentForm() => consent!.LoadConsentForm((form, error) =>
    {
        if (error is not null || form is null)
        {
            Runtime.Log.Error(error?.ToString() ?? "Consent: the consent form did not load.");
            return;
        }
        _consentForm = form;
        if (consent.ConsentStatus == ConsentStatus.Required)
            form.Show(OnConsentFormDismissed);
    });

    private void OnConsentFormDismissed(FormError? error)
    {
        if (error is not null)
        {
            Runtime.Log.Error(error.ToString());
            return;
        }
        LoadConsentForm();
    }
}
