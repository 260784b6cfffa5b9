using System.Collections;
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Platform;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Threats;

/// <summary>
/// A land mine, in two objects: the body (mesh, box collider, audio source; <see cref="isRadiusCollider"/> clear) and
/// a child holding the spherical trigger volume (<see cref="isRadiusCollider"/> set). The player, a character or a
/// physical body entering the volume sets it off with a beep and <see cref="damageDelay"/> later the blast; a shot or
/// another blast sets it off without the beep, the blast following after the same delay.
/// <para>
/// The blast reaches everything on <see cref="blastMask"/> within 1.5 × <see cref="radius"/> that has a clear line
/// to the body, with the full <see cref="explosionDamage"/> (no fall-off), once per receiver: characters and the
/// player through their damage contract, scenery, barrels and other mines through theirs; physical bodies get a push.
/// The body hides when it goes off and is removed once its explosion sound has finished.
/// </para>
/// </summary>
public class MineExplosion : Behaviour, ISceneryDamageable, IReportedZone
{
    public string ZoneKind => "mine";

    public WeaponEffects WeaponEffectsComponent;
    public float explosionDamage = 200f;
    /// <summary>Seconds between trigger and blast.</summary>
    public float damageDelay = 0.2f;
    /// <summary>Push per unit of mass.</summary>
    public float blastForce = 15f;
    public AudioClip explosionFX;
    public AudioClip beepFx;
    /// <summary>Blast radius (m), taken from the trigger child's sphere.</summary>
    public float radius = 3f;
    public bool isRadiusCollider;
    public int blastMask = ~((1 << Layers.IgnoreRaycast) | Layers.HeldGunsMask);
    public int initPosMask = 1 << Layers.Default;
    public Transform myTransform;
    public bool audioPlayed;
    public bool triggered;
    public bool detonated;
    public RaycastHit hit;
    public SceneObject MMIcon;

    /// <summary>The blast reaches this many radii.</summary>
    public const float BlastReachFactor = 1.5f;
    /// <summary>Upward lift of the blast's push.</summary>
    public const float UpwardsModifier = 3f;
    /// <summary>Seconds between checks whether the explosion sound has ended.</summary>
    public const float CleanupInterval = 0.5f;

    /// <summary>Game time of the last blast (-1 before it), for the scene's tests and report.</summary>
    public float BlastTime { get; private set; } = -1f;
    /// <summary>The beep played (contact path only).</summary>
    public bool Beeped { get; private set; }

    AudioSource source;
    MeshRenderer rend;
    BoxCollider box;
    SphereCollider sphere;
    MineExplosion body;

    static readonly Collider[] overlaps = new Collider[64];
    static readonly RaycastHit[] lineHits = new RaycastHit[16];
    static readonly HashSet<object> reached = new(ReferenceEqualityComparer.Instance);

    protected override void OnStart()
    {
        myTransform = Transform;
        WeaponEffectsComponent ??= ThreatLinks.Player()?.WeaponEffectsComponent;
        if (isRadiusCollider)
        {
            sphere = GetComponent<SphereCollider>();
            body = Transform.Parent?.SceneObject.GetComponent<MineExplosion>();
            return;
        }
        body = this;
        source = GetComponent<AudioSource>();
        rend = GetComponent<MeshRenderer>();
        box = GetComponent<BoxCollider>();
        sphere = ChildSphere();
        if (sphere != null) radius = sphere.radius * MaxScale(sphere.Transform);
        AlignToGround();
        // On a mission with a minimap the mine gets its mark there.
        if (MMIcon == null && Minimap.Current is { } map) MMIcon = map.AddIcon(Transform, MinimapIconKind.Mine);
    }

