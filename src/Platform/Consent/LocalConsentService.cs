using CityDrive.Platform.Analytics;

namespace CityDrive.Platform.Consent;

/// <summary>
/// The consent part this build ships. Nothing leaves the machine: this computer counts as the test device, so
/// the request's debug geography decides where the player is (EEA, or none given: consent is needed; outside
/// the EEA: it is not). The player's answer is kept in the consent layer's own storage (on the desktop
/// <see cref="ConsentFile"/> beside the save; in memory by default), never in the player's save.
/// <para>
/// The form asks whether adverts may be personalised. Both answers end the need for consent: accepting stores
/// "obtained" with personalised adverts allowed, refusing stores "obtained" with them refused. (The local
/// adverts are never personalised either way.)
/// </para>
/// </summary>
public sealed class LocalConsentService : IConsentService
{
    public const int NotAvailableCode = 1;
    public const int AlreadyUsedCode = 2;
    public const int AlreadyShowingCode = 3;

    private readonly GameRuntime runtime;
    private readonly IConsentStorage storage;
    private bool formAvailable;
    private ConsentStatus status;

    /// <summary>A consent layer remembering the answer in <paramref name="storage"/> (by default in memory, for this run only).</summary>
    public LocalConsentService(GameRuntime runtime, IConsentStorage? storage = null)
    {
        this.runtime = runtime;
        this.storage = storage ?? new MemoryConsentStorage();
        status = Answered ? ConsentStatus.Obtained : ConsentStatus.Unknown;
    }

    public ConsentStatus ConsentStatus => status;

    /// <summary>The player's answer: true personalised adverts allowed, false refused, null not asked yet.</summary>
    public bool? PersonalisedAds => storage.Read();

    /// <summary>True while a consent form is on the screen.</summary>
    public bool IsShowingForm { get; private set; }

    private bool Answered => storage.Read() is not null;

    public void Update(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onUpdated);
        var geography = request.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled;
        runtime.Post(() =>
        {
            bool needed = geography != DebugGeography.NotEEA;
            formAvailable = needed;
            status = !needed ? ConsentStatus.NotRequired : Answered ? ConsentStatus.Obtained : ConsentStatus.Required;
            onUpdated(null);
        });
    }

    public bool IsConsentFormAvailable() => formAvailable;

    public void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        runtime.Post(() =>
        {
            if (formAvailable)
                onLoaded(new LocalConsentForm(this, runtime), null);
            else
                onLoaded(null, new FormError(NotAvailableCode, "No consent form is available: update the consent information first, in a region that needs consent."));
        });
    }

    /// <summary>Forgets the player's answer (in the consent layer's own storage only), so the next update asks again.</summary>
    public void Reset()
    {
        storage.Write(null);
        status = ConsentStatus.Unknown;
        formAvailable = false;
    }

    /// <summary>Claims the screen for a form; false when another form is showing.</summary>
    internal bool BeginShowing()
    {
        if (IsShowingForm)
            return false;
        IsShowingForm = true;
        return true;
    }

    internal void Answer(bool personalised)
    {
        storage.Write(personalised);
        status = ConsentStatus.Obtained;
        IsShowingForm = false;
        GameEvents.Record(runtime, GameEvents.ConsentAnswer, ("personalised_ads", personalised));
    }
}
