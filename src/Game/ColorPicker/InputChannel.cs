using System.Globalization;

namespace CityDrive.Game.ColorPicking;

/// <summary>
/// One labelled whole-number field for one colour channel, 0 to 255. Reports when the player ends an edit of a
/// non-empty number; writing a value from code is silent, and an edit is never rewritten (a typed 300 stays).
/// </summary>
public sealed class InputChannel : Behaviour
{
    /// <summary>The channel's caption.</summary>
    public Text? _text;

    /// <summary>The number the player edits.</summary>
    public InputField? _input;

    /// <summary>Told the channel's value (0 to 1 and 0 to 255) when an edit ends; assigning replaces the earlier subscriber.</summary>
    public Action<InputChannel, float, int>? ValueChanged;

    public string Label
    {
        get => _text?.Value ?? "";
        set => _text?.Value = value;
    }

    /// <summary>The field's text as a decimal integer clamped to 0 to 255; setting writes it silently.</summary>
    /// <exception cref="FormatException">Getting, when the text is not a number.</exception>
    public int Value32
    {
        get => TryGetValue32(out int v) ? v : throw new FormatException($"\"{_input?.Text}\" is not a whole number.");
        set => _input?.SetTextWithoutNotify(Math.Clamp(value, 0, 255).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The channel 0 to 1 (<see cref="Value32"/> / 255); setting takes the nearest byte, a half going to the even one.</summary>
    public float Value
    {
        get => Value32 / 255f;
        set => Value32 = HexColor.ToByte(value);
    }

    /// <summary>
    /// Parses the field: surrounding blanks and a leading sign are accepted; empty text, anything else or a number
    /// beyond a 32-bit integer is not a number.
    /// </summary>
    public bool TryGetValue32(out int value)
    {
        if (int.TryParse(_input?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
        {
            value = Math.Clamp(v, 0, 255);
            return true;
        }
        value = 0;
        return false;
    }

    protected override void OnStart() => _input?.OnEndEdit.AddListener(OnEndEdit);

    private void OnEndEdit(string text)
    {
        if (text.Length == 0 || ValueChanged is not { } report)
            return;
        if (TryGetValue32(out int v))
            report(this, v / 255f, v);
    }
}
