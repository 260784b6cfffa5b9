using Skarnvale.Engine;

namespace Skarnvale.Content;

/// <summary>
/// Keeps frequent sounds from repeating: a different variant from the one before, and a small random pitch and
/// level on every play, so footsteps, impacts and draws never come out sample-identical twice.
/// </summary>
public static class Variety
{
    /// <summary>An index in 0..count-1 other than <paramref name="last"/> (when there is a choice); remembers it.</summary>
    public static int Pick(int count, ref int last)
    {
        if (count <= 0) return -1;
        int i = count == 1 ? 0 : Rand.Range(0, count - 1);
        if (count > 1 && i >= last && last >= 0) i++;
        last = i;
        return i;
    }

    /// <summary>Playback speed within ±<paramref name="spread"/> of normal.</summary>
    public static float Pitch(float spread = 0.04f) => 1f + Rand.Range(-spread, spread);

    /// <summary>A gain within ±<paramref name="db"/> dB.</summary>
    public static float Gain(float db = 1.5f) => MathF.Pow(10f, Rand.Range(-db, db) / 20f);
}
