using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Profile;
using Skarnvale.Contracts;
using Skarnvale.Pooling;

namespace Skarnvale.Player;

/// <summary>
/// What a shot or a blast leaves behind: the burst and sound chosen by the surface hit, the bullet mark, the
/// tracer along the shot and the scene's one explosion. Sits on the weapon rig; the player's guns, the enemies,
/// explosives and the mission's time-out all call it. The effect objects come from the mission's pool (see
/// <see cref="ImpactPools"/>); without them the calls only play sounds.
/// </summary>
public class WeaponEffects : Behaviour
{
    public PlayerWeapons PlayerWeaponsComponent;
    public WeaponBehavior WeaponBehaviorComponent;
    public FPSRigidBodyWalker FPSWalkerComponent;
    public SceneObject weaponObj;

    public SceneObject dirtImpact, metalImpact, woodImpact, waterImpact, glassImpact, fleshImpact, stoneImpact;
    public SceneObject impactObj;
    public int impactObjID;

    public SceneObject explosion, explosionObj;
    // Kept for scenes that place their own water effects; the operations here do not use them.
    public SceneObject waterSplash, rippleEffect, bubblesEffect, splashTrail;

    public ParticleEmitter npcTracerParticles, playerTracerParticles, bubbleParticles, tracerParticles;

    public List<int> dirtMarksID = new(), metalMarksID = new(), woodMarksID = new(), glassMarksID = new(), stoneMarksID = new();
    public List<int> dirtMarksMeleeID = new(), metalMarksMeleeID = new(), woodMarksMeleeID = new();
    public int markObjID = -1;

    public AudioClip[] defaultImpactSounds, metalImpactSounds, woodImpactSounds, waterImpactSounds, glassImpactSounds, fleshImpactSounds, stoneImpactSounds;
    public AudioClip[] defaultImpactSoundsMelee, metalImpactSoundsMelee, woodImpactSoundsMelee, fleshImpactSoundsMelee, stoneImpactSoundsMelee;
    public AudioClip explosionSound;
    public AudioClip hitSound;
    public float hitVolumeAmt = 1f;

    public ParticleEmitter partSys;
    public int numparticles, numParticlesAlive;
    public Quaternion rotateParticle = Quaternion.Identity;
    public float randvel;
    public bool isGarnade;

    /// <summary>How far the tracer looks for what it will hit (it stops there).</summary>
    public float tracerRange = 300f;

    Particle[] activeParticles;
    ImpactPools pools;
    readonly Dictionary<SceneObject, ParticleEmitter[]> emittersOf = new();

    const int Default = 0, Dirt = 1, Metal = 2, Wood = 3, Water = 4, Glass = 5, Flesh = 6, Stone = 7;
    static Dictionary<string, int> surfaceByTag;

    /// <summary>The surface number of a tag; loose ground (sand, gravel, grass) kicks up dirt.</summary>
    public static int SurfaceOf(string tag)
    {
        surfaceByTag ??= new Dictionary<string, int>
        {
            ["Dirt"] = Dirt, ["Metal"] = Metal, ["Wood"] = Wood, ["Water"] = Water, ["Glass"] = Glass,
            ["Flesh"] = Flesh, ["Stone"] = Stone, ["Sand"] = Dirt, ["Gravel"] = Dirt, ["Grass"] = Dirt,
        };
        return tag != null && surfaceByTag.TryGetValue(tag, out int n) ? n : Default;
    }

    protected override void OnCreated()
    {
        weaponObj ??= SceneObject;
        activeParticles = new Particle[256];
        LoadSounds();
    }

    void LoadSounds()
    {
        AudioClip[] One(string surface) => new[] { SoundBank.Clip(SoundBank.Names.Impact(surface)) };
        defaultImpactSounds ??= One("Dirt");
        metalImpactSounds ??= One("Metal");
        woodImpactSounds ??= One("Wood");
        waterImpactSounds ??= One("Water");
        glassImpactSounds ??= One("Glass");
        fleshImpactSounds ??= One("Flesh");
        stoneImpactSounds ??= One("Stone");
        defaultImpactSoundsMelee ??= defaultImpactSounds;
        metalImpactSoundsMelee ??= metalImpactSounds;
        woodImpactSoundsMelee ??= woodImpactSounds;
        fleshImpactSoundsMelee ??= fleshImpactSounds;
        stoneImpactSoundsMelee ??= stoneImpactSounds;
        explosionSound ??= SoundBank.Clip(SoundBank.Names.Explosion);
    }

