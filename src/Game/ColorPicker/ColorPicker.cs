using System.Collections;
using System.Numerics;
using CityDrive.Engine.Audio;
using CityDrive.Engine.Input;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Timing;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.ColorPicking;

/// <summary>
/// The colour picker panel's controller. It holds one current colour (RGBA) and keeps its views in step: the
/// swatch, the <see cref="HsbPicker"/>, the channel inputs on its own object and the hex input. A change made
/// through one view refreshes every other view once, never the one reporting, so nothing loops back. It also runs
/// the screen picker (the colour under the pointer over a frozen copy of the drawn screen, until the next press)
/// and the paint shop's apply (with its price) and cancel.
/// </summary>
public sealed class ColorPicker : Behaviour
{
    /// <summary>The fixed price of a paint job.</summary>
    public const int PaintPrice = 250;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();

    /// <summary>The hue slider and the saturation/brightness area.</summary>
    public HsbPicker? _hsbPicker;

    /// <summary>The swatch that always shows the current colour.</summary>
    public Image? _colorResult;

    /// <summary>The hex text input.</summary>
    public InputHex? _inputHex;

    /// <summary>Raised whenever the current colour is set.</summary>
    public GameEvent<Color> OnChanged { get; } = new();

    /// <summary>Raised with the current colour when the player applies (and has paid).</summary>
    public GameEvent<Color> OnSubmit { get; } = new();

    /// <summary>Raised when the player cancels.</summary>
    public GameEvent OnCancel { get; } = new();

    private InputColorChannels? _inputRgb;
    private Color _currentColor = Color.White;
    private Texture? _screenTexture;

    /// <summary>The balance as last read or written by the price step.</summary>
    public int money_paint;

    /// <summary>The paint shop's not-enough-money popup.</summary>
    public GameObject? paraYetersiz_p;

    /// <summary>Played when the paint is paid for.</summary>
    public AudioSource? paintSound;

    /// <summary>The balance shown in the paint shop.</summary>
    public Text? moneyTxt_p;

    private bool picking;

    /// <summary>The current colour.</summary>
    public Color CurrentColor => _currentColor;

    /// <summary>Idle, waiting for the end of the frame to copy the screen, or following the pointer over the copy.</summary>
    public ScreenPickerState PickerState { get; private set; }

    /// <summary>Shows the panel and sets the current colour to opaque white.</summary>
    public void Open() => Open(Color.White);

    /// <summary>Shows the panel and sets the current colour (every view, and <see cref="OnChanged"/>).</summary>
    public void Open(Color color)
    {
        Enable(true);
        UpdateColor(color);
    }

    /// <summary>Starts the screen picker.</summary>
    public void UI_Button_Picker()
    {
        if (PickerState != ScreenPickerState.Idle)
            return;
        PickerState = ScreenPickerState.Capturing;
        StartRoutine(CaptureScreen());
    }

    /// <summary>
    /// Charges the paint price and, when the balance suffices, raises <see cref="OnSubmit"/> with the current colour.
    /// Refused (nothing charged) while the hex field's text is not a colour.
    /// </summary>
    public void UI_Button_Apply()
    {
        // Hex text that is not a colour is marked and must be put right first: nothing is paid or painted.
        if (_inputHex is { IsValid: false })
            return;
        money_paint = Runtime.Store.GetInt(PlayerKeys.Money);
        if (money_paint < PaintPrice)
        {
            paraYetersiz_p?.SetActive(true);
            return;
        }
        PaintUcreti();
        OnSubmit.Invoke(_currentColor);
    }

    public void UI_Button_Cancel() => OnCancel.Invoke();

    /// <summary>Deducts the paint price and refreshes the balance label; checks nothing itself.</summary>
    public void PaintUcreti()
    {
        var wallet = new Wallet(Runtime.Store);
        money_paint = wallet.Charge(PaintPrice);
        money_paint = wallet.Balance;
        moneyTxt_p?.Value = Wallet.MoneyText(money_paint);
        paintSound?.Play();
    }

    protected override void OnLoad() => _inputRgb = GetComponent<InputColorChannels>();

    protected override void OnStart()
    {
        _hsbPicker?.ValueChanged = HsbPicker_ValueChanged;
        _inputRgb?.ValueChanged = InputColorChannels_RGB_ValueChanged;
        _inputHex?.ValueChanged = InputHex_ValueChanged;
        picking = false;
    }

