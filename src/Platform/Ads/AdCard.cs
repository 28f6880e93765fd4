using System.Collections;
using System.Globalization;
using CityDrive.Engine.Timing;
using CityDrive.Engine.UI;
using static CityDrive.Platform.Overlay.OverlayWidgets;

namespace CityDrive.Platform.Ads;

/// <summary>Builds the local network's advert cards: the full-screen card and the banner strip.</summary>
internal static class AdCard
{
    /// <summary>Name of the full-screen card's close button.</summary>
    public const string CloseButtonName = "Close";

    /// <summary>A full-screen card: a shade over the game, the card with its words, and a close button that works from <paramref name="closableAt"/> (real time).</summary>
    public static void Build(GameObject root, string kicker, AdPromotion promotion, double closableAt, Action close)
    {
        var shade = Backdrop(root, "Shade", Shade);
        var card = Panel(shade.GameObject, "Card", UiAnchor.Center, Vector2.Zero, new Vector2(1200f, 640f), Card, 36f).GameObject;
        Label(card, "Kicker", kicker, UiAnchor.Top, new Vector2(0f, -60f), new Vector2(1100f, 50f), 34f, Accent, bold: true);
        Label(card, "Title", promotion.Title, UiAnchor.Center, new Vector2(0f, 90f), new Vector2(1100f, 110f), 96f, Ink, bold: true);
        Label(card, "Line", promotion.Line, UiAnchor.Center, new Vector2(0f, -40f), new Vector2(1100f, 60f), 40f, Muted);
        Label(card, "Note", "An advert for this game, made on this computer.", UiAnchor.Bottom, new Vector2(0f, 50f),
            new Vector2(1100f, 40f), 26f, Muted);
        var button = Button(card, CloseButtonName, "Close", UiAnchor.Bottom, new Vector2(0f, 120f), new Vector2(360f, 96f),
            ButtonColor, close, out var label);
        // Disabled here as well as in the routine, so the button cannot be pressed before the
        // timer starts.
        button.Interactable = false;
        var timer = root.AddComponent<CloseTimer>();
        // The countdown uses the button and label without null checks, so both must be set before
        // its routine runs.
        timer.Button = button;
        timer.Label = label;
        timer.ClosableAt = closableAt;
    }

    /// <summary>A banner strip at the top or bottom edge.</summary>
    public static void BuildBanner(GameObject root, AdPromotion promotion, AdSize size, AdPosition position)
    {
        // Any position other than Top lands at the bottom edge.
        var anchor = position == AdPosition.Top ? UiAnchor.Top : UiAnchor.Bottom;
        var strip = Panel(root, "Strip", anchor, Vector2.Zero, new Vector2(size.Width, size.Height), Card, 0f);
        strip.OutlineWidth = 3f;
        strip.OutlineColor = Accent;
        var go = strip.GameObject;
        // Text heights and vertical offsets scale with the strip: at a height of 100 the title is
        // 32 high and sits 16 above the centre.
        Label(go, "Kicker", "ADVERT", UiAnchor.Left, new Vector2(24f, 0f), new Vector2(150f, size.Height * 0.3f), size.Height * 0.22f,
            Accent, bold: true, align: TextAlign.Left);
        Label(go, "Title", promotion.Title, UiAnchor.Center, new Vector2(60f, size.Height * 0.16f),
            new Vector2(size.Width - 220f, size.Height * 0.4f), size.Height * 0.32f, Ink, bold: true);
        Label(go, "Line", promotion.Line, UiAnchor.Center, new Vector2(60f, -size.Height * 0.22f),
            new Vector2(size.Width - 220f, size.Height * 0.3f), size.Height * 0.2f, Muted);
    }

    /// <summary>Counts down on the close button in real time and makes it work when the time is up.</summary>
    private sealed class CloseTimer : Behaviour
    {
        public Button? Button { get; set; }

        public Text? Label { get; set; }

        /// <summary>
        /// A moment on the unscaled clock, not a duration, so game time scaling does not stretch
        /// the wait.
        /// </summary>
        public double ClosableAt { get; set; }

        protected override void OnStart() => StartRoutine(CountDown());

        private IEnumerator CountDown()
        {
            Button!.Interactable = false;
            while (true)
            {
                double left = ClosableAt - Runtime.Time.UnscaledTime;
                if (left <= 1e-9)
                    break;
                // The tiny subtraction keeps rounding noise just above 3 from showing as 4.
                int whole = (int)Math.Ceiling(left - 1e-9);
                Label!.Value = "Close in " + whole.ToString(CultureInfo.InvariantCulture);
                // Sleeps only to the next whole second: with 4.3 left it shows 5 and waits 0.3,
                // then shows 4. Each pass reads the clock again, so late wake-ups do not add up.
                yield return new WaitRealSeconds((float)(left - (whole - 1)));
            }
            // Reached at once when the closing time has already passed.
            Label!.Value = "Close";
            Button.Interactable = true;
        }
    }
}
