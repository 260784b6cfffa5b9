using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Enemies;

/// <summary>
/// A character's gun. The volley pulls the trigger once; the burst then fires at <see cref="fireRate"/> while the
/// target stays valid, each shot aimed at the target's last seen point with a random spread and delivered to the
/// first thing it meets: the player, its lean collider, another character's zone, or damageable scenery.
/// </summary>
public class NPCAttack : Behaviour
{
    public AI AIComponent;
    public WeaponEffects WeaponEffectsComponent;
    public FPSRigidBodyWalker FPSWalker;
    public SceneObject playerObj;
    public Transform myTransform;
    public Vector3 targetPos;
    /// <summary>Half-width of the random spread on each axis, metres.</summary>
    public float inaccuracy = 0.5f;
    /// <summary>Seconds between the shots of a burst.</summary>
    public float fireRate = 0.097f;
    public int burstShots;
    /// <summary>Exclusive upper bound of the random extra shots of a burst.</summary>
    public int randomShots;
    public float force = 20f;
    /// <summary>Least damage of one shot; a shot deals between this and twice this.</summary>
    public float damage = 10f;
    public bool isMeleeAttack;
    public float damageAmt;
    public bool doneShooting = true;
    public int shotsFired;
    public bool randBurstState;
    public int randShotsAmt;
    public bool shooting;
    public bool reloading;
    public bool mFlashState;
    public Vector3 rayOrigin, targetDir;
    public bool hitObject;
    public MeshRenderer muzzleFlash;
    public Transform muzzleFlashTransform;
    public AudioClip firesnd;
    public float fireFxRandPitch = 0.86f;
    public AudioSource aSource;
    public float shootStartTime;

    /// <summary>Shots fired since the start.</summary>
    public int ShotsTotal { get; private set; }

    readonly RaycastHit[] shotHits = new RaycastHit[16];
    /// <summary>The character's id in reports (its marker, route or spawner name).</summary>
    public string shooterId;

    /// <summary>Within this distance a shot goes to the aim point without spread.</summary>
    const float PointBlank = 2.5f;

    protected override void OnEnabled()
    {
        myTransform = Transform;
        if (muzzleFlash != null) muzzleFlashTransform = muzzleFlash.Transform;
        AIComponent = GetComponent<AI>();
        var rig = PlayerLinks.CameraRig();
        playerObj = rig?.playerObj;
        FPSWalker = playerObj?.GetComponent<FPSRigidBodyWalker>();
        WeaponEffectsComponent = rig?.weaponObj?.GetComponent<WeaponEffects>() ?? rig?.weaponObj?.GetComponentInChildren<WeaponEffects>();
        aSource = GetComponent<AudioSource>();
        shootStartTime = -2f * fireRate;
    }

    /// <summary>Pulls the trigger: one shot unless one was fired less than <see cref="fireRate"/> ago.</summary>
    public void Fire()
    {
        if (reloading) { shooting = false; return; }
        if (!shooting)
        {
            FireOneShot();
            shootStartTime = Time.NowF;
            shooting = true;
            doneShooting = false;
        }
        else if (Time.NowF > shootStartTime + fireRate) shooting = false;
    }

    bool TargetValid
    {
        get
        {
            var ai = AIComponent;
            if (ai == null || ai.target == null) return false;
            if (ai.target == ai.playerTransform) return true;
            if (FPSWalker?.leanObj != null && ai.target == FPSWalker.leanObj.Transform) return true;
            return ai.TargetAIComponent != null && ai.TargetAIComponent.Enabled;
        }
    }

    protected override void OnUpdate()
    {
        if (Time.NowF > shootStartTime + fireRate) shooting = false;
        if (doneShooting || shotsFired >= burstShots + randShotsAmt || !TargetValid)
        {
            shotsFired = 0;
            doneShooting = true;
            randBurstState = false;
            return;
        }
        Fire();
    }

