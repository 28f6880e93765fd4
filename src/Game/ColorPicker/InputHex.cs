using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.UI;

namespace CityDrive.Game.ColorPicking;

/// <summary>
/// The labelled hex field holding the whole colour with alpha. Reports the parsed colour when the player ends an
/// edit of non-empty text; text that is not hex colour notation reports transparent black.
/// </summary>
public sealed class InputHex : Behaviour
{
    /// <summary>The caption.</summary>
    public Text? _text;

    /// <summary>The hex text the player edits.</summary>
    public InputField? _input;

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
            HexColor.TryParse("#" + (_input?.Text ?? ""), out var color);
            return color;
        }
        set => _input?.SetTextWithoutNotify(HexColor.Write(value));
    }

    protected override void OnStart() => _input?.OnEndEdit.AddListener(OnEndEdit);

    private void OnEndEdit(string text)
    {
        if (text.Length == 0)
            return;
        ValueChanged?.Invoke(this, Value);
    }
}
