using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Tests.Enemies;

namespace Skarnvale.Tests.Threats;

/// <summary>Receivers a blast or a shot can reach, counting what they took.</summary>
public sealed class DamageDummy : Behaviour, IDamageable
{
    public int hits;
    public float taken;
    public void ApplyDamage(in DamageInfo hit) { hits++; taken += hit.amount; }

    /// <summary>A dummy on the characters' layer with <paramref name="zones"/> box colliders at <paramref name="at"/>.</summary>
    public static DamageDummy At(Vector3 at, int zones = 1, int layer = Layers.Characters)
    {
        var root = new SceneObject("Dummy") { Layer = layer };
        root.Transform.Position = at;
        var d = root.AddComponent<DamageDummy>();
        for (int i = 0; i < zones; i++)
        {
            var z = SceneObject.Create("Zone" + i, root.Transform);
            z.Layer = layer;
            z.Transform.LocalPosition = new Vector3(0f, 0.3f * i, 0f);
            z.AddComponent<BoxCollider>(b => b.size = new Vector3(0.3f, 0.25f, 0.3f));
        }
        return d;
    }
}

/// <summary>A barrel as the mines see it: scenery that takes damage and, once set off, blasts what it reaches.</summary>
public sealed class FixtureExplosive : Behaviour, IExplosive
{
    public float hitPoints { get; set; } = 1f;
    public int hits;
    public float lastHitAt = -1f;
    public void ApplyDamage(float damage) { hits++; lastHitAt = Time.NowF; hitPoints -= damage; }

    /// <summary>What a barrel's blast does to the scenery in reach: every scenery receiver takes the damage.</summary>
    public void Blast(float radius, float damage = 200f)
    {
        foreach (var c in Physics.OverlapSphere(Transform.Position, radius))
            if (c.SceneObject != SceneObject) Receivers.DamageScenery(c.SceneObject, damage);
    }

    public static FixtureExplosive At(Vector3 at)
    {
        var o = new SceneObject("Barrel") { Layer = Layers.Default };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(b => b.size = new Vector3(0.6f, 1f, 0.6f));
        return o.AddComponent<FixtureExplosive>();
    }
}

internal static class ThreatSceneExtensions
{
    public static void Seconds(this EnemyScene s, float seconds)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++) s.host.Step();
    }
}
