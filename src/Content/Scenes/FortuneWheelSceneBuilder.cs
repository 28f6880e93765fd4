/*
 * Lays out the fortune wheel screen and hands its wheel, sectors, texts and buttons to one
 * FortuneWheelManager. Build is an iterator: its work runs as the caller steps through it, the
 * yielded 0.3, 0.7 and 1 mark the progress, and the scene is complete once it has run to the end.
 * Sectors supplies the labels, the reward callbacks and the count for WheelFace, which paints the
 * disc pixel by pixel, so both must agree on where a sector lies. Face recolours the two spin
 * buttons after they are made.
 */
using System.Globalization;
using CityDrive.Content.Audio;
using CityDrive.Engine.Scenes;

namespace CityDrive.Content.Scenes;

/// <summary>
/// Build index 3, the fortune wheel, reached from the garage: a wheel of eight sectors with their rewards under a
/// pointer, the spin buttons (free once a day, else for the wheel's coins), the coin counter with its change, the
/// last reward, the free-spin countdown, the wallet, and the way back to the garage.
/// </summary>
public sealed class FortuneWheelSceneBuilder : ISceneBuilder
{
    /// <summary>Rewards and weights of the sectors, in wheel order.</summary>
    public static readonly (int Reward, int Weight)[] Sectors =
    [
        (100, 30), (500, 12), (200, 26), (1000, 6), (150, 30), (2000, 3), (250, 22), (5000, 1),
    ];

    private const float WheelSize = 720f;

    /// <summary>
    /// Indexed by sector, wrapping if there are more sectors than colours. Bright and dark entries
    /// alternate, and Build picks the label colour by the same parity, so a reordering has to keep
    /// the alternation for the text to stay legible.
    /// </summary>
    private static readonly Color[] SectorColors =
    [
        Color.FromBytes(255, 138, 31), Color.FromBytes(28, 40, 66), Color.FromBytes(38, 196, 182), Color.FromBytes(28, 40, 66),
        Color.FromBytes(255, 200, 61), Color.FromBytes(28, 40, 66), Color.FromBytes(196, 64, 255), Color.FromBytes(28, 40, 66),
    ];

    public string Name => "Fortune wheel";

    public IEnumerable<float> Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent(new Camera { Background = UiStyle.Night, FogDensity = 0f });
        var click = scene.CreateObject("UI Click").AddComponent(new AudioSource { Clip = Sounds.UiClick, Volume = 0.6f });
        var cash = scene.CreateObject("Cash Sound").AddComponent(new AudioSource { Clip = Sounds.Cash, Volume = 0.8f });
        var loading = LoadingScreen.Build(scene, "Loading Canvas", tip: 1);
        var router = scene.CreateObject("Scene Routers").AddComponent(new InterstitialAdScript { LoadingPanel = loading.Panel, LoadingBar = loading.Bar });

        var canvas = UiKit.Canvas(scene, "Wheel Canvas");
        UiKit.Backdrop(scene, "Backdrop", canvas, Color.White, Icons.Gradient("wheel backdrop", UiStyle.NightBlue, UiStyle.Night)).RaycastTarget = false;
        var glow = UiKit.Icon(scene, "Glow", canvas, Icons.Glow, UiAnchor.Center, new Vector2(-260f, -20f), WheelSize * 1.5f, UiStyle.Accent.WithAlpha(0.35f));
        _ = glow;
        yield return 0.3f;

        var manager = scene.CreateObject("Fortune Wheel").AddComponent(new FortuneWheelManager { cash_sound_ = cash });
        // The labels are children of this group and turn with it. The hub and the pointer hang
        // from the canvas instead, so they stay still.
        var wheel = UiKit.Group(scene, "Wheel", canvas, UiAnchor.Center, new Vector2(-260f, -20f), new Vector2(WheelSize, WheelSize));
        wheel.AddComponent(new Image { Texture = WheelFace(Sectors.Length), Color = Color.White, RaycastTarget = false });
        manager.Circle = wheel;
        var sectors = new FortuneWheelSector[Sectors.Length];
        // Whole degrees: 360 / 8 = 45. WheelFace divides as a float, so labels and painted sectors
        // line up when the count divides 360 evenly; 7 would give 51 here against 51.43 there.
        int step = 360 / Sectors.Length;
        for (int i = 0; i < Sectors.Length; i++)
        {
            // Sector i sits step × (i + 1) degrees clockwise from the top, so turning the wheel by its angle brings it under the pointer.
            float a = step * (i + 1) * MathF.PI / 180f;
            // Sine for x and cosine for y make the angle start at the top and grow clockwise.
            // Sector 0 at 45° lands near (168, 168), on a radius of 0.33 × 720 = 237.6; sector 7
            // at 360° is straight up.
            var at = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (WheelSize * 0.33f);
            var label = UiKit.Label(scene, $"Sector {i}", wheel, "", UiStyle.HeadingSize * 0.9f, UiAnchor.Center, at, new Vector2(200f, 60f), bold: true,
                color: i % 2 == 0 ? UiStyle.Night : UiStyle.TextMain);
            // Positive z rotation is counter-clockwise, hence the minus: the label reads upright
            // once its sector has turned to the top.
            label.Transform.LocalEulerAngles = new Vector3(0f, 0f, -step * (i + 1));
            // Declared inside the loop body, so each listener captures its own prize. A lambda
            // reading Sectors[i] would see the shared loop variable, which is 8 once the loop has
            // ended. The weights add up to 130, not 100.
            var (prize, weight) = Sectors[i];
            var sector = new FortuneWheelSector { ValueTextObject = label.GameObject, RewardValue = prize, Probability = weight };
            sector.RewardCallback.AddListener(() => manager.RewardCoins(prize));
            sectors[i] = sector;
        }
        manager.Sectors = sectors;
        var hub = UiKit.Group(scene, "Hub", canvas, UiAnchor.Center, new Vector2(-260f, -20f), new Vector2(130f, 130f));
        hub.AddComponent(new Image { Color = UiStyle.Night, CornerRadius = 65f, OutlineWidth = 8f, OutlineColor = UiStyle.Gold, RaycastTarget = false });
        UiKit.Icon(scene, "Coin", hub, Icons.Coin, UiAnchor.Center, Vector2.Zero, 70f, UiStyle.Gold);
        var pointer = UiKit.Icon(scene, "Pointer", canvas, Icons.ArrowDown, UiAnchor.Center, new Vector2(-260f, (WheelSize * 0.5f) + 10f), 90f, UiStyle.Gold);
        _ = pointer;
        yield return 0.7f;

