namespace CityDrive.Engine.Audio;

/// <summary>A sound as mono samples (-1 to 1) at a sample rate; content synthesizes them in code.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public float Length => Samples.Length / (float)SampleRate;
}
