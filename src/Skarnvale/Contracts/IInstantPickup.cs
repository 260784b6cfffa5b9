using Skarnvale.Engine.Rendering;

namespace Skarnvale.Contracts;

/// <summary>A pickup taken as soon as the crosshair rests on it (health, ammunition), showing its own reticle.</summary>
public interface IInstantPickup : IPickup
{
    /// <summary>Crosshair image while aimed at; null for the player's usual pickup reticle.</summary>
    Texture PickupReticle { get; }
}
