using Skarnvale.Engine;

namespace Skarnvale.Player;

/// <summary>
/// The camera rig on the main camera: the meeting point through which the player kit finds the player,
/// the weapon rig and the movement component. This version keeps the camera at the player's head.
/// </summary>
public class CameraControl : Behaviour
{
    public SceneObject playerObj;
    public SceneObject weaponObj;
    public FPSRigidBodyWalker FPSWalkerComponent;
    public bool thirdPersonActive;
    public bool rotating;
    public float zoomDistance;
    public float currentDistance;

    protected override void OnStart()
    {
        zoomDistance = 0f;
        currentDistance = 0f;
        if (playerObj != null) FPSWalkerComponent ??= playerObj.GetComponent<FPSRigidBodyWalker>();
    }
}
