using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Autoplay;

/// <summary>
/// Plays the player through the same controls a person or a replay uses: it walks the walkable area towards the
/// nearest live enemy, stops when one is in sight, turns onto him at a human rate after a reaction delay, raises
/// the scope for far shots, fires by taps, reloads when the magazine runs low out of sight, and works itself
/// loose when it stands stuck. In the main menu it buys the guns it can afford and plays the highest unlocked
/// mission; after an outcome it goes on to the next mission, or plays a lost one again, and home after the last.
/// It never moves the player or the enemies itself: it clicks and presses as a player would. Its choices depend
/// only on the game's state and its own seeded random numbers, so a seed gives the same game every time.
/// </summary>
public sealed partial class AutoplayBot : IInputSource
{
    /// <summary>How fast the bot's hand turns the view.</summary>
    public const float TurnDegreesPerSecond = 220f;
    /// <summary>From first sight of an enemy to the first shot.</summary>
    public const float ReactionSeconds = 0.35f;
    /// <summary>Beyond this the sniper's scope goes up.</summary>
    public const float ScopeMetres = 25f;

    readonly Random random;
    readonly List<Vector3> path = new();
    readonly RaycastHit[] hits = new RaycastHit[8];

    Soldier target;
    float seenAt = -1f, lastSeenAt = -10f, pathAt = -10f, stuckCheckAt, wiggleUntil, nextReloadAt;
    int pathCorner, wiggleSide = 1;
    Vector3 stuckFrom;
    bool fireWasDown, zoomWasDown, reloadWasDown, jumpWasDown;

    public AutoplayBot(int seed) => random = new Random(seed);

    /// <summary>Ends the run three seconds after the mission's outcome (a mission played on its own).</summary>
    public bool StopAfterOutcome { get; init; }

    float outcomeAt = -1f;

    /// <summary>What the exit report says of the bot.</summary>
    public void Fill(Action<string, object> report)
    {
        report("Autoplay", new KeyValuePair<string, object>[]
        {
            new("doing", Doing), new("target", target?.id), new("shots", ShotsFired), new("rays", Rays), new("hits", Hits), new("missions", MissionsPlayed), new("given_up", MissionsGivenUp),
            new("bursts", Bursts), new("switches", Switches), new("grenades", GrenadesThrown),
        });
    }

    /// <summary>What the bot is doing, for the report and for watching a run.</summary>
    public string Doing { get; private set; } = "waiting";
    public int ShotsFired { get; private set; }
    /// <summary>The player's shot rays that struck a character's hit zone.</summary>
    public int Hits { get; private set; }
    /// <summary>The player's shot rays, struck or missed.</summary>
    public int Rays { get; private set; }
    long shotsSeen;

    /// <summary>Counts the player's shots kept since the last look (the log keeps the last few dozen).</summary>
    void CountShots()
    {
        long total = ShotLog.Total;
        if (total < shotsSeen) shotsSeen = 0;   // a new run's log
        int from = (int)Math.Max(0, ShotLog.Count - (total - shotsSeen));
        for (int i = from; i < ShotLog.Count; i++)
        {
            var r = ShotLog.At(i);
            if (r.weapon == null) continue;   // a character's shot at the player
            Rays++;
            if (r.zone != null) { Hits++; progressAt = Time.NowF; }
        }
        shotsSeen = total;
    }

    public void Poll(InputFrame into)
    {
        into.Clear();
        if (GameHost.HasCurrent) CountShots();
        bool fire = false, zoom = false, reload = false, jump = false;
        fireHeld = false;
        try
        {
            if (InMenu()) Menu(into);
            else if (!GivingUp(into)) Decide(into, ref fire, ref zoom, ref reload, ref jump);
        }
        finally
        {
            // A full-auto burst holds Fire down (unless a hostage steps into the line of fire); other buttons
            // are tapped: down one frame, up the next, as a finger would.
            if (fireHeld) into.Held.Add("Fire");
            HoldFireForHostages(into, ref fire);
            if (fireHeld) fireWasDown = into.Held.Contains("Fire");
            else Tap(into, "Fire", fire, ref fireWasDown);
            Tap(into, "Zoom", zoom, ref zoomWasDown);
            Tap(into, "Reload", reload, ref reloadWasDown);
            Tap(into, "Jump", jump, ref jumpWasDown);
        }
    }

    static void Tap(InputFrame into, string control, bool want, ref bool wasDown)
    {
        bool down = want && !wasDown;
        if (down) into.Held.Add(control);
        wasDown = down;
    }