        // The zero height is left to the layout group's FitHeight, and the zero widths of its
        // children to StretchWidth.
        var side = UiKit.Panel(scene, "Side Panel", canvas, UiAnchor.Right, new Vector2(-80f, -20f), new Vector2(640f, 0f)).GameObject;
        side.AddComponent(new VerticalLayoutGroup { Padding = new UiPadding(32f), Spacing = 18f, StretchWidth = true, FitHeight = true });
        UiKit.Label(scene, "Title", side, "FORTUNE WHEEL", UiStyle.HeadingSize, UiAnchor.Top, Vector2.Zero, new Vector2(0f, 60f), bold: true, color: UiStyle.Gold);
        UiKit.Label(scene, "Line", side, "One free spin a day. Spin again for wheel coins.", UiStyle.SmallSize, UiAnchor.Top, Vector2.Zero, new Vector2(0f, 34f), color: UiStyle.TextMuted);

        var coins = UiLayouts.Row(scene, "Coins Row", side, UiAnchor.Top, Vector2.Zero, spacing: 14f);
        UiKit.Label(scene, "Coins Caption", coins, "WHEEL COINS", UiStyle.SmallSize, UiAnchor.Left, Vector2.Zero, new Vector2(200f, 60f), TextAlign.Left, color: UiStyle.TextMuted);
        manager.CurrentCoinsText = UiKit.Label(scene, "Coins", coins, "", UiStyle.HeadingSize, UiAnchor.Left, Vector2.Zero, new Vector2(170f, 60f), TextAlign.Left, bold: true);
        manager.DeltaCoinsText = UiKit.Label(scene, "Delta", coins, "", UiStyle.BodySize, UiAnchor.Left, Vector2.Zero, new Vector2(150f, 60f), TextAlign.Left, bold: true, color: UiStyle.Gold);
        manager.DeltaCoinsText.GameObject.SetActive(false);

        var wallet = UiLayouts.Row(scene, "Wallet Row", side, UiAnchor.Top, Vector2.Zero, spacing: 14f);
        UiKit.Label(scene, "Wallet Caption", wallet, "WALLET", UiStyle.SmallSize, UiAnchor.Left, Vector2.Zero, new Vector2(200f, 60f), TextAlign.Left, color: UiStyle.TextMuted);
        UiKit.Icon(scene, "Coin", wallet, Icons.Coin, UiAnchor.Left, Vector2.Zero, 44f, UiStyle.Gold);
        manager.money_txt_ = UiKit.Label(scene, "Money", wallet, new Wallet(scene.Runtime.Store).Balance.ToString(CultureInfo.InvariantCulture), UiStyle.HeadingSize, UiAnchor.Left, Vector2.Zero, new Vector2(280f, 60f), TextAlign.Left, bold: true, color: UiStyle.Gold);

        var reward = UiKit.Panel(scene, "Last Reward", side, UiAnchor.Top, Vector2.Zero, new Vector2(0f, 90f), UiStyle.PanelLight, UiStyle.SmallCorner).GameObject;
        manager.rewardCoinAmount = UiKit.FillLabel(scene, "Reward", reward, "", UiStyle.HeadingSize * 1.2f, bold: true, color: UiStyle.Teal);
        manager.rewardCoinAmount.GameObject.SetActive(false);

