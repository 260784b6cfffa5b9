using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Pooling;

namespace Skarnvale.Hazards;

/// <summary>
/// A volume nobody leaves alive (a shaft, the void under the level): the player dies whatever armour is worn, a
/// character dies as from any other damage, and any other loose body disappears (a pooled one back to its pool).
/// </summary>
public class InstantDeathCollider : Behaviour, IReportedZone
{
    public string ZoneKind => "instantDeath";

    protected override void OnCreated()
    {
        // Placed without a volume of its own, it gets a trigger box.
        if (GetComponent<Collider>() == null) SceneObject.AddComponent<BoxCollider>(c => c.isTrigger = true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var obj = other.SceneObject;
        if (obj.CompareTag("Player"))
        {
            var hub = HazardLinks.PlayerOf(other);
            if (hub == null) return;
            ArmorBreak.End(hub);
            hub.ApplyDamage(hub.Vitals.Settings.maximumHitPoints + 1f, null, false);
            return;
        }
        var victim = obj.Layer == Layers.Characters ? Receivers.Find<CharacterDamage>(obj) : null;
        if (victim != null)
        {
            // Each of its colliders enters; it dies once.
            if (victim.hitPoints > 0f)
                victim.ApplyDamage(victim.hitPoints + 1f, Vector3.Zero, Transform.Position, null, false, false, null, 0f);
            return;
        }
        var body = other.attachedRigidbody;
        if (body == null) return;
        Remove(body.SceneObject);
    }

    static void Remove(SceneObject obj)
    {
        var pool = ObjectPool.instance;
        var charge = obj.GetComponent<ExplosiveObject>();
        if (pool != null && charge != null && charge.objectPoolIndex != 0)
        {
            charge.ResetExplosiveObject();
            pool.RecyclePooledObj(charge.objectPoolIndex, obj);
            return;
        }
        // A pooled copy lives under the pool's object: switching it off puts it back for the next use.
        obj.SetActive(false);
    }
}
