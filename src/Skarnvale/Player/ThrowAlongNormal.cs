using Skarnvale.Engine;

namespace Skarnvale.Player;

/// <summary>Marks a burst's particle system whose new particles are thrown straight out of the surface.</summary>
public sealed class ThrowAlongNormal : Component { }
