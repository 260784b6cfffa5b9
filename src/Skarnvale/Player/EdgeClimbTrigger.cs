using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

/// <summary>A ledge: pulls the player up once, then switches its own box off until re-armed.</summary>
public class EdgeClimbTrigger : Behaviour
{
    /// <summary>Upward speed the climber is pulled at while in the volume.</summary>
    public float upwardPullForce = 3f;
    public SceneObject playerObj;
    FPSRigidBodyWalker walker;

    protected override void OnStart()
    {
        playerObj ??= Camera.main?.GetComponent<CameraControl>()?.playerObj ?? SceneObject.FindWithTag("Player");
        if (playerObj == null) return;
        walker = playerObj.GetComponent<FPSRigidBodyWalker>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (walker == null || !other.SceneObject.CompareTag("Player")) return;
        walker.PullUpLedge(upwardPullForce);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (walker == null || !other.SceneObject.CompareTag("Player")) return;
        walker.LeaveLedge();
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
    }
}
