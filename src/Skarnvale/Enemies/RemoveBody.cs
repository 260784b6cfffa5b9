using Skarnvale.Engine;

namespace Skarnvale.Enemies;

/// <summary>Removes a corpse <see cref="bodyStayTime"/> seconds after the death; a gun pickup parented under it is
/// left lying. Switched on at the death, so the stay counts from then.</summary>
public class RemoveBody : Behaviour
{
    public float startTime;
    public float bodyStayTime = 15f;
    public SceneObject GunPickup;

    protected override void OnEnabled() => startTime = Time.NowF;

    protected override void OnPhysicsStep()
    {
        if (Time.NowF <= startTime + bodyStayTime) return;
        GunPickup?.Transform.SetParent(null);
        Destroy(SceneObject);
        Enabled = false;
    }
}
