namespace CityDrive.Content.Features.Settings;

/// <summary>Keeps a label showing a value that may change.</summary>
public sealed class LiveText : Behaviour
{
    public Text? Target { get; set; }

    public Func<string>? Value { get; set; }

    protected override void OnFrame()
    {
        if (Target is not null && Value is not null)
        {
            string v = Value();
            if (Target.Value != v)
                Target.Value = v;
        }
    }
}
