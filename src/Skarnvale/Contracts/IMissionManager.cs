namespace Skarnvale.Contracts;

/// <summary>
/// The mission manager as the player's components see it: they report health, ammunition, grenades thrown,
/// armour and death, and switch the crosshair and the sniper scope on the HUD. The manager is the object
/// "GP_Manager"; the player kit never needs more of the mission than this.
/// </summary>
public interface IMissionManager
{
    /// <summary>The player's hit points changed (0-100 on the health bar).</summary>
    void Health(float health);
    /// <summary>The rounds in the magazine or the reserve changed.</summary>
    void Ammo();
    /// <summary>A grenade left the hand: one fewer in the saved count.</summary>
    void usegarnade();
    /// <summary>Armour, once bought, absorbs the next hit: starts its countdown.</summary>
    void StartArmor();
    void GameOver();
    void CrossHairShow();
    void CrossHairHide();
    /// <summary>The crosshair turns red over an enemy and white otherwise.</summary>
    void CrossHairColer_red();
    void CrossHairColer_white();
    /// <summary>The sniper scope goes up (overlay and zoom slider) or down.</summary>
    void Zoom_in1();
    void Zoom_out();
    /// <summary>The mission shows its own pause screen, and so takes the pause key.</summary>
    bool HasPauseScreen { get; }
}
