/*
 * Passes trigger contact with the player on to the walker: every step inside the volume calls
 * EnterLadder, and leaving it calls ExitLadder. OnStart looks the walker up once, and without one
 * both callbacks do nothing.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

/// <summary>A ladder's trigger volume: the player climbs while inside it.</summary>
public class Ladder : Behaviour
{
    public SceneObject playerObj;
    public bool playClimbingAudio = true;
    public InputControl InputComponent;
    FPSRigidBodyWalker walker;

    protected override void OnStart()
    {
        // An object assigned beforehand wins, then the camera rig's player, then a search by tag.
        playerObj ??= Camera.main?.GetComponent<CameraControl>()?.playerObj ?? SceneObject.FindWithTag("Player");
        if (playerObj == null) return;
        walker = playerObj.GetComponent<FPSRigidBodyWalker>();
        InputComponent ??= playerObj.GetComponent<InputControl>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (walker == null || !other.SceneObject.CompareTag("Player")) return;
        walker.EnterLadder(playClimbingAudio, InputComponent != null && InputComponent.crouchHold);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (walker == null || !other.SceneObject.CompareTag("Player")) return;
        walker.ExitLadder();
    }
}
