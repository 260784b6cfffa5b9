namespace Skarnvale.Engine.Audio;

/// <summary>
/// The audio clock: real seconds since the host started, advanced once a frame (it ignores the time scale,
/// like the sound itself). Scheduled playback is timed against it.
/// </summary>
public static class AudioClock
{
    public static double Now { get; internal set; }
}

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>How loud a 3D sound is at a distance from the listener.</summary>
public static class AudioRolloff
{
    /// <summary>
    /// Gain 0..1. Linear: full up to <paramref name="min"/>, silent from <paramref name="max"/> on.
    /// Logarithmic: full up to min, then min/distance (halving with every doubling of the distance) until max,
    /// where it stays.
    /// </summary>
    public static float Gain(AudioRolloffMode mode, float distance, float min, float max)
    {
        min = Math.Max(min, 1e-4f);
        max = Math.Max(max, min);
        if (!(distance > min)) return 1f;
        if (mode == AudioRolloffMode.Linear)
            return distance >= max ? 0f : 1f - (distance - min) / (max - min);
        return min / Math.Min(distance, max);
    }
}
