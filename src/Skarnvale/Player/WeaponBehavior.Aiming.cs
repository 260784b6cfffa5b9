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
    /// <summary>Dead-zone aiming box: half its width, how far the weapon may pitch up and down (degrees).</summary>
    public float horizontalDZ = 6f, verticalDZUpper = 4f, verticalDZLower = 4f;
    /// <summary>Speed of the weapon pivot's step motion at full movement input.</summary>
    public float pivotBobSpeed = 1f;
}