    SphereCollider ChildSphere()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject.GetComponent<MineExplosion>();
            if (child != null && child.isRadiusCollider) return child.GetComponent<SphereCollider>();
        }
        return null;
    }

    static float MaxScale(Transform t)
    {
        var s = t.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    /// <summary>Sits the body on the ground under it (2 m along its own down), its up along the ground's normal.</summary>
    public void AlignToGround()
    {
        // The level may have been placed in this same frame: let the physics world see it as it stands.
        Physics.SyncTransforms();
        var up = Transform.Up;
        int n = Physics.RaycastNonAlloc(Transform.Position + up * 0.05f, -up, lineHits, 2.05f, initPosMask);
        float best = float.MaxValue;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var c = lineHits[i].collider;
            if (c == null || c.Transform.IsChildOf(Transform) || lineHits[i].distance >= best) continue;
            best = lineHits[i].distance;
            hit = lineHits[i];
            found = true;
        }
        if (!found) return;
        Transform.Rotation = Mathx.FromToRotation(up, hit.normal) * Transform.Rotation;
        Transform.Position = hit.point;
        Physics.SyncTransforms();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isRadiusCollider || other.isTrigger) return;
        int layer = other.SceneObject.Layer;
        if (layer != Layers.Player && layer != Layers.Characters && other.attachedRigidbody == null) return;
        if (detonated || body == null || body.detonated) return;
        detonated = true;
        if (sphere != null) sphere.Enabled = false;
        body.triggered = true;
        body.detonated = true;
        body.StartRoutine(body.Detonation());
    }

    /// <summary>A shot, an enemy's bullet or a blast: sets the mine off (the amount does not matter).</summary>
    public void ApplyDamage(float damage)
    {
        if (isRadiusCollider)
        {
            body?.ApplyDamage(damage);
            return;
        }
        if (detonated) return;
        detonated = true;
        if (sphere != null) sphere.Enabled = false;
        var child = sphere != null ? sphere.SceneObject.GetComponent<MineExplosion>() : null;
        if (child != null) child.detonated = true;
        StartRoutine(Detonation());
    }

    /// <summary>Beep (contact only), hide and sound, blast after <see cref="damageDelay"/>, then remove once quiet.</summary>
    IEnumerator Detonation()
    {
        if (triggered)
        {
            if (beepFx != null && source != null && PlayerPref.IsSoundOn)
            {
                source.PlayOneShot(beepFx);
                Beeped = true;
            }
            yield return Wait.Seconds(damageDelay);
        }
        var pos = Transform.Position;
        WeaponEffectsComponent?.ExplosionEffect(pos);
        if (MMIcon != null && PlayerPref.is_apply_chang)
        {
            Minimap.Current?.RemoveIcon(MMIcon);
            Destroy(MMIcon, 1f);
        }
        if (rend != null) rend.Enabled = false;
        HideLights();
        if (source != null && explosionFX != null && PlayerPref.IsSoundOn)
        {
            float ts = Time.TimeScale;
            source.clip = explosionFX;
            source.loop = false;
            source.pitch = Rand.Range(0.75f * ts, ts);
            source.Play();
        }
        audioPlayed = true;
        if (!triggered) yield return Wait.Seconds(damageDelay);
        Blast(pos);
        if (box != null) box.Enabled = false;
        // Clean-up: checked at once, then every half second, until the explosion has been heard out.
        while (source != null && source.isPlaying) yield return Wait.Seconds(CleanupInterval);
        ThreatLinks.ReleaseAttachments(Transform);
        Destroy(SceneObject);
    }

    void HideLights()
    {
        foreach (var light in SceneObject.GetComponentsInChildren<MineLight>()) light.SceneObject.SetActive(false);
    }

    /// <summary>Everything with a clear line to the mine within 1.5 × <see cref="radius"/> takes the full damage once.</summary>
    void Blast(Vector3 pos)
    {
        BlastTime = Time.NowF;
        float reach = radius * BlastReachFactor;
        int n = Physics.OverlapSphereNonAlloc(pos, reach, overlaps, blastMask);
        reached.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = overlaps[i];
            overlaps[i] = null;
            if (c == null || c.Transform == Transform || c.Transform.IsChildOf(Transform)) continue;
            if (!ClearLine(c, pos)) continue;
            var obj = c.SceneObject;
            switch (obj.Layer)
            {
                case Layers.Characters:
                case Layers.Player:
                {
                    var holder = OutermostHolder<IDamageable>(obj);
                    if (holder != null && reached.Add(holder))
                        Receivers.Damage(holder, new DamageInfo { amount = explosionDamage, attackerPosition = pos, point = pos, isExplosion = true });
                    break;
                }
                case Layers.Default:
                {
                    var holder = Receivers.HolderOf<ISceneryDamageable>(obj);
                    if (holder != null && reached.Add(holder)) Receivers.DamageScenery(holder, explosionDamage);
                    break;
                }
            }
            var rb = c.attachedRigidbody;
            if (rb != null && !rb.isKinematic && reached.Add(rb))
                rb.AddExplosionForce(blastForce * rb.mass, pos, radius, UpwardsModifier, ForceMode.Impulse);
        }
        reached.Clear();
    }

    /// <summary>Nothing on the blast's layers stands between the collider and the mine's body.</summary>
    bool ClearLine(Collider c, Vector3 pos)
    {
        var from = c.Transform.Position;
        // Aimed at the middle of the case rather than its foot, which rests on the ground.
        if (box != null) pos = box.bounds.Center;
        var d = pos - from;
        float len = d.Length();
        if (len < 1e-4f) return true;
        int n = Physics.RaycastNonAlloc(from, d / len, lineHits, len, blastMask);
        bool clear = true;
        for (int i = 0; i < n; i++)
        {
            var other = lineHits[i].collider;
            if (other == null || other == c || other == box || other.Transform.IsChildOf(Transform)) continue;
            if (lineHits[i].distance >= len - 0.01f) continue;
            // A part of the same receiver (another limb of the character) does not shield it.
            if (SameOwner(other, c)) continue;
            clear = false;
        }
        for (int i = 0; i < n; i++) lineHits[i] = default;
        return clear;
    }

    static bool SameOwner(Collider a, Collider b)
    {
        var ra = a.attachedRigidbody != null ? Root(a.Transform) : null;
        return ra != null && ra == Root(b.Transform);
    }

    static Transform Root(Transform t)
    {
        while (t.Parent != null) t = t.Parent;
        return t;
    }

    /// <summary>The farthest object up from <paramref name="obj"/> that holds a live <typeparamref name="T"/>: a limb's
    /// collider leads to its character, so a blast over several limbs hurts the character once.</summary>
    static SceneObject OutermostHolder<T>(SceneObject obj) where T : class
    {
        SceneObject found = null;
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (Receivers.FirstOn<T>(t.SceneObject) != null) found = t.SceneObject;
        return found;
    }
}
