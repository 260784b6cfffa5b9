using System.Collections;
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;
using Skarnvale.Pooling;
using Skarnvale.Profile;

namespace Skarnvale.Hazards;

/// <summary>
/// Something that blows up once its hit points run out (a barrel, a thrown grenade's charge): after a short delay
/// it shows the blast, vanishes, and hurts and pushes whatever stands in its radius in plain sight of its centre,
/// setting off other explosives in a chain. A scene explosive is then destroyed; a pooled one is made whole and
/// returned to its pool.
/// </summary>
public class ExplosiveObject : Behaviour, IExplosive
{
    public WeaponEffects WeaponEffectsComponent;
    public float hitPoints { get; set; } = 100f;
    /// <summary>What a reset restores; taken from <see cref="hitPoints"/> on the first frame.</summary>
    public float initialHitPoints = 100f;
    /// <summary>Damage at the centre of the blast, falling off to nothing at <see cref="radius"/>.</summary>
    public float explosionDamage = 200f;
    /// <summary>Seconds of game time from the detonation to the blast.</summary>
    public float damageDelay = 0.2f;
    /// <summary>The damage worked out for the collider being processed.</summary>
    public float explosionDamageAmt;
    /// <summary>Push per unit of mass.</summary>
    public float blastForce = 15f;
    /// <summary>Blast radius in metres.</summary>
    public float radius = 7f;
    /// <summary>The layers the blast reaches.</summary>
    public int blastMask = DefaultBlastMask;
    public Transform myTransform;
    public bool detonated;
    /// <summary>The blast has passed its sound step.</summary>
    public bool audioPlayed;
    /// <summary>0 for a scene object (destroyed after its blast); otherwise the pool entry it returns to.</summary>
    public int objectPoolIndex;
    public AudioSource aSource;
    public Collider hitCollider;
    public Rigidbody hitRigidbody;

    /// <summary>Scenery, breakables, the player's body and the characters.</summary>
    public const int DefaultBlastMask = (1 << Layers.Default) | (1 << Layers.Breakable) | (1 << Layers.Player) | (1 << Layers.Characters);
    /// <summary>What the sight line from the centre stops at: everything but the trigger volumes' layer.</summary>
    public const int SightMask = ~(1 << Layers.IgnoreRaycast);
    public const float UpwardsModifier = 3f;
    const int MaxGathered = 256, MaxRayHits = 32;

    static readonly Collider[] gathered = new Collider[MaxGathered];
    static readonly RaycastHit[] rayHits = new RaycastHit[MaxRayHits];
    static readonly WaitSeconds CleanupCheck = new(0.2f);

    MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    Collider[] ownColliders = Array.Empty<Collider>();
    Collider meshCollider;
    WaitSeconds delayWait;
    bool linked;

    /// <summary>Game time of the last blast, or -1.</summary>
    public float BlastedAt { get; private set; } = -1f;
    /// <summary>Blasts since the scene began, every explosive together (for the report).</summary>
    public static int Detonations => HazardRoster.Detonations;

    protected override void OnStart()
    {
        Links();
        initialHitPoints = hitPoints;
        if (objectPoolIndex == 0) HazardRoster.Add(this);
    }

    void Links()
    {
        if (linked) return;
        linked = true;
        myTransform ??= Transform;
        aSource ??= GetComponent<AudioSource>();
        renderers = GetComponentsInChildren<MeshRenderer>(true);
        ownColliders = GetComponentsInChildren<Collider>(true);
        meshCollider = GetComponent<Collider>();
        WeaponEffectsComponent ??= HazardLinks.Player()?.WeaponEffectsComponent;
    }

    public void ApplyDamage(float damage)
    {
        hitPoints -= damage;
        if (hitPoints > 0f || detonated) return;
        detonated = true;
        Links();
        StartRoutine(Detonate());
    }

    /// <summary>For scene events: a hit of 200.</summary>
    public void ExplosionBarral() => ApplyDamage(200f);

    public void ResetExplosiveObject()
    {
        detonated = false;
        audioPlayed = false;
        hitPoints = initialHitPoints;
        foreach (var r in renderers) r.Enabled = true;
    }

    // A pooled copy taken over while it burns starts again whole.
    protected override void OnDisabled()
    {
        if (objectPoolIndex == 0 || !detonated) return;
        StopAllRoutines();
        ResetExplosiveObject();
    }

