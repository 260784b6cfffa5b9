using Skarnvale.Engine.Audio;

namespace Skarnvale.Content;

/// <summary>A synthesised mono sound.</summary>
public sealed record SynthClip(string Name, float[] Samples, int SampleRate)
{
    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>The engine's clip over the same samples (not copied: treat both as read-only).</summary>
    public AudioClip ToAudioClip() => new(Name, Samples, SampleRate, 1);
}
