namespace Skarnvale.Engine.Audio;

/// <summary>A sound made from samples (mono or interleaved channels, floats in -1..1).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        Name = name;
        Samples = samples ?? Array.Empty<float>();
        Frequency = frequency;
        Channels = Math.Max(1, channels);
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Frequency { get; }
    public int Channels { get; }
    public int SampleFrames => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => Frequency <= 0 ? 0f : SampleFrames / (float)Frequency;
    public override string ToString() => Name;
}