    // What the mission holds besides its soldiers, looked up twice a second rather than every frame: a walk over
    // the whole scene each frame would cost more than the bot's own thinking.
    readonly List<Threats.Suicide> bombers = new();
    readonly List<Threats.MineExplosion> mines = new();
    readonly List<Objectives.TimeBomb> bombs = new();
    readonly List<Objectives.ComputerDestroy> computers = new();
    readonly List<MonsterTrigger> triggers = new();
    readonly List<Pickups.AmmoPickup> ammo = new();
    Engine.Scene scanned;
    double scannedAt = double.NegativeInfinity;

    void Rescan()
    {
        var scene = GameHost.Current.Scenes.ActiveScene;
        if (ReferenceEquals(scene, scanned) && Time.RealNow - scannedAt < 0.5) return;
        scanned = scene;
        scannedAt = Time.RealNow;
        Fill(bombers); Fill(mines); Fill(bombs); Fill(computers); Fill(triggers); Fill(ammo);
    }

    static void Fill<T>(List<T> list) where T : class => SceneObject.FindAll(list);

    /// <summary>The list without what has gone or been switched off since the last scan.</summary>
    static List<T> Live<T>(List<T> list) where T : Behaviour
    {
        list.RemoveAll(static x => !x || !x.IsActiveAndEnabled);
        return list;
    }

