using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Player;
using Skarnvale.Pooling;
using Skarnvale.Profile;

namespace Skarnvale.Autoplay;

/// <summary>
/// The bot's arms: a hand that misses the point it wants by a little (more when the target or the player moves,
/// when it has just been hit, or right after a long turn; less through the scope or crouched), the trigger worked
/// by the weapon's mode (full-auto in short bursts, everything else by taps, the shotgun only close in), the gun
/// chosen for the distance (the sniper for far targets, the best close gun for near ones, any gun with rounds
/// when the one in hand is empty), and grenades lobbed at groups. All its chance comes from the bot's seeded
/// random numbers, so a seed still plays the same game.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>Beyond this the sniper is taken up for a target.</summary>
    public const float SniperMetres = 28f;
    /// <summary>Within this the sniper is put down for a close gun again (below <see cref="SniperMetres"/>, so a
    /// target at the edge does not make it switch back and forth).</summary>
    public const float CloseGunMetres = 22f;
    /// <summary>Beyond this a gun other than the sniper is raised to its sights.</summary>
    public const float SightsMetres = 15f;
    /// <summary>The shotgun fires at targets no farther than this.</summary>
    public const float ShotgunMetres = 16f;
    /// <summary>A grenade goes at two or more live enemies standing within this of each other.</summary>
    public const float GroupMetres = 4f;
    /// <summary>How near and how far a group may stand for a throw; the throw's reach caps the far end (a lob from
    /// a standing throw carries some 18 m).</summary>
    public const float GrenadeMinMetres = 12f, GrenadeMaxMetres = 30f;

    // The hand's error, in degrees of yaw and pitch: the wobble it settles to, redrawn after each shot and now and
    // then, and what is left of the overshoot of the last long turn.
    const float SteadyDegrees = 0.55f;          // standing still, the target still
    const float PerTargetDegreePerSecond = 0.08f; // extra per degree per second the target crosses the view
    const float WalkingDegrees = 0.6f;           // extra while the player moves
    const float FlinchDegrees = 1.2f;            // extra for half a second after a hit taken
    const float ScopeShare = 0.2f, SightsShare = 0.6f, CrouchShare = 0.8f;   // the sniper's scope, a gun's sights
    const float StillShare = 0.2f;               // a mine or a computer: still, and taken with time
    const float SettleSeconds = 0.25f;           // how fast the hand closes on where it wants to be
    const float OvershootShare = 0.1f, OvershootMaxDegrees = 4f;
    const float SnapShotDegrees = 0.6f;          // it fires only once the overshoot is back within this

    Vector2 wobble, hand, overshoot;
    float wobbleAt, flinchUntil, lastHitPoints = -1f, switchAt = -10f, modeAt = -10f, crouchAt = -10f;
    Vector3 lastPoint, lastEye;
    SceneObject trackedFor;

    // The trigger: a full-auto burst held until burstUntil, then a rest until restUntil.
    bool fireHeld, bursting;
    float burstUntil, restUntil;

    bool InBurst(float now) => bursting && now < burstUntil;

    /// <summary>Trigger pulls that let a burst go.</summary>
    public int Bursts { get; private set; }
    /// <summary>Grenades it has thrown.</summary>
    public int GrenadesThrown { get; private set; }
    /// <summary>Weapon switches it asked for.</summary>
    public int Switches { get; private set; }

    float Gaussian()
    {
        // Box-Muller on the bot's own generator.
        double u = 1.0 - random.NextDouble(), v = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }

    /// <summary>
    /// Moves the hand's error on by a frame and returns it: <paramref name="yaw"/> and <paramref name="pitch"/> are
    /// the turn still to make to the point; <paramref name="fresh"/> says the target was just taken up.
    /// </summary>
    Vector2 HandError(bool fresh, float yaw, float pitch, SceneObject root, Vector3 eye, Vector3 point, float dist,
        WeaponBehavior weapon, FPSPlayer hub, float now, float dt)
    {
        if (hub != null)
        {
            if (lastHitPoints >= 0f && hub.hitPoints < lastHitPoints - 0.5f) flinchUntil = now + 0.5f;
            lastHitPoints = hub.hitPoints;
        }
        // Bodies, not the bobbing eye or a nodding head: the target's feet and the player's.
        var his = root.Transform.Position;
        var mine = hub != null ? hub.Transform.Position : eye;
        float crossing = 0f, walking = 0f;
        if (!fresh && ReferenceEquals(trackedFor, root) && dt > 0f)
        {
            // How fast he crosses the view, in degrees per second, and how fast the player walks.
            var line = Vector3.Normalize(point - eye);
            var moved = (his - lastPoint) - (mine - lastEye);
            var across = moved - Vector3.Dot(moved, line) * line;
            crossing = across.Length() / MathF.Max(dist, 1f) / dt * Mathx.Rad2Deg;
            walking = new Vector2(mine.X - lastEye.X, mine.Z - lastEye.Z).Length() / dt;
        }
        trackedFor = root;
        lastPoint = his;
        lastEye = mine;

        if (fresh)
        {
            // A long turn carries on past the target by a share of itself, and comes back.
            float turn = MathF.Sqrt(yaw * yaw + pitch * pitch);
            float past = MathF.Min(turn * OvershootShare * (0.5f + (float)random.NextDouble()), OvershootMaxDegrees);
            overshoot = turn > 1e-3f ? new Vector2(yaw, pitch) / turn * past : Vector2.Zero;
            wobbleAt = now;
            care = 1f;
        }
        if (now >= wobbleAt) RedrawWobble(crossing, walking > 0.5f, weapon, hub, now, IsPerson(root) ? 1f : StillShare);

        // The overshoot holds while the hand is still on its way and melts once it is there; the wobble is
        // followed smoothly, never in a jump.
        float left = MathF.Sqrt((yaw + overshoot.X) * (yaw + overshoot.X) + (pitch + overshoot.Y) * (pitch + overshoot.Y));
        float settle = 1f - MathF.Exp(-dt / SettleSeconds);
        if (left < 3f) overshoot = overshoot.Length() > 0.01f ? overshoot * (1f - settle) : Vector2.Zero;
        hand += (wobble - hand) * settle;
        return hand + overshoot;
    }

    void RedrawWobble(float crossing, bool walking, WeaponBehavior weapon, FPSPlayer hub, float now, float share)
    {
        float sigma = SteadyDegrees + PerTargetDegreePerSecond * MathF.Min(crossing, 30f);
        if (walking) sigma += WalkingDegrees;
        if (now < flinchUntil) sigma += FlinchDegrees;
        if (PlayerPref.IsZoom) sigma *= ScopeShare;
        else if (hub != null && hub.zoomed) sigma *= SightsShare;
        var walker = weapon?.FPSWalkerComponent;
        if (walker != null && walker.crouched) sigma *= CrouchShare;
        wobble = new Vector2(Gaussian(), Gaussian()) * sigma * care * share;
        wobbleAt = now + 0.5f + 0.4f * (float)random.NextDouble();
    }

    float shotSeen = -10f;
    /// <summary>Below 1 while only a sliver of the target shows past cover: the hand takes more care.</summary>
    float care = 1f;

    /// <summary>After a shot the hand has moved: the next one has an error of its own.</summary>
    void AfterShot(float now) => wobbleAt = Math.Min(wobbleAt, now);

    /// <summary>Whether a shot left the gun since the last look.</summary>
    bool ShotLeft(WeaponBehavior w)
    {
        if (w.shootStartTime <= shotSeen) return false;
        shotSeen = w.shootStartTime;
        return true;
    }

    /// <summary>Share of the camera's kick the hand pulls against.</summary>
    const float KickPull = 0.7f;

    /// <summary>Right after shots the eye sees the camera kicked up on top of where the hand holds the view; a
    /// person pulls most of it down. (Only then: the camera's other motions answer the hand's own turns, and
    /// pulling against those would set the view swinging.)</summary>
    static void KickCorrection(WeaponBehavior weapon, ref float pitch)
    {
        var cam = Engine.Rendering.Camera.main;
        if (cam == null || weapon == null || Time.NowF > weapon.shootStartTime + 0.6f) return;
        var local = Vector3.Transform(Vector3.UnitZ, cam.Transform.LocalRotation);
        float up = MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * Mathx.Rad2Deg;
        if (up > 0f) pitch -= KickPull * MathF.Min(up, 8f);
    }

    /// <summary>Whether the crosshair as the player sees it (the camera, which follows the hand smoothly) sits
    /// within <paramref name="tolerance"/> degrees of where the hand means it to be.</summary>
    static bool CrosshairThere(Vector3 eye, Vector3 point, Vector2 error, float tolerance)
    {
        var cam = Engine.Rendering.Camera.main;
        if (cam == null) return true;
        var t = cam.Transform;
        var line = point - eye;
        float dist = line.Length();
        if (dist < 1e-3f) return true;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, line));
        var up = Vector3.Normalize(Vector3.Cross(line, right));
        var meant = line + (right * MathF.Tan(error.X * Mathx.Deg2Rad) + up * MathF.Tan(error.Y * Mathx.Deg2Rad)) * dist;
        float cos = Vector3.Dot(Vector3.Normalize(meant), t.Forward);
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * Mathx.Rad2Deg < tolerance;
    }

    /// <summary>Whether the crosshair rests on something in front of the target (a crate's edge, a wall's corner):
    /// a person sees that and holds fire, and moves the aim a little.</summary>
    bool CrosshairOnCover(SceneObject root, float dist, int mask, float now)
    {
        var cam = Engine.Rendering.Camera.main;
        if (cam == null) return false;
        var t = cam.Transform;
        int n = Physics.RaycastNonAlloc(t.Position, t.Forward, hits, dist + 0.5f, mask);
        float nearest = float.MaxValue;
        Collider first = null;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].collider;
            if (c == null || c.isTrigger || c.SceneObject.Layer == Layers.Breakable) continue;
            if (hits[i].distance < nearest) { nearest = hits[i].distance; first = c; }
        }
        if (first == null || first.Transform.IsChildOf(root.Transform) || nearest > dist - 1f) return false;
        // Aim again a moment later, with more care.
        if (wobbleAt > now + 0.2f) { wobbleAt = now + 0.2f; care = MathF.Max(0.15f, care * 0.6f); }
        return true;
    }

    /// <summary>A man (a soldier, a bomber) rather than a thing that keeps still (a mine, a computer).</summary>
    static bool IsPerson(SceneObject root)
    {
        if (root.GetComponent<Threats.Suicide>() != null) return true;
        var roster = CharacterRoster.All;
        for (int i = 0; i < roster.Count; i++)
            if (ReferenceEquals(roster[i].root, root)) return true;
        return false;
    }

    static bool FullAuto(WeaponBehavior w) => !w.semiAuto && !w.burstFire && !w.fireOnRelease && w.projectileCount <= 1 && w.meleeSwingDelay == 0f && !w.unarmed;
    static bool IsSniper(WeaponBehavior w) => w.SceneObject.Name == "Sniper";
    static bool IsShotgun(WeaponBehavior w) => w.projectileCount > 1;
    static bool IsMelee(WeaponBehavior w) => w.meleeSwingDelay != 0f || w.unarmed;
    static bool HasRounds(WeaponBehavior w) => IsMelee(w) || w.bulletsLeft > 0 || w.ammo > 0;

    /// <summary>
    /// Works the trigger for the weapon in hand: a full-auto gun holds Fire for a short burst (longer close in) and
    /// lets go between bursts; anything else is tapped, the shotgun only when the target is close. A
    /// <paramref name="single"/> target (a mine, a computer) gets single aimed shots from any gun.
    /// </summary>
    void PullTrigger(WeaponBehavior weapon, float dist, bool onTarget, bool single, float now, ref bool fire)
    {
        if (ShotLeft(weapon)) { care = 1f; if (!bursting) AfterShot(now); }
        if (FullAuto(weapon) && !single)
        {
            if (bursting)
            {
                if (now < burstUntil && weapon.bulletsLeft > 0) { fireHeld = true; return; }
                bursting = false;
                restUntil = now + 0.18f + 0.22f * (float)random.NextDouble();
                AfterShot(now);
                return;
            }
            if (!onTarget || now < restUntil) return;
            // Two to four rounds far off, up to eight close in.
            float rounds = dist < 8f ? 5f + 3f * (float)random.NextDouble()
                : dist < 20f ? 3f + 2f * (float)random.NextDouble()
                : 2f + 1.5f * (float)random.NextDouble();
            bursting = true;
            burstUntil = now + rounds * weapon.fireRate;
            fireHeld = true;
            ShotsFired++;
            Bursts++;
            return;
        }
        if (!onTarget) return;
        if (IsShotgun(weapon) && dist > ShotgunMetres && !single) return;
        // The next tap once the gun can fire again (a bolt worked, a pump racked), not a finger drumming on it.
        if (weapon.Reloading || now < weapon.shootStartTime + weapon.fireRate) return;
        fire = true;
        if (!fireWasDown) ShotsFired++;
    }

    /// <summary>A gun that chooses its mode: automatic close in, single shots (tighter) farther off.</summary>
    void ChooseFireMode(InputFrame into, WeaponBehavior weapon, float dist, float now)
    {
        if (!weapon.fireModeSelectable || InBurst(now) || weapon.Reloading || now < modeAt) return;
        bool wantAuto = dist < 15f;
        bool isAuto = !weapon.semiAuto && !weapon.burstFire;
        if (wantAuto == isAuto || (!wantAuto && weapon.semiAuto)) return;
        into.Held.Add("Fire Mode");
        modeAt = now + 0.3f;
    }

    /// <summary>
    /// The weapon slot to hold for a target at <paramref name="dist"/> metres (negative: none in sight), or -1 to
    /// keep the one in hand. Slots are the weapon list's indices: 1 the knife, 2 and up the store's guns.
    /// </summary>
    static int PickWeapon(PlayerWeapons pw, WeaponBehavior inHand, float dist)
    {
        if (pw == null) return -1;
        bool holdingSniper = inHand != null && IsSniper(inHand);
        bool far = dist >= 0f && dist > (holdingSniper ? CloseGunMetres : SniperMetres);
        int best = -1, sniper = -1, any = -1, knife = -1;
        float bestScore = 0f;
        float at = dist >= 0f ? dist : 15f;
        for (int i = 1; i < pw.weaponOrder.Length; i++)
        {
            var w = pw.WeaponAt(i);
            if (w == null || !w.haveWeapon || !w.cycleSelect || w.IsGarnade) continue;
            if (IsMelee(w)) { if (knife < 0) knife = i; continue; }
            if (!HasRounds(w)) continue;
            if (any < 0) any = i;
            if (IsSniper(w)) { sniper = i; continue; }
            if (IsShotgun(w) && at > ShotgunMetres) continue;
            float score = CloseScore(w, at);
            if (score > bestScore) { bestScore = score; best = i; }
        }
        int pick = far && sniper >= 0 ? sniper : best >= 0 ? best : sniper >= 0 ? sniper : any >= 0 ? any : knife;
        if (pick < 0 || (inHand != null && pick == inHand.weaponNumber)) return -1;
        // A gun in hand that still fits the distance and has rounds is kept: no switching between near equals.
        if (inHand != null && HasRounds(inHand) && !IsMelee(inHand) && !(far && !IsSniper(inHand) && sniper >= 0)
            && !(!far && holdingSniper && best >= 0) && !(IsShotgun(inHand) && at > ShotgunMetres && best >= 0))
        {
            var picked = pw.WeaponAt(pick);
            if (picked == null || CloseScore(picked, at) < 1.5f * CloseScore(inHand, at)) return -1;
        }
        return pick;
    }

    /// <summary>Damage a gun puts on a man-sized target at <paramref name="dist"/> metres each second, roughly: its
    /// rate of damage times the share of rounds its spread keeps on him.</summary>
    static float CloseScore(WeaponBehavior w, float dist)
    {
        float perSecond = w.damage * Math.Max(1, w.projectileCount) / MathF.Max(w.fireRate, 0.05f);
        float kept = Math.Clamp(0.3f / (MathF.Max(dist, 1f) * MathF.Max(w.shotSpread, 0.003f)), 0f, 1f);
        return perSecond * kept;
    }

    /// <summary>Presses the slot's control when a better weapon is at hand; true while a switch is under way.</summary>
    bool SwitchWeapon(InputFrame into, FPSPlayer hub, WeaponBehavior inHand, float dist, float now)
    {
        var pw = hub.PlayerWeaponsComponent;
        if (pw == null) return false;
        if (pw.switching || pw.pullGrenadeState) return true;
        if (InBurst(now) || now < switchAt || Time.SceneTime < PlayerWeapons.SelectionLockTime) return false;
        int slot = PickWeapon(pw, inHand, dist);
        if (slot < 0) return false;
        // Slots 1 to 9 have their own key; beyond, the next-weapon key walks the list.
        into.Held.Add(slot <= 9 ? "Select Weapon " + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) : "Select Next Weapon");
        switchAt = now + 1.2f;
        Switches++;
        return true;
    }

    /// <summary>The sniper's scope is steadier crouched: it kneels while the scope is up, and rises to walk.</summary>
    void Kneel(InputFrame into, FPSPlayer hub, bool want, float now)
    {
        var walker = hub.PlayerWeaponsComponent?.FPSWalkerComponent ?? hub.SceneObject.GetComponent<FPSRigidBodyWalker>();
        if (walker == null || now < crouchAt || walker.crouched == want) return;
        into.Held.Add("Crouch");
        crouchAt = now + 0.5f;
    }

    // ---- grenades ----

    float grenadeLookAt = -10f, throwUntil = -10f, pressedAt = -10f;
    Vector3 throwAt;
    float throwPitch;
    bool throwPressed;

    /// <summary>The throw's speed: the weapon's push on the thrown grenade's body.</summary>
    static float ThrowSpeed(WeaponBehavior grenade)
    {
        var pool = ObjectPool.instance;
        float mass = 0.4f;
        if (pool != null && grenade.projectilePoolIndex >= 0 && grenade.projectilePoolIndex < pool.objRegistry.Count)
            mass = pool.objRegistry[grenade.projectilePoolIndex].prefab?.GetComponent<Rigidbody>()?.mass ?? mass;
        return grenade.projectileForce / MathF.Max(mass, 0.01f);
    }

    /// <summary>The two launch angles (degrees above level, the flat one and the lob) that carry a throw at
    /// <paramref name="speed"/> over <paramref name="across"/> metres and <paramref name="up"/> metres of rise; false
    /// when it cannot reach.</summary>
    static bool LaunchPitch(float speed, float across, float up, float gravity, out float flat, out float lob)
    {
        flat = lob = 0f;
        float v2 = speed * speed;
        float root = v2 * v2 - gravity * (gravity * across * across + 2f * up * v2);
        if (root < 0f || across < 1e-3f) return false;
        flat = MathF.Atan((v2 - MathF.Sqrt(root)) / (gravity * across)) * Mathx.Rad2Deg;
        lob = MathF.Atan((v2 + MathF.Sqrt(root)) / (gravity * across)) * Mathx.Rad2Deg;
        return true;
    }

    /// <summary>
    /// A grenade at a group: two or more live enemies within <see cref="GroupMetres"/> of each other, in reach of
    /// the throw and between <see cref="GrenadeMinMetres"/> and <see cref="GrenadeMaxMetres"/>, one of them in
    /// sight or just lost behind cover. It turns to the throw's heading and angle, presses "Throw Grenade" once
    /// the view is there, and holds the view until the grenade has left. True while it is busy with a throw.
    /// </summary>
    bool Grenade(InputFrame into, SmoothMouseLook look, FPSPlayer hub, Vector3 eye, int mask, float now, float dt)
    {
        var pw = hub.PlayerWeaponsComponent;
        var grenade = pw?.GrenadeWeaponBehaviorComponent;
        if (now < throwUntil)
        {
            // Busy with a throw: hold the heading and angle until the grenade is gone.
            ViewSteering.Errors(look, eye, throwAt, out float yaw, out _);
            float pitchError = throwPitch - (look.rotationY + look.recoilY);
            Steer(into, look, yaw, pitchError, TurnDegreesPerSecond * dt);
            if (!throwPressed && MathF.Abs(yaw) < 1f && MathF.Abs(pitchError) < 1f && pw != null && !pw.switching
                && !(pw.CurrentWeaponBehaviorComponent?.shooting ?? false))
            {
                into.Held.Add("Throw Grenade");
                throwPressed = true;
                pressedAt = now;
                throwUntil = now + 1.1f;
                GrenadesThrown++;
            }
            if (!throwPressed && now > throwUntil - 0.05f) throwUntil = now;   // never got there: let it go
            return true;
        }
        if (throwPressed) { throwPressed = false; grenadeLookAt = now + 4f; }
        if (now < grenadeLookAt || grenade == null || grenade.ammo <= 0 || PlayerPref.TotalGrenade <= 0
            || pw.pullGrenadeState || Time.SceneTime < PlayerWeapons.SelectionLockTime) return false;
        grenadeLookAt = now + 0.5f;

        float speed = ThrowSpeed(grenade);
        float gravity = MathF.Max(-Physics.gravity.Y, 0.1f);
        var roster = CharacterRoster.All;
        for (int a = 0; a < roster.Count; a++)
        {
            var s = roster[a];
            if (!IsEnemy(s)) continue;
            var at = s.root.Transform.Position;
            float d = Vector2.Distance(new(at.X, at.Z), new(eye.X, eye.Z));
            if (d < GrenadeMinMetres || d > GrenadeMaxMetres) continue;
            // The group round him: the enemies within reach of each other, their middle the aim.
            int members = 1;
            var sum = at;
            bool seen = (ReferenceEquals(s, target) && now - lastSeenAt < 2f) || InSight(eye, s, mask, out _);
            for (int b = 0; b < roster.Count; b++)
            {
                var o = roster[b];
                if (b == a || !IsEnemy(o)) continue;
                var op = o.root.Transform.Position;
                if (Vector3.Distance(op, at) > GroupMetres) continue;
                members++;
                sum += op;
                if (!seen) seen = (ReferenceEquals(o, target) && now - lastSeenAt < 2f) || InSight(eye, o, mask, out _);
            }
            if (members < 2 || !seen) continue;
            var middle = sum / members;
            if (!PlanThrow(eye, middle, speed, gravity, grenade.fuseTime, out float pitch)) continue;
            throwAt = middle;
            throwPitch = pitch;
            throwUntil = now + 2f;   // time to turn to the throw
            throwPressed = false;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The launch angle for a throw from the eye to <paramref name="to"/>: a lob that comes down as the fuse burns
    /// out (it drops steeply among them and does not roll on past), if its arc reaches there and meets nothing
    /// solid on the way (the last two metres may touch: it falls among them).
    /// </summary>
    bool PlanThrow(Vector3 eye, Vector3 to, float speed, float gravity, float fuse, out float pitch)
    {
        // The grenade leaves half a metre ahead of the eye.
        var ground = new Vector2(to.X - eye.X, to.Z - eye.Z);
        float across = ground.Length();
        float run = MathF.Max(across - 0.5f, 0.5f);
        pitch = 0f;
        if (!LaunchPitch(speed, run, to.Y - eye.Y, gravity, out float flat, out float lob)) return false;
        float lobFlight = run / MathF.Max(speed * MathF.Cos(lob * Mathx.Deg2Rad), 0.1f);
        // The fuse burns a fifth of a second past its setting; a lob still up when it goes off bursts just above
        // them. A flat throw would land early and roll on past: only the lob is thrown.
        if (lob >= 80f || lobFlight > fuse + 0.35f || lobFlight < fuse - 0.6f) return false;
        pitch = lob;
        var heading = ground / MathF.Max(across, 1e-3f);
        float rad = pitch * Mathx.Deg2Rad;
        float vx = speed * MathF.Cos(rad), vy = speed * MathF.Sin(rad);
        float flight = run / MathF.Max(vx, 0.1f);
        int solid = Layers.ShotMask & ~(1 << Layers.Characters) & ~(1 << Layers.Bombers);
        var from = eye;
        const int steps = 10;
        for (int i = 1; i <= steps; i++)
        {
            float t = flight * i / steps;
            float along = 0.5f + vx * t;
            var p = new Vector3(eye.X + heading.X * along, eye.Y + vy * t - 0.5f * gravity * t * t, eye.Z + heading.Y * along);
            var seg = p - from;
            float len = seg.Length();
            if (len > 1e-3f && Physics.Raycast(from, seg / len, out var hit, len, solid) && !hit.collider.isTrigger
                && Vector3.Distance(hit.point, to) > 2f)
                return false;
            from = p;
        }
        return true;
    }
}
