using CityDrive.Engine.Rendering;

namespace CityDrive.Game.ColorPicking;

/// <summary>
/// The labelled hex field holding the whole colour with alpha. Reports the parsed colour when the player ends an
/// edit of non-empty text; text that is not hex colour notation reports transparent black (owners that must not
/// take that colour check <see cref="IsValid"/>). A "#" typed in front of the digits is accepted. While the text is
/// not a colour, <see cref="ErrorMark"/> is shown.
/// </summary>
public sealed class InputHex : Behaviour
{
    /// <summary>The caption.</summary>
    public Text? _text;

    /// <summary>The hex text the player edits.</summary>
    public InputField? _input;

    /// <summary>Shown while the field's text is not a colour; hidden once it is one again or a colour is written in.</summary>
    public GameObject? ErrorMark;

    /// <summary>A hint shown in the error mark's place while the text is a colour.</summary>
    public GameObject? Hint;

    /// <summary>Told the parsed colour when an edit ends; assigning replaces the earlier subscriber.</summary>
    public Action<InputHex, Color>? ValueChanged;

    public string Label
    {
        get => _text?.Value ?? "";
        set => _text?.Value = value;
    }

    /// <summary>The colour read from "#" and the field's text; setting writes eight hex digits silently.</summary>
    public Color Value
    {
        get
        {
            Read(_input?.Text ?? "", out var color);
            return color;
        }
        set
        {
            _input?.SetTextWithoutNotify(HexColor.Write(value));
            typo = false;
            RefreshMark();
        }
    }

    /// <summary>
    /// False while the player has typed text that is not a colour in hex notation (with or without a leading "#");
    /// text written from code, or none typed yet, counts as valid.
    /// </summary>
    public bool IsValid => !typo;

    private bool typo;

    protected override void OnStart()
    {
        _input?.OnEndEdit.AddListener(OnEndEdit);
        _input?.OnValueChanged.AddListener(text =>
        {
            typo = !Read(text, out _);
            RefreshMark();
        });
    }

    private static bool Read(string text, out Color color) => HexColor.TryParse(text.StartsWith('#') ? text : "#" + text, out color);

    private void RefreshMark()
    {
        if (ErrorMark is { } mark && mark.ActiveSelf == IsValid)
            mark.SetActive(!IsValid);
        if (Hint is { } hint && hint.ActiveSelf != IsValid)
            hint.SetActive(IsValid);
    }

    private void OnEndEdit(string text)
    {
        RefreshMark();
        if (text.Length == 0)
            return;
        ValueChanged?.Invoke(this, Value);
    }
}