    /// <summary>Finds the rig's links and the pooled effect objects; again whenever the pool changed.</summary>
    void Links()
    {
        PlayerWeaponsComponent ??= GetComponent<PlayerWeapons>() ?? (weaponObj != null ? weaponObj.GetComponent<PlayerWeapons>() : null);
        if (FPSWalkerComponent == null && PlayerWeaponsComponent != null)
        {
            FPSWalkerComponent = PlayerWeaponsComponent.FPSWalkerComponent;
            if (FPSWalkerComponent == null && PlayerWeaponsComponent.playerObj != null)
                FPSWalkerComponent = PlayerWeaponsComponent.playerObj.GetComponent<FPSRigidBodyWalker>();
        }

        var pool = ObjectPool.instance;
        var found = pool != null ? pool.SceneObject.GetComponent<ImpactPools>() : null;
        if (ReferenceEquals(found, pools) && (pools == null || (dirtImpact != null && explosion != null))) return;
        pools = found;
        emittersOf.Clear();
        if (pools == null) return;
        pool.Fill();
        SceneObject One(int index) =>
            index > 0 && index < pool.objRegistry.Count && pool.objRegistry[index].pooledObjs.Count > 0 ? pool.objRegistry[index].pooledObjs[0] : null;
        dirtImpact = One(pools.dirtImpact);
        metalImpact = One(pools.metalImpact);
        woodImpact = One(pools.woodImpact);
        waterImpact = One(pools.waterImpact);
        glassImpact = One(pools.glassImpact);
        fleshImpact = One(pools.fleshImpact);
        stoneImpact = One(pools.stoneImpact);
        explosion = One(pools.explosion);
        playerTracerParticles = One(pools.playerTracer)?.GetComponentInChildren<ParticleEmitter>(true);
        npcTracerParticles = One(pools.npcTracer)?.GetComponentInChildren<ParticleEmitter>(true);
        bubbleParticles = One(pools.bubbles)?.GetComponentInChildren<ParticleEmitter>(true);
        dirtMarksID = new List<int>(pools.dirtMarks);
        metalMarksID = new List<int>(pools.metalMarks);
        woodMarksID = new List<int>(pools.woodMarks);
        glassMarksID = new List<int>(pools.glassMarks);
        stoneMarksID = new List<int>(pools.stoneMarks);
        dirtMarksMeleeID = new List<int>(pools.dirtMarksMelee);
        metalMarksMeleeID = new List<int>(pools.metalMarksMelee);
        woodMarksMeleeID = new List<int>(pools.woodMarksMelee);
    }

