using Skarnvale.Engine;
using Skarnvale.Engine.Physics;

namespace Skarnvale.Player;

/// <summary>Re-arms a ledge when anything enters this volume.</summary>
public class EdgeClimbTriggerActivate : Behaviour
{
    public BoxCollider triggerToActivate;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate != null) triggerToActivate.Enabled = true;
    }
}
