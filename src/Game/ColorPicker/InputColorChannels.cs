using CityDrive.Engine.Rendering;

namespace CityDrive.Game.ColorPicking;

/// <summary>
/// The group of channel fields (red, green, blue): when any channel's edit ends it builds the colour from all three
/// fields afresh, alpha 1. While any field is not a number, nothing is reported.
/// </summary>
public sealed class InputColorChannels : Behaviour
{
    /// <summary>The channel fields; 0, 1, 2 are red, green, blue.</summary>
    public InputChannel[] _inputs = [];

    /// <summary>Told the colour built from the channels; assigning replaces the earlier subscriber.</summary>
    public Action<InputColorChannels, Color>? ValueChanged;

    /// <summary>Writes values[i] (0 to 1) into channel i for each value given, silently.</summary>
    public void SetValues(ReadOnlySpan<float> values)
    {
        for (int i = 0; i < values.Length && i < _inputs.Length; i++)
            _inputs[i].Value = values[i];
    }

    protected override void OnStart()
    {
        foreach (var input in _inputs)
            input.ValueChanged = OnChannelChanged;
    }

    private void OnChannelChanged(InputChannel sender, float value, int value32)
    {
        if (ValueChanged is not { } report || _inputs.Length < 3)
            return;
        if (!_inputs[0].TryGetValue32(out int r) || !_inputs[1].TryGetValue32(out int g) || !_inputs[2].TryGetValue32(out int b))
            return;
        report(this, new Color(r / 255f, g / 255f, b / 255f, 1f));
    }
}