        var timer = UiLayouts.Row(scene, "Next Free Spin", side, UiAnchor.Top, Vector2.Zero, spacing: 14f);
        UiKit.Label(scene, "Timer Caption", timer, "NEXT FREE SPIN", UiStyle.SmallSize, UiAnchor.Left, Vector2.Zero, new Vector2(240f, 60f), TextAlign.Left, color: UiStyle.TextMuted);
        manager.NextFreeTurnTimerText = UiKit.Label(scene, "Timer", timer, "", UiStyle.HeadingSize, UiAnchor.Left, Vector2.Zero, new Vector2(300f, 60f), TextAlign.Left, bold: true);
        manager.NextTurnTimerWrapper = timer;

        var free = UiKit.Button(scene, "Free Spin Button", side, "FREE SPIN", UiAnchor.Top, Vector2.Zero, new Vector2(0f, 100f), UiStyle.Teal, Icons.Spinner, UiStyle.HeadingSize * 0.8f);
        var paid = UiKit.Button(scene, "Paid Spin Button", side, $"SPIN · {manager.TurnCost} COINS", UiAnchor.Top, Vector2.Zero, new Vector2(0f, 100f), UiStyle.Accent, Icons.Spinner, UiStyle.HeadingSize * 0.8f);
        // The wheel tints its buttons white (or half see-through when off), so their colour lives in the texture.
        Face(free, UiStyle.Teal);
        Face(paid, UiStyle.Accent);
        manager.FreeTurnButton = free;
        manager.PaidTurnButton = paid;
        // Both buttons share one handler that isn't told which was pressed, so telling free from
        // paid is up to the manager.
        UiKit.Bind(free, click, manager.TurnWheelButtonClick);
        UiKit.Bind(paid, click, manager.TurnWheelButtonClick);

        var back = UiKit.Button(scene, "Garage Button", canvas, "GARAGE", UiAnchor.TopLeft, new Vector2(36f, -28f), new Vector2(260f, 84f), UiStyle.Panel, Icons.Garage);
        UiKit.Bind(back, click, () => router.LoadScene(SceneIndices.Garage));
        yield return 1f;
    }

    /// <summary>
    /// Moves the colour into a gradient that runs to 85 % of it, then whitens the image and the
    /// normal tint so neither colours it a second time. The texture name contains the colour, which
    /// keeps the two faces apart. The button must carry an Image, or setting the texture throws.
    /// </summary>
    private static void Face(Button button, Color color)
    {
        var image = button.GetComponent<Image>()!;
        image.Texture = Icons.Gradient($"wheel button {color.R8} {color.G8} {color.B8}", color, color * 0.85f);
        image.Color = Color.White;
        button.NormalColor = Color.White;
    }

    /// <summary>The wheel's face: sectors centred step × (i + 1) degrees clockwise from the top, a gold rim with studs.</summary>
    private static Texture WheelFace(int count)
    {
        const int N = 512;
        var tex = new Texture(N, N, "fortune wheel");
        float step = 360f / count;
        for (int y = 0; y < N; y++)
        {
            for (int x = 0; x < N; x++)
            {
                // Measured from the middle at pixel centres, with y growing downwards. The
                // doubling below makes r = 1 the circle that touches the texture's sides; pixels
                // beyond it are left unpainted.
                float dx = ((x + 0.5f) / N) - 0.5f, dy = ((y + 0.5f) / N) - 0.5f;
                float r = MathF.Sqrt((dx * dx) + (dy * dy)) * 2f;
                if (r > 1f)
                    continue;
                // Gives 0 at the top and grows clockwise; adding 360 before the remainder brings
                // the negative left half into 180 to 360. A pixel straight to the right gives 90.
                float clockwise = (MathF.Atan2(dx, -dy) * 180f / MathF.PI + 360f) % 360f;
                // Picks the nearest sector centre: 90 / 45 = 2 gives index 1, matching 45 × (1 +
                // 1) in Build. Near the top the quotient rounds to 0 or 8, and adding count before
                // the remainder makes both index 7.
                int i = ((int)MathF.Round(clockwise / step) - 1 + count) % count;
                float edge = MathF.Abs((clockwise / step) - MathF.Round(clockwise / step) - 0.5f);
                var c = SectorColors[i % SectorColors.Length];
                // The edge value is 0 at a sector's clockwise end. Dividing by r keeps the divider
                // about 2.4 pixels wide as the arc grows; the 0.05 floor bounds the division near
                // the centre.
                if (edge < 0.012f / MathF.Max(r, 0.05f))
                    c = UiStyle.Night;
                if (r > 0.92f)
                    c = UiStyle.Gold;
                // (1 − r) × 256 is the distance to the rim in pixels, so the last pixel fades out
                // and smooths the edge.
                float a = Math.Clamp((1f - r) * N * 0.5f, 0f, 1f);
                tex.SetPixel(x, y, c.WithAlpha(a));
            }
        }
        var p = new TexturePainter(tex);
        for (int k = 0; k < count * 2; k++)
        {
            // Twice the sector count gives 16 studs, 22.5° apart, on sector boundaries and centres
            // in turn. Radius 0.48 is r = 0.96, the middle of the gold rim.
            float a = k * MathF.Tau / (count * 2);
            p.Circle(new Vector2(0.5f + (MathF.Sin(a) * 0.48f), 0.5f - (MathF.Cos(a) * 0.48f)), 0.012f, Color.White);
        }
        return p.Done();
    }
}
