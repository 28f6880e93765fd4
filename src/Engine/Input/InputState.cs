using System.Numerics;
using System.Text;

namespace CityDrive.Engine.Input;

/// <summary>
/// This frame's input: keys, pointer, wheel, typed text and game pad. The desktop back end fills it before each
/// frame; tests set it directly. Pointer positions are in window pixels with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F12 + 1;
    private const int PadButtonCount = (int)PadButton.DpadRight + 1;
    private const int PadAxisCount = (int)PadAxis.RightTrigger + 1;

    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    private readonly bool[] repeated = new bool[KeyCount];
    private readonly int[] pressCount = new int[KeyCount];
    private readonly bool[] pointerDown = new bool[3];
    private readonly bool[] pointerPressed = new bool[3];
    private readonly bool[] pointerReleased = new bool[3];
    private readonly bool[] padDown = new bool[PadButtonCount];
    private readonly bool[] padPressed = new bool[PadButtonCount];
    private readonly float[] padAxes = new float[PadAxisCount];
    private readonly StringBuilder typed = new();
    private readonly List<PointerButtonEvent> pointerEvents = [];

    /// <summary>Pointer position in pixels, origin at the bottom left of the window.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Window size in pixels, which the UI scales its 1920×1080 canvas to.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    public float WheelDelta { get; set; }

    public bool PadConnected { get; set; }

    /// <summary>Text typed this frame, in order.</summary>
    public string TypedText => typed.ToString();

    /// <summary>
    /// Every press and release of a pointer button since the last frame, in the order they happened, each where
    /// the pointer was. A click quicker than a frame shows here as a press and a release, even though the button
    /// is up again when the frame runs.
    /// </summary>
    public IReadOnlyList<PointerButtonEvent> PointerEvents => pointerEvents;

    public bool GetKey(Key key) => down[(int)key];

    public bool GetKeyDown(Key key) => pressed[(int)key];

    public bool GetKeyUp(Key key) => released[(int)key];

    /// <summary>Pressed this frame, or auto-repeated while held (for Backspace in text fields).</summary>
    public bool GetKeyRepeat(Key key) => pressed[(int)key] || repeated[(int)key];

    /// <summary>
    /// How many times the key acted this frame: every press since the last frame (several quick taps between two
    /// frames count each), plus one when it auto-repeated while held. Text fields apply Backspace and the caret keys
    /// this many times.
    /// </summary>
    public int GetKeyPressCount(Key key)
    {
        int k = (int)key;
        return Math.Max(pressCount[k], pressed[k] ? 1 : 0) + (repeated[k] ? 1 : 0);
    }

    public bool GetPointerButton(int button) => pointerDown[button];

    public bool GetPointerButtonDown(int button) => pointerPressed[button];

    public bool GetPointerButtonUp(int button) => pointerReleased[button];

    public bool GetPadButton(PadButton button) => padDown[(int)button];

    public bool GetPadButtonDown(PadButton button) => padPressed[(int)button];

    public float GetPadAxis(PadAxis axis) => padAxes[(int)axis];

    /// <summary>
    /// A named axis, -1 to 1: "Horizontal" from Left/Right, A/D and the left stick; "Vertical" from Down/Up,
    /// S/W and the left stick (stick up is positive).
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Combine(Keys(Key.Left, Key.A, Key.Right, Key.D), padAxes[(int)PadAxis.LeftX]),
        "Vertical" => Combine(Keys(Key.Down, Key.S, Key.Up, Key.W), -padAxes[(int)PadAxis.LeftY]),
        _ => 0f,
    };

    /// <summary>Clears the per-frame flags; held keys stay held.</summary>
    public void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(repeated);
        Array.Clear(pressCount);
        Array.Clear(pointerPressed);
        Array.Clear(pointerReleased);
        Array.Clear(padPressed);
        pointerEvents.Clear();
        typed.Clear();
        WheelDelta = 0f;
    }

    public void SetKey(Key key, bool isDown)
    {
        int k = (int)key;
        if (isDown && !down[k])
            pressed[k] = true;
        else if (!isDown && down[k])
            released[k] = true;
        down[k] = isDown;
    }

    public void SetKeyRepeat(Key key) => repeated[(int)key] = true;

    /// <summary>
    /// One press of the key since the last frame, from the back end's queue of presses, in order. A key that is not
    /// held counts as held for this frame (a tap quicker than a frame). Each call adds one to <see cref="GetKeyPressCount"/>.
    /// </summary>
    public void QueueKeyPress(Key key)
    {
        int k = (int)key;
        if (!down[k])
            SetKey(key, true);
        pressed[k] = true;
        pressCount[k]++;
    }

    /// <summary>Sets a button's state; a change counts as a press or release at the current pointer position.</summary>
    public void SetPointerButton(int button, bool isDown)
    {
        if (isDown != pointerDown[button])
            QueuePointerButton(button, isDown, PointerPosition);
    }

    /// <summary>
    /// Adds a press or release that happened at <paramref name="position"/> (pixels, origin bottom left) to this
    /// frame's <see cref="PointerEvents"/>; the back end calls it for each button event, in order. One that does not
    /// change the button's state (a second press) is ignored.
    /// </summary>
    public void QueuePointerButton(int button, bool isDown, Vector2 position)
    {
        if (isDown == pointerDown[button])
            return;
        if (isDown)
            pointerPressed[button] = true;
        else
            pointerReleased[button] = true;
        pointerDown[button] = isDown;
        pointerEvents.Add(new PointerButtonEvent(button, isDown, position));
    }

    public void SetPadButton(PadButton button, bool isDown)
    {
        if (isDown && !padDown[(int)button])
            padPressed[(int)button] = true;
        padDown[(int)button] = isDown;
    }

    public void SetPadAxis(PadAxis axis, float value) => padAxes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public void Type(string text) => typed.Append(text);

    public void Type(char c) => typed.Append(c);

    private float Keys(Key negA, Key negB, Key posA, Key posB) =>
        (down[(int)posA] || down[(int)posB] ? 1f : 0f) - (down[(int)negA] || down[(int)negB] ? 1f : 0f);

    private static float Combine(float keys, float stick)
    {
        const float deadZone = 0.15f;
        if (MathF.Abs(stick) < deadZone)
            stick = 0f;
        return Math.Clamp(keys + stick, -1f, 1f);
    }
}

/// <summary>A pointer button going down or up at a pixel (origin bottom left of the window).</summary>
public readonly record struct PointerButtonEvent(int Button, bool IsDown, Vector2 Position);
