using System.Globalization;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.UI;
using CityDrive.Platform.Overlay;
using static CityDrive.Platform.Overlay.OverlayWidgets;

namespace CityDrive.Platform.Ads;

/// <summary>
/// One showing of a local video advert: a full-screen card on the advert canvas with a short film about
/// CityDrive drawn with the UI widgets, a progress bar, a countdown and a skip button. The film runs in real
/// time (it plays on while the game is paused) and follows scene switches. Watching to the end or skipping
/// closes the card and reports how it ended, on the game thread.
/// </summary>
internal sealed class VideoAdShow
{
    /// <summary>Name of the card's skip button.</summary>
    public const string SkipButtonName = "Skip";

    /// <summary>Name of the card's countdown label.</summary>
    public const string CountdownName = "Countdown";

    private readonly GameRuntime runtime;
    private readonly string kicker;
    private readonly Action<bool> ended;
    private ScreenOverlay? overlay;
    private bool running;

    /// <param name="ended">Told once: true when the film was watched to the end, false when the player skipped it.</param>
    public VideoAdShow(GameRuntime runtime, string kicker, float seconds, Action<bool> ended)
    {
        this.runtime = runtime;
        this.kicker = kicker;
        this.ended = ended;
        Seconds = Math.Max(0.1f, seconds);
    }

    public float Seconds { get; }

    /// <summary>Real time the film started.</summary>
    public double StartedAt { get; private set; }

    public bool IsRunning => running;

    /// <summary>Seconds of the film still to run.</summary>
    public double Remaining => running ? Math.Max(0.0, StartedAt + Seconds - runtime.Time.UnscaledTime) : 0.0;

    public void Start()
    {
        if (running)
            return;
        running = true;
        StartedAt = runtime.Time.UnscaledTime;
        overlay = new ScreenOverlay(runtime, "Video advert", ScreenOverlay.AdvertSortOrder, followScenes: true, root => VideoAdCard.Build(root, kicker, this));
        overlay.Open();
        RealTime.After(runtime, Seconds, () =>
        {
            if (running)
                End(watched: true);
        });
    }

    /// <summary>The player skipped: the card closes and the view counts as not watched.</summary>
    public void Skip()
    {
        if (running)
            End(watched: false);
    }

    /// <summary>Takes the card down without reporting anything.</summary>
    public void Cancel()
    {
        running = false;
        overlay?.Close();
        overlay = null;
    }

    private void End(bool watched)
    {
        Cancel();
        ended(watched);
    }
}

/// <summary>Builds and plays the video advert's card.</summary>
internal static class VideoAdCard
{
    private static readonly (string Title, string Line)[] storyboard =
    [
        ("CityDrive", "A whole city to drive, day and night."),
        ("The garage", "Wheels, spoilers, stickers and neon for your car."),
        ("Drift mode", "Slide round the corners with the drift handling."),
        ("Checkpoints", "Beat the clock from one checkpoint to the next."),
        ("Play CityDrive", "Your car is waiting in the garage."),
    ];

    private static readonly Color Sky = Color.FromBytes(22, 36, 70);
    private static readonly Color Road = Color.FromBytes(46, 50, 60);
    private static readonly Color Paint = Color.FromBytes(255, 138, 31);
    private static readonly Color Glass = Color.FromBytes(120, 190, 235);
    private static readonly Color Tyre = Color.FromBytes(16, 18, 22);