    /// <summary>The burst and the sound of a hit at <paramref name="hitPoint"/> on <paramref name="hitcol"/>.</summary>
    public virtual bool ImpactEffects(Collider hitcol, Vector3 hitPoint, bool NpcAttack, bool meleeAttack, Vector3 rayNormal)
    {
        Links();
        WeaponBehaviorComponent = PlayerWeaponsComponent != null ? PlayerWeaponsComponent.CurrentWeaponBehaviorComponent : null;

        string tag = hitcol != null ? hitcol.SceneObject.Tag : null;
        int surface = SurfaceOf(tag);
        (int id, SceneObject obj, AudioClip[] sounds, bool alongNormal) pick = surface switch
        {
            Dirt => (pools?.dirtImpact ?? 0, dirtImpact, meleeAttack ? defaultImpactSoundsMelee : defaultImpactSounds, true),
            Metal => (pools?.metalImpact ?? 0, metalImpact, meleeAttack ? metalImpactSoundsMelee : metalImpactSounds, true),
            Wood => (pools?.woodImpact ?? 0, woodImpact, meleeAttack ? woodImpactSoundsMelee : woodImpactSounds, true),
            Water => (pools?.waterImpact ?? 0, waterImpact, waterImpactSounds, false),
            Glass => (pools?.glassImpact ?? 0, glassImpact, glassImpactSounds, false),
            Flesh => (pools?.fleshImpact ?? 0, fleshImpact, meleeAttack ? fleshImpactSoundsMelee : fleshImpactSounds, false),
            Stone => (pools?.stoneImpact ?? 0, stoneImpact, meleeAttack ? stoneImpactSoundsMelee : stoneImpactSounds, true),
            _ => (pools?.metalImpact ?? 0, metalImpact, meleeAttack ? defaultImpactSoundsMelee : defaultImpactSounds, false),
        };
        if (pick.sounds is { Length: > 0 } && pick.sounds[0] != null)
            hitSound = pick.sounds[Rand.Range(0, pick.sounds.Length)];

        impactObjID = pick.id;
        impactObj = pick.obj;
        if (impactObj != null)
        {
            var normal = rayNormal.LengthSquared() > 1e-8f ? Vector3.Normalize(rayNormal) : Vector3.UnitY;
            // Turned to face out of the surface, so the cone-shaped parts spray away from it.
            var spawned = ObjectPool.instance?.SpawnPooledObj(impactObjID, hitPoint, Mathx.LookRotation(normal, AnyUp(normal)));
            if (spawned != null) impactObj = spawned;
            float grow = DistanceScale(hitPoint);
            foreach (var e in EmittersOf(impactObj))
            {
                partSys = e;
                int n = EmitBurst(e);
                if (n > 0) ShapeBurst(e, n, normal, pick.alongNormal && e.GetComponent<ThrowAlongNormal>() != null, grow);
            }
        }

        hitVolumeAmt = HitVolume(NpcAttack, meleeAttack, WeaponBehaviorComponent);
        if (PlayerPref.IsSoundOn && hitSound != null)
            PlayAudioAtPos.PlayClipAt(hitSound, hitPoint, hitVolumeAmt, 1f, Variety.Pitch(0.06f), 3f, 500f);
        return true;
    }

    /// <summary>Loud for enemy shots and melee; quiet for each pellet of a spread; a little softer for automatic fire.</summary>
    public static float HitVolume(bool npcAttack, bool meleeAttack, WeaponBehavior weapon)
    {
        if (npcAttack || weapon == null) return 1f;
        if (meleeAttack) return 1f;
        if (weapon.projectileCount >= 2) return 0.2f;
        return weapon.semiAuto ? 1f : 0.8f;
    }

    /// <summary>
    /// Far hits grow their particles with the distance from the camera (up to <see cref="maxDistanceScale"/>),
    /// so a burst still reads at a hundred metres; within <see cref="fullSizeDistance"/> they keep their size.
    /// </summary>
    public float fullSizeDistance = 18f, maxDistanceScale = 3.5f;

    public float DistanceScale(Vector3 at)
    {
        var cam = Camera.main;
        if (cam == null) return 1f;
        float d = Vector3.Distance(cam.Transform.Position, at);
        return Mathx.Clamp(d / fullSizeDistance, 1f, maxDistanceScale);
    }

    /// <summary>
    /// Touches up the <paramref name="n"/> newest particles of <paramref name="e"/>: sizes times <paramref name="grow"/>,
    /// and with <paramref name="alongNormal"/> a speed straight out of the surface (some fast, most slower).
    /// </summary>
    void ShapeBurst(ParticleEmitter e, int n, Vector3 normal, bool alongNormal, float grow)
    {
        if (!alongNormal && grow == 1f) return;
        activeParticles ??= new Particle[256];
        numParticlesAlive = e.particleCount;
        int first = Math.Max(0, numParticlesAlive - Math.Min(n, activeParticles.Length));
        int got = e.GetParticles(activeParticles, first);
        float speed = e.startSpeed.Mid;
        for (int i = 0; i < got; i++)
        {
            ref var p = ref activeParticles[i];
            if (alongNormal)
            {
                randvel = Rand.Value > 0.5f
                    ? speed * (1f + Mathx.Clamp(Rand.Value, 0.25f, 0.75f))
                    : speed * Mathx.Clamp(Rand.Value, 0.1f, 1f);
                p.velocity = normal * randvel;
            }
            p.startSize *= grow;
            p.size *= grow;
        }
        e.SetParticles(activeParticles, got, first);
    }

