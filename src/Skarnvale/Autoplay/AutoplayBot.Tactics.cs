using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Autoplay;

/// <summary>
/// The bot's tactics: it takes cover when hurt under fire, keeps clear of the mines it has seen, holds its fire
/// while a hostage stands in the line of fire, and clears a mission's areas in their order.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>Below this health (points of 100) being shot at sends the bot into cover.</summary>
    public const float CoverHealth = 50f;
    /// <summary>Below this health (points) even a single shooter it can hit back sends it into cover.</summary>
    public const float CriticalHealth = 30f;
    /// <summary>How far from where it stands the bot looks for cover, metres.</summary>
    public const float CoverSearchMetres = 12f;
    /// <summary>The longest it stays behind cover, seconds after reaching it.</summary>
    public const float CoverMaxSeconds = 12f;
    /// <summary>Without regeneration, the shot-free time behind cover after which it comes out, seconds.</summary>
    public const float CoverQuietSeconds = 3f;
    /// <summary>The longest walk to a cover point before it is given up, seconds.</summary>
    public const float CoverTravelSeconds = 7f;
    /// <summary>After coming out (or finding none) the bot fights this long before it looks for cover again, seconds.</summary>
    public const float CoverPauseSeconds = 6f;
    /// <summary>A path keeps this far from a seen mine's trigger volume, metres beyond its radius.</summary>
    public const float MineMargin = 1.2f;

    // What blocks the characters' sight: their search layers less the bodies (the player's own, the characters').
    static readonly int CoverMask = AI.SearchLayers & ~(Layers.Mask(Layers.Player) | Layers.Mask(Layers.Characters) | Layers.Mask(Layers.Lean));
    // Points over the floor a standing player shows to a shooter (body, sight point, head) and a crouching one.
    static readonly float[] StandingHeights = { 0.9f, 1.5f, 1.8f }, CrouchingHeights = { 0.6f, 1.2f };

    float lastHealth = -1f, lastHurtAt = -100f, coverPauseUntil = -100f, coverSince, arrivedAtCover = -1f, tacticsScanAt = -100f;
    bool inCover, coverCrouched;
    Vector3 coverPoint, threatFrom;
    readonly List<Soldier> shooters = new();
    readonly List<Vector3> probePath = new();
    readonly HashSet<Threats.MineExplosion> minesSeen = new(ReferenceEqualityComparer.Instance);
    readonly List<Objectives.Hostage> hostages = new();
    Objectives.Target areas;

    /// <summary>Whether it is behind cover or on the way there, for the report.</summary>
    public bool InCover => inCover;

    /// <summary>Every frame before deciding: notes damage taken, and twice a second the mines in sight and the hostages.</summary>
    void Watch(FPSPlayer hub, Vector3 eye, float now, int mask)
    {
        if (lastHealth >= 0f && hub.hitPoints < lastHealth - 0.01f) lastHurtAt = now;
        lastHealth = hub.hitPoints;
        if (now < tacticsScanAt) return;
        tacticsScanAt = now + 0.5f;
        SceneObject.FindAll(hostages);
        areas = SceneObject.Find("GP_Manager")?.GetComponent<Objectives.Target>();
        foreach (var m in Live(mines))
        {
            if (m.isRadiusCollider || m.detonated || minesSeen.Contains(m)) continue;
            var p = m.Transform.Position + Vector3.UnitY * 0.05f;
            if (Vector3.Distance(eye, p) < 40f && Visible(eye, p, m.SceneObject, mask)) minesSeen.Add(m);
        }
    }

    // ------------------------------------------------------------------ intro flight

    /// <summary>While the mission's intro flight holds the player's controls the bot waits (nothing it presses
    /// would count). True while it does.</summary>
    static bool WatchingFlight()
    {
        string flight = Skarnvale.Briefing.BriefingState.FlyThrough;
        return flight == Skarnvale.Briefing.BriefingState.Waiting || flight == Skarnvale.Briefing.BriefingState.Flying;
    }

    // ------------------------------------------------------------------ cover

    /// <summary>
    /// Hurt and under fire (hit lately, or seen by an enemy), the bot walks to the nearest point within reach that
    /// the enemies seeing it cannot see, crouching there if that is what hides it, and waits: until health has come
    /// back where it regenerates, else until nothing has hit it for a while; never longer than a time limit, and
    /// not once an enemy sees it there. True while that takes the bot's turn.
    /// </summary>
    bool Cover(InputFrame into, SmoothMouseLook look, FPSPlayer hub, Vector3 eye, int mask, float now, float dt, ref bool jump, ref bool zoom)
    {
        var feet = hub.Transform.Position;
        if (!inCover)
        {
            if (hub.hitPoints >= CoverHealth || now < coverPauseUntil || DefusingNearby(feet)) return false;
            Shooters(eye);
            if (now - lastHurtAt > 2.5f && !SeenByShooter(eye)) return false;
            // One shooter it can see and hit back is better fought (health does not come back by hiding), until
            // the fight goes so badly that breaking his line of sight is the only way to live; several at once,
            // or one it cannot get a shot at, are not.
            if (shooters.Count == 1 && hub.hitPoints >= CriticalHealth && InSight(eye, shooters[0], mask, out _)
                && !(hub.regenerateHealth && hub.hitPoints < hub.Vitals.Settings.maxRegenHealth))
                return false;
            if (shooters.Count == 0 || !FindCover(feet, out coverPoint, out coverCrouched))
            {
                coverPauseUntil = now + 1.5f;   // none within reach from here: fight on, look again shortly
                return false;
            }
            inCover = true;
            coverSince = now;
            arrivedAtCover = -1f;
            pathAt = now;
            threatFrom = shooters[0].root.Transform.Position;
        }

        float flat = Vector2.Distance(new(feet.X, feet.Z), new(coverPoint.X, coverPoint.Z));
        if (arrivedAtCover < 0f)
        {
            if (flat > 0.7f)
            {
                if (now - coverSince > CoverTravelSeconds) return LeaveCover(now);
                Doing = "taking cover";
                // Scope down and run: a scope slows the feet.
                if (PlayerPref.IsZoom) zoom = true;
                Walk(into, look, hub, eye, coverPoint, now, dt, ref jump);
                if (into.Held.Contains("Forward") && flat > 2f) into.Held.Add("Sprint");
                return true;
            }
            arrivedAtCover = now;
        }
        else if (flat > 2f) { arrivedAtCover = -1f; coverSince = now; }   // pushed off it: go back

        bool regenerates = hub.regenerateHealth && hub.hitPoints < hub.Vitals.Settings.maxRegenHealth;
        bool rested = regenerates ? hub.hitPoints >= MathF.Min(hub.Vitals.Settings.maxRegenHealth, CoverHealth + 30f)
            : now - lastHurtAt > CoverQuietSeconds && now - arrivedAtCover > CoverQuietSeconds;
        if (rested || now - arrivedAtCover > CoverMaxSeconds) return LeaveCover(now);
        // Found here after all: cover that does not hide is no cover; fight.
        if (now - arrivedAtCover > 0.5f && SeenByShooter(eye)) return LeaveCover(now);

        Kneel(into, hub, coverCrouched, now);
        if (PlayerPref.IsZoom) zoom = true;
        // Face the way the fire came from, ready for whoever comes round.
        ViewSteering.Errors(look, eye, new Vector3(threatFrom.X, eye.Y, threatFrom.Z), out float yaw, out float pitch);
        Steer(into, look, yaw, pitch, TurnDegreesPerSecond * dt);
        Doing = "in cover";
        return true;
    }

    bool LeaveCover(float now)
    {
        inCover = false;
        coverPauseUntil = now + CoverPauseSeconds;
        pathAt = now;
        return false;
    }

    float kneelHidesUntil = -100f;

    /// <summary>
    /// The target went out of sight while it knelt for the scope (a wall or sill as high as the kneeling eye): it
    /// stands up to find him again and does not kneel for a while, instead of kneeling, losing him, standing and
    /// seeing him over again.
    /// </summary>
    void StandIfKneelingHidHim(InputFrame into, FPSPlayer hub, float now)
    {
        var walker = hub.FPSWalkerComponent;
        if (walker == null || !walker.crouched || inCover) return;
        kneelHidesUntil = now + 4f;
        Kneel(into, hub, false, now);
    }

    bool DefusingNearby(Vector3 feet)
    {
        foreach (var b in Live(bombs))
            if (!b.IsDifuseBump && Vector3.Distance(feet, b.Transform.Position) < 4f) return true;
        return false;
    }

    static Vector3 EyeOf(Soldier s) => s.ai.Transform.Position + Vector3.UnitY * s.ai.eyeHeight;

    /// <summary>The live enemies with a clear line to the bot, or that say they see it.</summary>
    void Shooters(Vector3 eye)
    {
        shooters.Clear();
        var roster = CharacterRoster.All;
        for (int i = 0; i < roster.Count; i++)
        {
            var s = roster[i];
            if (!IsEnemy(s) || s.ai == null) continue;
            var from = EyeOf(s);
            if (Vector3.Distance(from, eye) > MathF.Max(s.ai.attackRangeAmt, 30f) + 10f) continue;
            if ((s.ai.targetVisible && s.ai.TargetAIComponent == null) || !Blocked(from, eye) || !Blocked(from, eye - Vector3.UnitY * 0.6f))
                shooters.Add(s);
        }
        // Nearest first, so the fire is faced from the nearest.
        // By a kept comparison reading the eye from a field: a lambda over the local would be made anew each time.
        sortEye = eye;
        shooters.Sort(byDistanceFromEye ??= (a, b) =>
            Vector3.DistanceSquared(a.root.Transform.Position, sortEye).CompareTo(Vector3.DistanceSquared(b.root.Transform.Position, sortEye)));
    }

    Vector3 sortEye;
    Comparison<Soldier> byDistanceFromEye;

    /// <summary>An enemy says he sees the bot, and has a clear line to its eye or chest now (what he says is
    /// from his last look, which may be a moment old).</summary>
    bool SeenByShooter(Vector3 eye)
    {
        var roster = CharacterRoster.All;
        for (int i = 0; i < roster.Count; i++)
        {
            var s = roster[i];
            if (IsEnemy(s) && s.ai != null && s.ai.targetVisible && s.ai.TargetAIComponent == null
                && (!Blocked(EyeOf(s), eye) || !Blocked(EyeOf(s), eye - Vector3.UnitY * 0.6f))) return true;
        }
        return false;
    }

    /// <summary>
    /// The nearest walkable point (by path) within <see cref="CoverSearchMetres"/> that none of the shooters can
    /// see a standing player at, or failing that a crouching one. Rings of points around the bot, nearest first.
    /// </summary>
    bool FindCover(Vector3 feet, out Vector3 best, out bool crouch)
    {
        best = default;
        crouch = false;
        var mesh = NavWorld.Current;
        if (mesh == null) return false;
        float bestCost = float.MaxValue;
        // The walker's position is its body's middle, a metre over the floor: probe at floor height.
        float floorY = mesh.SamplePosition(feet, 2f, out var under) ? under.Y : feet.Y - 1f;
        // Rings a metre apart, points on them about half a metre apart: the shadow behind a crate or a truck is
        // only a metre or two across.
        for (float r = 1.5f; r <= CoverSearchMetres; r += 1f)
        {
            // A ring further out than the best path so far cannot do better.
            if (r > bestCost) break;
            int around = Math.Clamp((int)(MathF.Tau * r / 0.6f), 12, 96);
            for (int k = 0; k < around; k++)
            {
                float a = k * MathF.Tau / around;
                var probe = new Vector3(feet.X + MathF.Cos(a) * r, floorY, feet.Z + MathF.Sin(a) * r);
                if (!mesh.SamplePosition(probe, 1.2f, out var on)) continue;
                bool hidden = HiddenAt(on, StandingHeights);
                bool low = !hidden && HiddenAt(on, CrouchingHeights);
                if (!hidden && !low) continue;
                if (mesh.FindPath(feet, on, probePath) != NavPathStatus.Complete) continue;
                float length = 0f;
                for (int i = 1; i < probePath.Count; i++) length += Vector3.Distance(probePath[i - 1], probePath[i]);
                if (length > CoverSearchMetres * 1.6f || NearSeenMine(on, 0f)) continue;
                // Crouched cover counts as a little further: standing cover leaves the bot quicker on its feet.
                float cost = length + (low ? 2f : 0f);
                if (cost < bestCost) { bestCost = cost; best = on; crouch = low; }
            }
        }
        return bestCost < float.MaxValue;
    }

    bool HiddenAt(Vector3 floor, float[] heights)
    {
        foreach (var s in shooters)
        {
            var from = EyeOf(s);
            foreach (float h in heights)
                if (!Blocked(from, floor + Vector3.UnitY * h)) return false;
        }
        return true;
    }

    /// <summary>Whether scenery stands between two points, as the characters' sight finds it.</summary>
    bool Blocked(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return false;
        int n = Physics.RaycastNonAlloc(from, d / len, hits, len, CoverMask);
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].collider;
            if (c != null && !c.isTrigger) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ mines

    static float MineClearance(Threats.MineExplosion m) => m.radius + MineMargin;

    bool NearSeenMine(Vector3 p, float extra)
    {
        foreach (var m in minesSeen)
        {
            if (!m || m.detonated) continue;
            var at = m.Transform.Position;
            if (Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)) < MineClearance(m) + extra) return true;
        }
        return false;
    }

    /// <summary>
    /// Bends a fresh path round the mines the bot has seen: a leg that passes through a mine's clearance gets a
    /// corner beside the mine, on the side the leg passes, or the other side when that one is not walkable.
    /// A path that ends inside a clearance stops at its edge.
    /// </summary>
    void AvoidSeenMines(List<Vector3> corners)
    {
        if (minesSeen.Count == 0 || corners.Count < 2) return;
        minesSeen.RemoveWhere(static m => !m || m.detonated);
        var mesh = NavWorld.Current;
        int inserted = 0;
        for (int i = 0; i + 1 < corners.Count && inserted < 8; i++)
        {
            var a = corners[i];
            var b = corners[i + 1];
            var mine = MineOnLeg(a, b, out float t);
            if (mine == null) continue;
            var at = mine.Transform.Position;
            float clear = MineClearance(mine);
            var end = corners[^1];
            if (i + 1 == corners.Count - 1 && Flat(end, at) < clear)
            {
                // The goal itself lies by the mine: go no nearer than the clearance's edge.
                var back = Flat2(a - at);
                var stop = back.LengthSquared() > 1e-4f ? at + Flat3(Vector2.Normalize(back)) * (clear + 0.2f) : a;
                corners[i + 1] = new Vector3(stop.X, b.Y, stop.Z);
                if (Flat(corners[i + 1], a) < 0.3f) corners.RemoveAt(i + 1);
                return;
            }
            var leg = Flat2(b - a);
            var across = Vector2.Normalize(new Vector2(-leg.Y, leg.X));
            // The side of the mine the leg's closest point lies on.
            var closest = Vector3.Lerp(a, b, t);
            float side = Vector2.Dot(Flat2(closest - at), across) >= 0f ? 1f : -1f;
            Vector3? detour = null;
            for (int j = 0; j < 2; j++)
            {
                var p = at + Flat3(across * (j == 0 ? side : -side)) * (clear + 0.4f);
                if (mesh != null)
                {
                    if (!mesh.SamplePosition(p, 0.6f, out var on)) continue;
                    if (mesh.Raycast(a, on, out _) || mesh.Raycast(on, b, out _)) continue;
                    p = on;
                }
                if (MineOnLeg(a, p, out _) == mine) continue;
                detour = p;
                break;
            }
            if (detour is not Vector3 d) continue;
            corners.Insert(i + 1, d);
            inserted++;
            i--;   // look at the new first leg again: another mine may lie on it
        }
    }

    /// <summary>The nearest seen mine whose clearance the leg from <paramref name="a"/> to <paramref name="b"/> cuts.</summary>
    Threats.MineExplosion MineOnLeg(Vector3 a, Vector3 b, out float t)
    {
        Threats.MineExplosion found = null;
        t = 0f;
        float bestAlong = float.MaxValue;
        var ab = Flat2(b - a);
        float len2 = ab.LengthSquared();
        foreach (var m in minesSeen)
        {
            if (!m || m.detonated) continue;
            var at = m.Transform.Position;
            var am = Flat2(at - a);
            float u = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(am, ab) / len2, 0f, 1f) : 0f;
            float dist = Vector2.Distance(am, ab * u);
            // A leg starting inside the clearance is walking out of it.
            if (dist >= MineClearance(m) || Flat(a, at) < MineClearance(m) - 0.05f) continue;
            if (u < bestAlong) { bestAlong = u; found = m; t = u; }
        }
        return found;
    }

    static Vector2 Flat2(Vector3 v) => new(v.X, v.Z);
    static Vector3 Flat3(Vector2 v) => new(v.X, 0f, v.Y);
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(Flat2(a), Flat2(b));

    // ------------------------------------------------------------------ hostages

    /// <summary>
    /// Whether a shot now would risk a hostage: one standing near the line of fire (from the eye along the view,
    /// to where it strikes and a little past, for a miss), within the gun's spread. Any shot that reaches a
    /// hostage kills him, and the mission with him.
    /// </summary>
    bool HostageInLineOfFire(out float side)
    {
        side = 0f;
        if (hostages.Count == 0) return false;
        var cam = Camera.main;
        if (cam == null) return false;
        var eye = cam.Transform.Position;
        var dir = cam.Transform.Forward;
        var hub = SceneObject.Find("FPS Player")?.GetComponent<FPSPlayer>();
        var weapon = hub?.PlayerWeaponsComponent?.CurrentWeaponBehaviorComponent;
        float range = weapon != null ? weapon.range : 100f;
        int mask = weapon != null ? weapon.bulletMask : Layers.ShotMask;
        // Where the shot stops: the first solid thing that is no glass and not a hostage (he is looked at below).
        float reach = range;
        int n = Physics.RaycastNonAlloc(eye, dir, hits, range, mask);
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].collider;
            if (c == null || c.isTrigger || c.SceneObject.Layer == Layers.Breakable) continue;
            if (c.SceneObject.GetComponentInParent<Objectives.Hostage>() != null) { reach = hits[i].distance; break; }
            reach = MathF.Min(hits[i].distance + 3f, range);
            break;
        }
        foreach (var h in hostages)
        {
            if (!h || h.isDead || !h.IsActiveAndEnabled) continue;
            var feet = h.Transform.Position;
            // The figure as an upright segment, feet to the top of the head.
            if (!ClosestToUpright(eye, dir, reach, feet, 1.85f, out float along, out float miss, out var offset)) continue;
            float allowance = 0.55f + along * 0.03f;
            if (miss < allowance)
            {
                side = Vector3.Dot(Vector3.Cross(Vector3.UnitY, dir), offset) >= 0f ? -1f : 1f;
                return true;
            }
        }
        return false;
    }

    /// <summary>Closest approach of the ray (0..<paramref name="reach"/>) to the upright segment at <paramref name="feet"/>.</summary>
    static bool ClosestToUpright(Vector3 o, Vector3 d, float reach, Vector3 feet, float height, out float along, out float miss, out Vector3 offset)
    {
        along = 0f; miss = float.MaxValue; offset = default;
        // Sample along the ray finely enough for the allowance: hostages are few, rays short.
        const int Steps = 64;
        bool any = false;
        float step = reach / Steps;
        for (int i = 0; i <= Steps; i++)
        {
            var p = o + d * (i * step);
            float y = Math.Clamp(p.Y, feet.Y, feet.Y + height);
            var q = new Vector3(feet.X, y, feet.Z);
            float m = Vector3.Distance(p, q);
            if (m < miss) { miss = m; along = i * step; offset = q - p; any = true; }
        }
        return any;
    }

    /// <summary>Called with the frame's wish to fire: a hostage in the line of fire holds it, and the bot steps aside.</summary>
    void HoldFireForHostages(InputFrame into, ref bool fire)
    {
        if (!fire && !fireHeld && !into.Held.Contains("Fire")) return;
        if (!HostageInLineOfFire(out float side)) return;
        fire = false;
        fireHeld = false;   // a burst too
        into.Held.Remove("Fire");
        HeldFire++;
        into.Held.Add(side < 0f ? "Left" : "Right");
        Doing = "holding fire: hostage";
    }

    /// <summary>Shots the bot wanted and held for a hostage in the way.</summary>
    public int HeldFire { get; private set; }

    // ------------------------------------------------------------------ enemies up high

    readonly Dictionary<Soldier, (Vector3 spot, float until)> sightPoints = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Where to walk to get a shot at <paramref name="s"/>. For one up high (a belfry, a roof, a watch platform)
    /// a walkable point, reachable from here, from which a standing eye has a clear line to his head or chest,
    /// nearest the bot first: the parapet that hides him from his foot does not from further out. Kept a while
    /// once found; <see cref="Vantage"/> when none is.
    /// </summary>
    Vector3 SightPoint(Soldier s, Vector3 feet, Vector3 eye, int mask, float now)
    {
        var at = s.root.Transform.Position;
        if (at.Y - feet.Y < 3f) return Vantage(feet, at);
        if (sightPoints.TryGetValue(s, out var known) && known.until > now) return known.spot;
        var spot = FindSightPoint(s, feet, eye, mask) ?? Vantage(feet, at);
        sightPoints[s] = (spot, now + 15f);
        return spot;
    }

    Vector3? FindSightPoint(Soldier s, Vector3 feet, Vector3 eye, int mask)
    {
        var mesh = NavWorld.Current;
        if (mesh == null) return null;
        var at = s.root.Transform.Position;
        float floorY = mesh.SamplePosition(feet, 2f, out var under) ? under.Y : feet.Y - 1f;
        float eyeHeight = eye.Y - floorY;
        float high = at.Y - floorY;
        Vector3? best = null;
        float bestCost = float.MaxValue;
        foreach (float f in stackalloc float[] { 0.8f, 1.2f, 1.7f, 2.4f, 3.2f, 4.2f })
        {
            float d = Math.Clamp(high * f, 6f, 70f);
            const int Around = 24;
            for (int k = 0; k < Around; k++)
            {
                float a = k * MathF.Tau / Around;
                var probe = new Vector3(at.X + MathF.Cos(a) * d, floorY, at.Z + MathF.Sin(a) * d);
                if (!mesh.SamplePosition(probe, 3f, out var on) || MathF.Abs(on.Y - floorY) > 4f) continue;
                // Nearer the bot is better; a little nearer him too (the shot is easier).
                float cost = Flat(feet, on) + d * 0.3f;
                if (cost >= bestCost || !mesh.Connected(feet, on)) continue;
                if (!InSight(on + Vector3.UnitY * eyeHeight, s, mask, out _)) continue;
                bestCost = cost;
                best = on;
            }
        }
        return best;
    }

    // ------------------------------------------------------------------ areas

    /// <summary>
    /// With areas to clear in order, the enemy to walk to is the nearest of the current area's, not a nearer one
    /// elsewhere; with none (or none of them live) it stays <paramref name="nearest"/>.
    /// </summary>
    Soldier AreaFirst(Soldier nearest, ref float nearDist, Vector3 eye, float now)
    {
        if (areas == null || !areas || areas.AllCleared || areas.currentArea >= areas.GPTargetArea.Length) return nearest;
        var area = areas.GPTargetArea[areas.currentArea];
        Soldier best = null;
        float bestDist = float.MaxValue;
        var roster = CharacterRoster.All;
        for (int i = 0; i < roster.Count; i++)
        {
            var s = roster[i];
            if (!IsEnemy(s) || (Array.IndexOf(area.Enemyies, s.root) < 0 && (s.damage == null || Array.IndexOf(area.Enemyies, s.damage.SceneObject) < 0))) continue;
            if (givenUp.TryGetValue(s, out float until) && until > now) continue;
            float d = Vector3.Distance(eye, s.root.Transform.Position);
            if (d < bestDist) { bestDist = d; best = s; }
        }
        if (best == null) return nearest;
        nearDist = bestDist;
        return best;
    }
}
