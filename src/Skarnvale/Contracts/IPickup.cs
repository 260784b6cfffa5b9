using Skarnvale.Engine;

namespace Skarnvale.Contracts;

/// <summary>Something the player takes with the use button (weapons, health, ammunition).</summary>
public interface IPickup
{
    /// <param name="user">The player's body object.</param>
    void PickUpItem(SceneObject user);
}