    protected override void OnLateUpdate()
    {
        if (muzzleFlash == null) return;
        if (Time.NowF - shootStartTime < 0.33f * fireRate)
        {
            if (mFlashState) { muzzleFlash.Enabled = true; mFlashState = false; }
        }
        else if (!mFlashState) muzzleFlash.Enabled = false;
    }

    /// <summary>One shot: aim, tracer, trace, push, damage by the layer struck, sound, flash.</summary>
    public void FireOneShot()
    {
        var ai = AIComponent;
        if (ai == null) return;
        // The burst's extra shots are drawn with its first shot.
        if (!randBurstState)
        {
            randShotsAmt = randomShots > 0 ? Rand.Range(0, randomShots) : 0;
            randBurstState = true;
        }

        var p = ai.lastVisibleTargetPosition;
        float d = Vector3.Distance(p, myTransform.Position);
        var spread = new Vector3(Rand.Range(-inaccuracy, inaccuracy), Rand.Range(-inaccuracy, inaccuracy), Rand.Range(-inaccuracy, inaccuracy));
        // The last seen point already sits at the target's eye: every posture is aimed there.
        targetPos = d > PointBlank ? p + spread : p;

        rayOrigin = myTransform.Position + myTransform.Up * ai.eyeHeight;
        float length = Vector3.Distance(rayOrigin, targetPos);
        targetDir = length > 1e-5f ? (targetPos - rayOrigin) / length : myTransform.Forward;

        if (muzzleFlashTransform != null)
            WeaponEffectsComponent?.BulletTracers(targetDir, muzzleFlashTransform.Position, -3f, 0f, false);

        hitObject = false;
        int count = SightQuery.Cast(rayOrigin, targetDir, length, ai.searchMask, shotHits);
        for (int i = 0; i < count; i++)
        {
            var hit = shotHits[i];
            if (hit.collider.Transform.IsChildOf(myTransform)) continue;
            hitObject = true;
            Strike(hit);
            break;
        }

        if (aSource != null && firesnd != null)
        {
            aSource.clip = firesnd;
            aSource.pitch = Rand.Range(fireFxRandPitch, 1f);
            if (aSource.volume > 0f && PlayerPref.IsSoundOn) aSource.PlayOneShot(firesnd, 0.8f / aSource.volume);
        }
        mFlashState = true;
        shotsFired++;
        ShotsTotal++;
        Enabled = true;
    }

    void Strike(RaycastHit hit)
    {
        var struck = hit.collider.SceneObject;
        var body = hit.collider.attachedRigidbody;
        if (body != null) body.AddForceAtPosition(targetDir * force / (Time.FixedDeltaTime * 100f), hit.point);
        int layer = struck.Layer;
        if (layer != Layers.Player && layer != Layers.Lean)
            WeaponEffectsComponent?.ImpactEffects(hit.collider, hit.point, true, isMeleeAttack, hit.normal);

        damageAmt = Rand.Range(damage, 2f * damage);
        switch (layer)
        {
            case Layers.Player:
            case Layers.Lean:
                // Shots that strike the player are kept for the report, with who fired them.
                ShotLog.Begin(null, shooterId ?? SceneObject.Name, struck, hit.distance);
                Receivers.Damage(struck, new DamageInfo
                {
                    amount = damageAmt, point = hit.point, direction = targetDir, attackerPosition = myTransform.Position,
                    attacker = myTransform, zone = hit.collider, isMelee = isMeleeAttack,
                });
                ShotLog.End();
                break;
            case Layers.Characters:
                // Between characters a shot carries no direction: the victim falls without a directed push.
                Receivers.Damage(struck, new DamageInfo
                {
                    amount = damageAmt, point = hit.point, direction = Vector3.Zero, attackerPosition = myTransform.Position,
                    attacker = myTransform, zone = hit.collider,
                });
                break;
            case Layers.Default:
                Receivers.DamageScenery(struck, damageAmt);
                break;
        }
    }
}
