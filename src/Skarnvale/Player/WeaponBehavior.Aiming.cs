namespace Skarnvale.Player;

/// <summary>Aiming tuning of a weapon, read by the sights and the walker.</summary>
public partial class WeaponBehavior
{
    /// <summary>Aiming field of view, and the one for dead-zone aiming.</summary>
    public float zoomFOV = 55f, zoomFOVDz = 65f;
    /// <summary>Look sensitivity factor while aiming.</summary>
    public float zoomSensitivity = 0.5f;
    /// <summary>Whether a jump is allowed while aiming this weapon.</summary>
    public bool canJumpZoom = true;
}