    IEnumerator Detonate()
    {
        if (delayWait == null || delayWait.Seconds != damageDelay) delayWait = new WaitSeconds(damageDelay);
        yield return delayWait;
        Blast();
        while (!audioPlayed || (aSource != null && aSource.isPlaying)) yield return CleanupCheck;
        if (objectPoolIndex == 0)
        {
            SurfaceMarks.ReturnMarks(SceneObject);
            SceneObject.Destroy(SceneObject);
            yield break;
        }
        ResetExplosiveObject();
        var pool = ObjectPool.instance;
        if (pool != null) pool.RecyclePooledObj(objectPoolIndex, SceneObject);
        else SceneObject.SetActive(false);
    }

    /// <summary>The blast itself: effect, sound, then damage and push for everything reached.</summary>
    internal void Blast()
    {
        Links();
        var pos = myTransform.Position;
        // Placed before the player's rig had its links, it looks for the effects again.
        WeaponEffectsComponent ??= HazardLinks.Player()?.WeaponEffectsComponent ?? SceneObject.FindFirst<WeaponEffects>();
        BlastedAt = Time.NowF;
        HazardRoster.CountDetonation();
        WeaponEffectsComponent?.ExplosionEffect(pos);
        foreach (var r in renderers) r.Enabled = false;
        if (aSource != null)
        {
            aSource.pitch = HazardLinks.Pitch(0.75f);
            if (PlayerPref.IsSoundOn) aSource.Play();
        }
        audioPlayed = true;

        int n = Physics.OverlapSphereNonAlloc(pos, radius, gathered, blastMask, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var col = gathered[i];
            gathered[i] = null;
            if (col == null || col.IsDestroyed || col.Transform == myTransform || IsOwn(col)) continue;
            var target = col.Transform.Position;
            var offset = target - pos;
            float d = offset.Length();
            if (d < 1e-5f) continue;
            var direction = offset / d;
            if (!FirstSeen(pos, direction, out var seen)) continue;
            hitCollider = col.SceneObject.GetComponent<Collider>();
            explosionDamageAmt = explosionDamage * Math.Clamp(1f - d / radius, 0f, 1f);
            if (explosionDamageAmt < 1f || seen != hitCollider) continue;
            Dispatch(hitCollider.SceneObject, pos);
            var body = col.SceneObject.GetComponent<Rigidbody>();
            if (body != null)
            {
                hitRigidbody = body;
                body.AddExplosionForce(blastForce * body.mass, pos, radius, UpwardsModifier, ForceMode.Impulse);
            }
        }
        // After the loop, so it goes off even when nothing was reached; a pooled charge keeps its collider.
        if (objectPoolIndex == 0 && meshCollider != null) meshCollider.Enabled = false;
    }

    bool IsOwn(Collider c)
    {
        foreach (var o in ownColliders) if (ReferenceEquals(o, c)) return true;
        return false;
    }

    /// <summary>The first collider the sight line from the centre meets, the explosive's own passed through.</summary>
    bool FirstSeen(Vector3 pos, Vector3 direction, out Collider seen)
    {
        int hits = Physics.RaycastNonAlloc(pos, direction, rayHits, 2f * radius, SightMask, QueryTriggers.Ignore);
        seen = null;
        for (int h = 0; h < hits; h++)
        {
            var c = rayHits[h].collider;
            rayHits[h] = default;
            if (seen != null || c == null || IsOwn(c)) continue;
            seen = c;
        }
        return seen != null;
    }

    void Dispatch(SceneObject obj, Vector3 pos)
    {
        float amt = explosionDamageAmt;
        switch (obj.Layer)
        {
            case Layers.Default:
            {
                // A breakable, a hanging load, another explosive (a chain), else any other scenery receiver (a mine).
                ISceneryDamageable r = Receivers.FirstOn<BreakableObject>(obj);
                r ??= Receivers.FirstOn<AppleFall>(obj);
                r ??= Receivers.FirstOn<ExplosiveObject>(obj);
                r ??= Receivers.FirstOn<ISceneryDamageable>(obj);
                r?.ApplyDamage(amt);
                break;
            }
            case Layers.Player:
            {
                var hub = obj.GetComponent<FPSPlayer>();
                ArmorBreak.End(hub ?? HazardLinks.Player());
                hub?.ApplyDamage(amt, null, false);
                break;
            }
            case Layers.Characters:
                obj.GetComponent<CharacterDamage>()?.ApplyDamage(amt, Vector3.Zero, pos, myTransform, false, true, null, 0f);
                obj.GetComponent<LocationDamage>()?.ApplyDamage(amt, Vector3.Zero, pos, myTransform, false, true);
                break;
        }
    }
}