    /// <summary>Emits the whole number of particles nearest to the system's emission rate; returns how many.</summary>
    int EmitBurst(ParticleEmitter e)
    {
        numparticles = (int)MathF.Round(e.emissionRate);
        int before = e.particleCount;
        e.Emit(numparticles);
        return e.particleCount - before;
    }

    ParticleEmitter[] EmittersOf(SceneObject obj)
    {
        if (obj == null) return Array.Empty<ParticleEmitter>();
        if (!emittersOf.TryGetValue(obj, out var list))
            emittersOf[obj] = list = obj.GetComponentsInChildren<ParticleEmitter>(true);
        return list;
    }

    static Vector3 AnyUp(Vector3 forward) => MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;

    static readonly string[] noMarkTags = { "NoHitMark", "PickUp", "Flesh", "Usable", "Water" };

    /// <summary>Whether a shot at <paramref name="hit"/> leaves a mark: not on characters, loose bodies, water, pickups or "NoHitMark".</summary>
    public static bool TakesMark(in RaycastHit hit)
    {
        var col = hit.collider;
        if (col == null) return false;
        var obj = col.SceneObject;
        if (obj.Layer == Layers.Backdrop || obj.Layer == Layers.Characters) return false;
        if (Array.IndexOf(noMarkTags, obj.Tag) >= 0) return false;
        // A loose body tumbles, sleeps and is often thrown away; a hole stuck to it would outlive it.
        return col.attachedRigidbody == null;
    }

