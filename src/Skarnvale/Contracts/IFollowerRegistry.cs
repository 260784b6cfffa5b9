using System.Numerics;

namespace Skarnvale.Contracts;

/// <summary>The mission's register of characters, as far as the player orders its followers around.</summary>
public interface IFollowerRegistry
{
    /// <summary>Sends every character following the player to <paramref name="point"/>.</summary>
    void MoveFolowingNpcs(Vector3 point);
}
