/*
 * Puts the advert question to the player on an overlay and carries the answer back to the service
 * that made the form. Show claims the service's one form slot and opens the card; either button
 * then runs Answer, which stores the choice, frees the slot and closes the card before telling the
 * caller. Errors from Show go through the runtime's Post, so the callback does not run inside the
 * call that failed.
 */
using CityDrive.Engine.UI;
using CityDrive.Platform.Overlay;
using static CityDrive.Platform.Overlay.OverlayWidgets;

namespace CityDrive.Platform.Consent;

/// <summary>
/// The local consent dialog: a card over the game asking whether adverts may be personalised, with an accept
/// and a refuse button. It stays up across scene switches until the player answers.
/// </summary>
public sealed class LocalConsentForm : IConsentForm
{
    public const string AcceptButtonName = "Accept";
    public const string RefuseButtonName = "Refuse";

    private readonly LocalConsentService service;
    private readonly GameRuntime runtime;
    private bool used;
    /// <summary>
    /// Set from a successful Show until the answer; Answer takes null to mean there is nothing left
    /// to answer.
    /// </summary>
    private ScreenOverlay? overlay;
    private Action<FormError?>? onDismissed;

    internal LocalConsentForm(LocalConsentService service, GameRuntime runtime)
    {
        this.service = service;
        this.runtime = runtime;
    }

    public void Show(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        // The order matters because BeginShowing claims the slot as it tests it: a used form must
        // fail before that, or the slot would stay taken with no card to free it. A form turned
        // away because another is showing stays unused and can be shown later.
        FormError? error = used
            ? new FormError(LocalConsentService.AlreadyUsedCode, "This consent form has already been shown; load a new one.")
            : !service.BeginShowing()
                ? new FormError(LocalConsentService.AlreadyShowingCode, "Another consent form is on the screen.")
                : null;
        if (error is not null)
        {
            runtime.Post(() => onDismissed(error));
            return;
        }
        used = true;
        this.onDismissed = onDismissed;
        overlay = new ScreenOverlay(runtime, "Consent", ScreenOverlay.ConsentSortOrder, followScenes: true, root =>
        {
            var card = Panel(Backdrop(root, "Shade", Shade).GameObject, "Card", UiAnchor.Center, Vector2.Zero,
                new Vector2(1240f, 640f), Card, 36f).GameObject;
            Label(card, "Title", "Your privacy", UiAnchor.Top, new Vector2(0f, -70f), new Vector2(1140f, 90f), 72f, Ink, bold: true);
            Label(card, "Body",
                "CityDrive shows adverts for itself, made on this computer.\nNothing about you leaves it.\n\nMay the adverts use what you do in the game to choose what they show?",
                UiAnchor.Center, new Vector2(0f, 20f), new Vector2(1140f, 260f), 38f, Muted);
            Button(card, RefuseButtonName, "Refuse", UiAnchor.Bottom, new Vector2(-220f, 70f), new Vector2(380f, 100f),
                QuietButtonColor, () => Answer(personalised: false), out _);
            Button(card, AcceptButtonName, "Accept", UiAnchor.Bottom, new Vector2(220f, 70f), new Vector2(380f, 100f),
                ButtonColor, () => Answer(personalised: true), out _);
        });
        overlay.Open();
    }

    private void Answer(bool personalised)
    {
        // A second press finds no overlay, so one showing stores one answer and calls back once.
        if (overlay is null)
            return;
        service.Answer(personalised);
        overlay.Close();
        overlay = null;
        // By now the slot is free and the field is cleared, so the callback can show another form
        // straight away.
        var callback = onDismissed;
        onDismissed = null;
        callback?.Invoke(null);
    }
}
