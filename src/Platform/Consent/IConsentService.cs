namespace CityDrive.Platform.Consent;

/// <summary>
/// The ad network's consent part. Callbacks arrive on the game thread, never inside the call that caused them.
/// </summary>
public interface IConsentService
{
    /// <summary>The status found by the last update (before any update: the answer remembered from an earlier run, or unknown).</summary>
    ConsentStatus ConsentStatus { get; }

    /// <summary>Finds out whether consent is needed; the callback gets an error or null.</summary>
    void Update(ConsentRequestParameters request, Action<FormError?> onUpdated);

    /// <summary>True after an update found that a consent form can be shown here.</summary>
    bool IsConsentFormAvailable();

    /// <summary>Loads the consent form; the callback gets the form or an error.</summary>
    void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded);
}

/// <summary>A loaded consent form; each form is shown once.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; the callback gets null when the player has answered it, or an error.</summary>
    void Show(Action<FormError?> onDismissed);
}