    protected override void OnFrame()
    {
        if (!picking || _screenTexture is not { } screen)
            return;
        var input = Runtime.Input;
        UpdateColor(PixelUnder(screen, input.PointerPosition, input.ScreenSize));
        if (AnyPressThisFrame(input))
        {
            _screenTexture = null;
            picking = false;
            PickerState = ScreenPickerState.Idle;
        }
    }

    protected override void OnDisable()
    {
        // The capture routine stops with the panel; the picker starts over idle.
        _screenTexture = null;
        picking = false;
        PickerState = ScreenPickerState.Idle;
    }

    /// <summary>
    /// The captured pixel under a pointer position (window pixels, origin bottom left), cut toward zero. A copy of
    /// another size than the window is scaled to it; positions outside the screen read the nearest edge pixel.
    /// Alpha is 1.
    /// </summary>
    public static Color PixelUnder(Texture screen, Vector2 pointer, Vector2 screenSize)
    {
        float x = pointer.X, y = pointer.Y;
        if (screenSize.X > 0f && screenSize.Y > 0f && (screen.Width != (int)screenSize.X || screen.Height != (int)screenSize.Y))
        {
            x *= screen.Width / screenSize.X;
            y *= screen.Height / screenSize.Y;
        }
        int px = Math.Clamp((int)MathF.Truncate(float.IsNaN(x) ? 0f : x), 0, screen.Width - 1);
        int py = Math.Clamp((int)MathF.Truncate(float.IsNaN(y) ? 0f : y), 0, screen.Height - 1);
        // The copy's rows run from the top; the pointer's y from the bottom.
        return screen.GetPixel(px, screen.Height - 1 - py) with { A = 1f };
    }

    private void Enable(bool enable) => GameObject.SetActive(enable);

    private void UpdateColor(Color c)
    {
        SetCurrentColor(c);
        SetRgbChannels(c);
        _inputHex?.Value = c;
        _hsbPicker?.SetColor(c);
    }

    private void SetCurrentColor(Color c)
    {
        _currentColor = c;
        _colorResult?.Color = c;
        OnChanged.Invoke(c);
    }

    private void SetRgbChannels(Color c) => _inputRgb?.SetValues([c.R, c.G, c.B]);

    private void HsbPicker_ValueChanged(HsbPicker sender, float hue, float saturation, float brightness)
    {
        var c = ColorSpaces.HsbToRgb(hue, saturation, brightness);
        SetCurrentColor(c);
        SetRgbChannels(c);
        _inputHex?.Value = c;
    }

    private void InputColorChannels_RGB_ValueChanged(InputColorChannels sender, Color color)
    {
        SetCurrentColor(color);
        _inputHex?.Value = color;
        _hsbPicker?.SetColor(color);
    }

    private void InputHex_ValueChanged(InputHex sender, Color color)
    {
        // A typo leaves the colour as it was; the field stays marked until its text is a colour.
        if (!sender.IsValid)
            return;
        SetCurrentColor(color);
        SetRgbChannels(color);
        _hsbPicker?.SetColor(color);
    }

    private IEnumerator CaptureScreen()
    {
        yield return Wait.EndOfFrame;
        var screen = Runtime.ScreenCapture?.Capture();
        if (screen is null)
        {
            Runtime.Log.Info("ColorPicker: no screen to pick from.");
            PickerState = ScreenPickerState.Idle;
            yield break;
        }
        _screenTexture = screen;
        picking = true;
        PickerState = ScreenPickerState.Tracking;
    }

    private static bool AnyPressThisFrame(InputState input)
    {
        for (int b = 0; b < 3; b++)
        {
            if (input.GetPointerButtonDown(b))
                return true;
        }
        foreach (var k in AllKeys)
        {
            if (k != Key.None && input.GetKeyDown(k))
                return true;
        }
        foreach (var p in AllPadButtons)
        {
            if (input.GetPadButtonDown(p))
                return true;
        }
        return input.TypedText.Length > 0;
    }
}

/// <summary>Where the screen picker is.</summary>
public enum ScreenPickerState
{
    Idle,
    Capturing,
    Tracking,
}