    /// <summary>A bullet (or blade) mark at a ray hit, stuck to what was hit so it moves with it.</summary>
    public virtual void BulletMarks(RaycastHit hit, bool meleeAttack)
    {
        if (!TakesMark(hit)) return;
        Links();
        var pool = ObjectPool.instance;
        if (pool == null) return;
        string tag = hit.collider.SceneObject.Tag;
        var list = meleeAttack
            ? tag switch { "Metal" => metalMarksMeleeID, "Wood" => woodMarksMeleeID, "Glass" => glassMarksID, _ => dirtMarksMeleeID }
            : tag switch { "Dirt" => dirtMarksID, "Metal" => metalMarksID, "Wood" => woodMarksID, "Glass" => glassMarksID, "Stone" => stoneMarksID, _ => dirtMarksID };
        if (list == null || list.Count == 0) return;
        markObjID = list[Rand.Range(0, list.Count)];

        var normal = hit.normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.normal) : Vector3.UnitY;
        var mark = pool.SpawnPooledObj(markObjID, hit.point + normal * 0.025f, Quaternion.Identity);
        if (mark == null) return;
        // A copy taken over from an old hole may still hang under another object: start it clean.
        mark.Transform.SetParent(pool.Transform, false);
        mark.Transform.LocalScale = Vector3.One;
        mark.Transform.Position = hit.point + normal * 0.025f;
        // Up follows the normal; a random turn about it so neighbouring holes differ.
        mark.Transform.Rotation = Mathx.FromToRotation(Vector3.UnitY, normal) * Mathx.AngleAxis(Rand.Range(0f, 360f), Vector3.UnitY);
        foreach (var d in mark.GetComponentsInChildren<BulletMarkDecal>(true)) d.InitializeDecal();
        // Keeps its world size under a scaled parent.
        mark.Transform.SetParent(hit.transform, true);
    }

    /// <summary>A tracer from the muzzle along the shot, or a trail of bubbles when the shooter is under water.</summary>
    public virtual void BulletTracers(Vector3 direction, Vector3 position, float tracerDist, float tracerDistSwim, bool isPlayer)
    {
        Links();
        if (direction.LengthSquared() < 1e-8f) return;
        direction = Vector3.Normalize(direction);
        var camRig = PlayerWeaponsComponent != null ? PlayerWeaponsComponent.CameraControlComponent : null;
        bool thirdPerson = camRig != null && camRig.thirdPersonActive;
        tracerParticles = isPlayer && !thirdPerson ? playerTracerParticles : npcTracerParticles;

        bool underWater = FPSWalkerComponent != null && FPSWalkerComponent.holdingBreath;
        if (!underWater)
        {
            var e = tracerParticles;
            if (e == null) return;
            ActivateParent(e);
            Vector3 head = position + direction * tracerDist;
            e.Transform.Position = head;
            e.Transform.Rotation = Mathx.LookRotation(direction, AnyUp(direction));
            int n = EmitBurst(e);
            if (n > 0) SendStreak(e, n, head, direction);
        }
        else
        {
            var e = bubbleParticles;
            if (e == null) return;
            ActivateParent(e);
            e.Transform.Position = position - direction * tracerDistSwim;
            e.Transform.Rotation = Mathx.FromToRotation(Vector3.UnitZ, direction);
            EmitBurst(e);
        }
    }

    /// <summary>
    /// Lines the newest <paramref name="n"/> particles up behind the head along the shot, all at the system's start
    /// speed, each living just long enough to reach what the shot hits.
    /// </summary>
    void SendStreak(ParticleEmitter e, int n, Vector3 head, Vector3 direction)
    {
        float speed = MathF.Max(1f, e.startSpeed.Max);
        float dist = Physics.Raycast(head, direction, out var hit, tracerRange, Layers.ShotMask) ? hit.distance : tracerRange;
        int first = Math.Max(0, e.particleCount - Math.Min(n, activeParticles.Length));
        int got = e.GetParticles(activeParticles, first);
        const float spacing = 0.08f;
        for (int i = 0; i < got; i++)
        {
            // Index got-1 is the newest: the head.
            int back = got - 1 - i;
            ref var p = ref activeParticles[i];
            p.position = head - direction * (back * spacing);
            p.velocity = direction * speed;
            float life = (dist + back * spacing) / speed;
            p.startLifetime = p.remainingLifetime = MathF.Max(1e-3f, life);
            float k = 1f - (float)back / Math.Max(1, got);
            p.startSize = p.size = p.startSize * (0.45f + 0.55f * k);
            p.startColor = p.color = p.startColor * new Color(1f, 0.7f + 0.3f * k, 0.5f + 0.5f * k, 0.35f + 0.65f * k);
        }
        e.SetParticles(activeParticles, got, first);
    }

    static void ActivateParent(ParticleEmitter e)
    {
        var root = e.Transform.Parent != null ? e.Transform.Parent.SceneObject : e.SceneObject;
        if (!root.ActiveSelf) root.SetActive(true);
        if (!e.SceneObject.ActiveSelf) e.SceneObject.SetActive(true);
    }

    /// <summary>The blast at <paramref name="position"/>: flash, fireball, debris, smoke and its sound. A second
    /// blast restarts the one effect at the new place.</summary>
    public virtual void ExplosionEffect(Vector3 position)
    {
        PlayerPref.isGarnadeThrough = false;
        Links();
        explosionObj = explosion;
        if (explosion != null)
        {
            var spawned = ObjectPool.instance?.SpawnPooledObj(pools.explosion, position, Quaternion.Identity);
            explosionObj = spawned ?? explosion;
            foreach (var e in EmittersOf(explosionObj)) EmitBurst(e);
            explosionObj.GetComponent<ExplosionFlash>()?.Trigger(position);
        }
        if (PlayerPref.IsSoundOn && explosionSound != null)
            PlayAudioAtPos.PlayClipAt(explosionSound, position, 1f, 1f, 1f, 8f, 500f, AudioGroup.Explosions);
    }

    /// <summary>Sends a system's newest particle along <paramref name="direction"/> at its start speed.</summary>
    public void EmitRotatedParticle(ParticleEmitter partSysToRotate, Vector3 direction)
    {
        if (partSysToRotate == null || partSysToRotate.particleCount == 0) return;
        int last = partSysToRotate.particleCount - 1;
        partSysToRotate.GetParticles(activeParticles, last);
        activeParticles[0].velocity = Mathx.Normalized(direction) * partSysToRotate.startSpeed.Max;
        partSysToRotate.SetParticles(activeParticles, 1, last);
    }
}