    void Decide(InputFrame into, ref bool fire, ref bool zoom, ref bool reload, ref bool jump)
    {
        if (!GameHost.HasCurrent) return;
        // It works the trigger itself, by the weapon's mode: the auto-fire aid, which holds fire whenever the
        // crosshair crosses an enemy, stays off while it plays (for the session only; the saved setting is kept).
        PlayerPref.AutoFire = false;
        Rescan();
        if (PlayerPref.IsGameOver)
        {
            // Won or lost, the mission is over; the outcome screen freezes game time, so this counts real time.
            Doing = "over";
            if (outcomeAt < 0f) outcomeAt = (float)Time.RealNow;
            if ((float)Time.RealNow - outcomeAt < 3f) return;
            if (StopAfterOutcome) { if (!App.QuitRequested) App.Quit(); return; }
            GoOn(into);
            return;
        }
        outcomeAt = -1f;
        if (PlayerPref.IsGamePause || Time.TimeScale <= 0f) { Doing = "waiting"; return; }
        var cam = Camera.main;
        var look = cam?.Transform.Parent?.SceneObject.GetComponent<SmoothMouseLook>();
        var hub = SceneObject.Find("FPS Player")?.GetComponent<FPSPlayer>();
        if (cam == null || look == null || hub == null || hub.hitPoints < 1f) { Doing = "waiting"; return; }
        var weapon = hub.PlayerWeaponsComponent?.CurrentWeaponBehaviorComponent;
        float now = Time.NowF;
        float dt = Time.UnscaledDeltaTime > 0f ? Math.Min(Time.UnscaledDeltaTime, 0.1f) : 1f / 60f;
        Vector3 eye = cam.Transform.Position;
        float range = weapon != null ? weapon.range : 100f;
        int mask = weapon != null ? weapon.bulletMask : Layers.ShotMask;

        // Out of rounds altogether: another gun with rounds if it carries one, else fetch ammunition for the gun
        // in hand before anything else (it refills that gun).
        var feetNow = hub.Transform.Position;
        Watch(hub, eye, now, mask);
        if (WatchingFlight()) { Doing = "watching the flight"; return; }
        if (weapon != null && weapon.bulletsLeft <= 0 && weapon.ammo <= 0 && SwitchWeapon(into, hub, weapon, target != null ? Vector3.Distance(eye, target.root.Transform.Position) : -1f, now))
        {
            Doing = "switching weapon";
            return;
        }
        if (Cover(into, look, hub, eye, mask, now, dt, ref jump, ref zoom)) return;
        if (weapon != null && weapon.bulletsLeft <= 0 && weapon.ammo <= 0 && AmmoNearby(eye, feetNow, out var box))
        {
            // Ammunition is taken by resting the crosshair on it from close by.
            // The use ray reaches about two metres from the eye: stand over it and look down.
            if (Vector2.Distance(new(feetNow.X, feetNow.Z), new(box.X, box.Z)) < 1f)
            {
                ViewSteering.Errors(look, eye, box + Vector3.UnitY * 0.15f, out float ay, out float ap);
                Steer(into, look, ay, ap, TurnDegreesPerSecond * dt);
                Doing = "taking ammunition";
                return;
            }
            Doing = "walking to ammunition";
            Walk(into, look, hub, eye, box, now, dt, ref jump);
            return;
        }
        // Threats come first: a bomber in sight before he closes in, a mine in sight before it is walked onto
        // (a shot sets it off harmlessly from afar).
        var threat = NearestThreat(eye, mask, out var threatPoint, out float threatDist);
        if (threat != null)
        {
            Engage(into, look, eye, threat, threatPoint, threatDist, weapon, now, dt, ref fire, ref zoom, ref reload);
            Doing = "clearing a threat";
            return;
        }

        // The enemy to deal with: the one it is on while he stays in sight, else the nearest in sight, else
        // the nearest of all to walk to.
        Soldier seen = null, nearest = null;
        float seenDist = float.MaxValue, nearDist = float.MaxValue;
        Vector3 aimPoint = default;
        bool chestFirst = weapon == null || !IsSniper(weapon);
        if (target != null && IsEnemy(target) && InSight(eye, target, mask, out var held, chestFirst))
        {
            seen = target;
            seenDist = Vector3.Distance(eye, target.root.Transform.Position);
            aimPoint = held;
        }
        var roster = CharacterRoster.All;
        for (int i = 0; i < roster.Count; i++)
        {
            var s = roster[i];
            if (!IsEnemy(s)) continue;
            float d = Vector3.Distance(eye, s.root.Transform.Position);
            if (d < nearDist && !(givenUp.TryGetValue(s, out float until) && until > now)) { nearDist = d; nearest = s; }
            if ((seen != target || target == null) && !(poorView.TryGetValue(s, out float off) && off > now))
                if (d < seenDist && d <= range && InSight(eye, s, mask, out var p, chestFirst)) { seenDist = d; seen = s; aimPoint = p; }
        }
        nearest = AreaFirst(nearest, ref nearDist, eye, now);
        // The reaction delay runs from the first sight of an enemy; a glimpse lost for a moment does not restart it.
        if (seen != null)
        {
            if (seen != target) target = seen;
            // Time without a hit counts from the first sight of him, however often he slips out of view.
            if (seen != progressFor) { progressFor = seen; progressAt = now; }
            lastSeenAt = now;
        }
        // A group in sight, or just gone behind cover, gets a grenade.
        if (Grenade(into, look, hub, eye, mask, now, dt))
        {
            Doing = "throwing a grenade";
            return;
        }
        if (seen == null)
        {
            if (target != null && IsEnemy(target) && now - lastSeenAt < 1f)
            {
                Doing = "watching";
                PoorView(now);
                StandIfKneelingHidHim(into, hub, now);
                return;
            }
            target = null;
        }

        if (seen != null)
        {
            Engage(into, look, eye, seen.root, aimPoint, seenDist, weapon, now, dt, ref fire, ref zoom, ref reload);
            Doing = "fighting";
            PoorView(now);
            return;
        }

        // Nobody in sight: reload if low, lower the scope, and walk towards the nearest enemy or objective.
        if (PlayerPref.IsZoom || hub.zoomed) zoom = true;
        if (weapon != null && weapon.bulletsLeft < Math.Max(1, weapon.bulletsPerClip / 3) && weapon.ammo > 0 && now >= nextReloadAt)
        {
            reload = true;
            nextReloadAt = now + 3f;
        }
        var feet = hub.Transform.Position;
        Kneel(into, hub, false, now);
        // Out of sight of all, the gun for the nearest enemy's distance comes up on the way.
        if (now - lastSeenAt > 3f && SwitchWeapon(into, hub, weapon, nearest != null ? nearDist : -1f, now)) { Doing = "switching weapon"; return; }
        if (Objective(eye, feet, mask, nearDist, out var goal, out var lookAt, out var shootAt, out var shootRoot))
        {
            if (shootRoot != null)
            {
                Engage(into, look, eye, shootRoot, shootAt, Vector3.Distance(eye, shootAt), weapon, now, dt, ref fire, ref zoom, ref reload);
                Doing = "objective: shooting";
                return;
            }
            if (lookAt is Vector3 at)
            {
                // At the objective: stand and look at it (a bomb is defused by looking at it from close by).
                ViewSteering.Errors(look, eye, at, out float yaw, out float pitch);
                Steer(into, look, yaw, pitch, TurnDegreesPerSecond * dt);
                Doing = "objective: working";
                return;
            }
            Doing = "objective: walking";
            Walk(into, look, hub, eye, goal, now, dt, ref jump);
            return;
        }
        if (nearest == null) { Doing = "done"; return; }
        Doing = "walking";
        var spot = SightPoint(nearest, feet, eye, mask, now);
        // Arrived where he should show, and he does not: leave him for a while and try the others.
        if (nearest != walkingTo) { walkingTo = nearest; arrivedAt = -1f; }
        if (Vector2.Distance(new(feet.X, feet.Z), new(spot.X, spot.Z)) < 3f)
        {
            if (arrivedAt < 0f) arrivedAt = now;
            else if (now - arrivedAt > 8f) { givenUp[nearest] = now + 45f; vantageTries[nearest] = vantageTries.GetValueOrDefault(nearest) + 1; sightPoints.Remove(nearest); walkingTo = null; }
        }
        Walk(into, look, hub, eye, spot, now, dt, ref jump);
    }