    public static void Build(GameObject root, string kicker, VideoAdShow show)
    {
        var shade = Backdrop(root, "Shade", new Color(0.01f, 0.02f, 0.04f, 0.94f)).GameObject;
        var screen = Panel(shade, "Screen", UiAnchor.Center, new Vector2(0f, 40f), new Vector2(1280f, 720f), Sky, 24f);
        screen.OutlineWidth = 3f;
        screen.OutlineColor = Accent;
        // The film inside the frame clips the street, which runs on past its edges.
        var film = screen.GameObject.Scene.CreateObject("Film", screen.GameObject);
        film.AddComponent<RectTransform>().SetStretch(4f, 4f, 4f, 4f);
        film.AddComponent<RectMask>();

        var player = root.AddComponent<FilmPlayer>();
        player.Show = show;

        // The street: a road with dashes that run past and a car that bobs along it.
        Panel(film, "Road", UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(1400f, 200f), Road, 0f);
        player.Dashes = new RectTransform[6];
        for (int i = 0; i < player.Dashes.Length; i++)
            player.Dashes[i] = Panel(film, "Dash", UiAnchor.BottomLeft, new Vector2(0f, 132f), new Vector2(120f, 14f), Ink, 6f).RectTransform!;
        var car = Panel(film, "Car", UiAnchor.Bottom, new Vector2(0f, 170f), new Vector2(420f, 110f), Paint, 30f);
        player.Car = car.RectTransform;
        Panel(car.GameObject, "Cabin", UiAnchor.Top, new Vector2(-20f, 60f), new Vector2(230f, 80f), Glass, 26f);
        Panel(car.GameObject, "Front wheel", UiAnchor.BottomRight, new Vector2(-50f, -36f), new Vector2(84f, 84f), Tyre, 42f);
        Panel(car.GameObject, "Rear wheel", UiAnchor.BottomLeft, new Vector2(50f, -36f), new Vector2(84f, 84f), Tyre, 42f);

        Label(film, "Kicker", kicker, UiAnchor.TopLeft, new Vector2(36f, -28f), new Vector2(700f, 44f), 30f, Accent, bold: true, align: TextAlign.Left);
        player.Countdown = Label(film, VideoAdShow.CountdownName, "", UiAnchor.TopRight, new Vector2(-36f, -28f), new Vector2(400f, 44f), 30f, Ink,
            bold: true, align: TextAlign.Right);
        player.Title = Label(film, "Title", "", UiAnchor.Top, new Vector2(0f, -110f), new Vector2(1200f, 110f), 96f, Ink, bold: true);
        player.Line = Label(film, "Line", "", UiAnchor.Top, new Vector2(0f, -225f), new Vector2(1200f, 56f), 40f, Muted);

        var bar = Panel(shade, "Progress", UiAnchor.Center, new Vector2(0f, -350f), new Vector2(1280f, 16f), QuietButtonColor, 8f);
        var fill = Panel(bar.GameObject, "Fill", UiAnchor.Center, Vector2.Zero, new Vector2(1280f, 16f), Accent, 0f);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        player.Progress = fill;

        Label(shade, "Note", "A video about this game, made on this computer. Skipping it earns nothing.", UiAnchor.Bottom,
            new Vector2(-160f, 40f), new Vector2(1200f, 40f), 26f, Muted, align: TextAlign.Left);
        Button(shade, VideoAdShow.SkipButtonName, "Skip", UiAnchor.BottomRight, new Vector2(-60f, 30f), new Vector2(240f, 84f), QuietButtonColor,
            show.Skip, out _);
        player.Refresh();
    }

    /// <summary>Moves the film on in real time from the show's start, so a card made again after a scene switch carries on.</summary>
    private sealed class FilmPlayer : Behaviour
    {
        private int shownSeconds = -1;
        private int shownShot = -1;

        public VideoAdShow? Show;
        public RectTransform[] Dashes = [];
        public RectTransform? Car;
        public Text? Countdown, Title, Line;
        public Image? Progress;

        public void Refresh()
        {
            var show = Show!;
            double elapsed = Math.Clamp(show.Seconds - show.Remaining, 0.0, show.Seconds);
            float share = (float)(elapsed / show.Seconds);
            Progress!.FillAmount = share;

            int seconds = (int)Math.Ceiling(show.Remaining - 1e-9);
            if (seconds != shownSeconds)
            {
                shownSeconds = seconds;
                Countdown!.Value = "Reward in " + seconds.ToString(CultureInfo.InvariantCulture);
            }
            int shot = Math.Min(storyboard.Length - 1, (int)(share * storyboard.Length));
            if (shot != shownShot)
            {
                shownShot = shot;
                Title!.Value = storyboard[shot].Title;
                Line!.Value = storyboard[shot].Line;
            }

            float t = (float)elapsed;
            const float span = 1440f, speed = 520f;
            for (int i = 0; i < Dashes.Length; i++)
            {
                float x = ((i * (span / Dashes.Length)) - (t * speed)) % span;
                if (x < 0f)
                    x += span;
                Dashes[i].AnchoredPosition = new Vector2(x - 140f, 132f);
            }
            Car!.AnchoredPosition = new Vector2(MathF.Sin(t * 0.7f) * 160f, 170f + (MathF.Abs(MathF.Sin(t * 6f)) * 6f));
        }

        protected override void OnFrame() => Refresh();
    }
}