    /// <summary>Aims at <paramref name="point"/> on <paramref name="root"/> and fires once on it after the reaction
    /// delay (counted from when this target was first taken up).</summary>
    void Engage(InputFrame into, SmoothMouseLook look, Vector3 eye, SceneObject root, Vector3 point, float dist, WeaponBehavior weapon,
        float now, float dt, ref bool fire, ref bool zoom, ref bool reload)
    {
        bool fresh = !ReferenceEquals(root, engaged);
        if (fresh) { engaged = root; seenAt = now; }
        var hub = weapon?.FPSPlayerComponent;
        // The gun for the man's distance first (a mine or a computer is shot with the gun in hand, unless it is
        // empty): a switch under way leaves nothing to fire.
        bool person = IsPerson(root);
        bool switching = hub != null && (person || (weapon != null && !HasRounds(weapon))) && SwitchWeapon(into, hub, weapon, dist, now);
        bool sniper = weapon != null && IsSniper(weapon);
        if (sniper && dist > ScopeMetres && !PlayerPref.IsZoom && !switching) zoom = true;
        // Other guns come up to the sights for a target beyond arm's length, and down again for a close one.
        if (!sniper && weapon != null && weapon.canZoom && hub != null && !switching && hub.zoomed != (dist > SightsMetres)) zoom = true;
        if (hub != null) Kneel(into, hub, sniper && PlayerPref.IsZoom && !switching && now >= kneelHidesUntil, now);
        ViewSteering.Errors(look, eye, point, out float yaw, out float pitch);
        KickCorrection(weapon, ref pitch);
        // The hand misses the point by its error, and fires when it is where it means to be.
        var error = HandError(fresh, yaw, pitch, root, eye, point, dist, weapon, hub, now, dt);
        yaw += error.X;
        pitch += error.Y;
        Steer(into, look, yaw, pitch, TurnDegreesPerSecond * dt);
        float tolerance = MathF.Max(0.15f, MathF.Atan2(0.12f, dist) * Mathx.Rad2Deg);
        bool onTarget = MathF.Abs(yaw) < tolerance && MathF.Abs(pitch) < tolerance && overshoot.Length() < SnapShotDegrees
            && CrosshairThere(eye, point, error, 2f * tolerance);
        if (switching || weapon == null) return;
        // A mine lies on the ground the crosshair rests on: only a man is hidden by what is in front of him.
        if (person && CrosshairOnCover(root, dist, weapon.bulletMask, now)) { bursting = false; return; }
        ChooseFireMode(into, weapon, dist, now);
        if (now - seenAt < ReactionSeconds) return;
        if (weapon.bulletsLeft > 0) PullTrigger(weapon, dist, onTarget, !person, now, ref fire);
        else if (onTarget && weapon.ammo > 0) reload = true;
    }

    SceneObject engaged;
    /// <summary>Since when the bot has been on its target without landing a hit.</summary>
    float progressAt;
    Soldier progressFor;
    /// <summary>Enemies only glimpsed (a sliver past cover, a head over a wall in a jump): not fought from where the
    /// bot stands until the time given, so it walks on towards them for a better view.</summary>
    readonly Dictionary<Soldier, float> poorView = new();

    /// <summary>Ten seconds on one enemy without a hit: the view of him is too poor; leave him for a few seconds.</summary>
    void PoorView(float now)
    {
        if (target == null || now - progressAt < 10f) return;
        poorView[target] = now + 6f;
        target = null;
        progressFor = null;
    }
    Soldier walkingTo;
    float arrivedAt = -1f;
    readonly Dictionary<Soldier, float> givenUp = new();
    readonly Dictionary<Soldier, int> vantageTries = new();

}
