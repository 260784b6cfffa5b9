using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Mission;

namespace Skarnvale.Autoplay;

/// <summary>What the bot can see and where it should go: enemies in sight, threats, objectives, ammunition.</summary>
public sealed partial class AutoplayBot
{
    /// <summary>Where to walk to see <paramref name="enemy"/>: his spot, or for one high above (a tower, a roof)
    /// a point back from its foot, from where the view can rise to him.</summary>
    static Vector3 Vantage(Vector3 feet, Vector3 enemy, int tries = 0)
    {
        float high = enemy.Y - feet.Y;
        if (high < 4f) return enemy;
        var away = new Vector2(feet.X - enemy.X, feet.Z - enemy.Z);
        away = away.LengthSquared() > 1e-4f ? Vector2.Normalize(away) : Vector2.UnitX;
        // A spot that did not show him is not tried again: each failed wait moves the next one round him and
        // farther out, where the line up to a man behind a sill or parapet is flatter.
        float turn = tries * 70f * Mathx.Deg2Rad, far = 1.5f + Math.Min(tries, 3);
        away = new Vector2(away.X * MathF.Cos(turn) - away.Y * MathF.Sin(turn), away.X * MathF.Sin(turn) + away.Y * MathF.Cos(turn));
        var spot = new Vector3(enemy.X + away.X * high * far, feet.Y, enemy.Z + away.Y * high * far);
        return NavWorld.Current != null && NavWorld.Current.SamplePosition(spot, 6f, out var on) ? on : spot;
    }

    const float MineShootSeconds = 6f;
    readonly Dictionary<Threats.MineExplosion, float> mineAimedSince = new();
    Engine.Scene minesOf;

    /// <summary>A live bomber in sight within 60 m, or an armed mine in sight within 22 m, nearest first.</summary>
    SceneObject NearestThreat(Vector3 eye, int mask, out Vector3 point, out float dist)
    {
        SceneObject best = null;
        point = default;
        dist = float.MaxValue;
        foreach (var b in Live(bombers))
        {
            if (b.isDead) continue;
            var p = b.Transform.Position + Vector3.UnitY * 1.2f;
            float d = Vector3.Distance(eye, p);
            if (d < 60f && d < dist && Visible(eye, p, b.SceneObject, mask)) { best = b.SceneObject; point = p; dist = d; }
        }
        if (!ReferenceEquals(minesOf, scanned)) { mineAimedSince.Clear(); minesOf = scanned; }
        Threats.MineExplosion mine = null;
        foreach (var m in Live(mines))
        {
            if (m.isRadiusCollider || m.triggered || m.detonated) continue;
            // A mine not hit after some seconds of trying (flat on the ground, the aim keeps meeting the ground
            // before it) is left to be walked round.
            if (mineAimedSince.TryGetValue(m, out float since) && Time.NowF - since > MineShootSeconds) continue;
            var p = m.Transform.Position + Vector3.UnitY * 0.05f;
            float d = Vector3.Distance(eye, p);
            if (d > 8f && d < 22f && d < dist && Visible(eye, p, m.SceneObject, mask)) { best = m.SceneObject; point = p; dist = d; mine = m; }
        }
        if (mine != null) mineAimedSince.TryAdd(mine, Time.NowF);
        return best;
    }

    /// <summary>
    /// The mission's next objective: an undefused bomb (walk there, then look at it), a computer still running
    /// (walk until it is in sight, then shoot it), the waves' trigger zone (walk into it). Only when no enemy is
    /// nearer than the objective.
    /// </summary>
    bool Objective(Vector3 eye, Vector3 feet, int mask, float enemyDist, out Vector3 goal, out Vector3? lookAt, out Vector3 shootAt, out SceneObject shootRoot)
    {
        goal = default; lookAt = null; shootAt = default; shootRoot = null;
        float best = float.MaxValue;
        foreach (var b in Live(bombs))
        {
            if (b.IsDifuseBump) continue;
            var at = b.Transform.Position;
            float d = Vector3.Distance(feet, at);
            if (d >= best) continue;
            best = d; goal = at; shootRoot = null;
            lookAt = d < 3.5f ? at + Vector3.UnitY * 0.15f : null;
        }
        foreach (var c in Live(computers))
        {
            if (c.Firecomplete) continue;
            var at = c.Transform.Position + Vector3.UnitY * 0.9f;
            float d = Vector3.Distance(feet, at);
            if (d >= best) continue;
            best = d; goal = c.Transform.Position; lookAt = null;
            shootRoot = d < 25f && Visible(eye, at, c.SceneObject, mask) ? c.SceneObject : null;
            shootAt = at;
        }
        foreach (var t in Live(triggers))
        {
            if (t.Fired) continue;
            var at = t.Transform.Position;
            float d = Vector3.Distance(feet, at);
            if (d >= best) continue;
            best = d; goal = new Vector3(at.X, feet.Y, at.Z); lookAt = null; shootRoot = null;
        }
        return best < float.MaxValue && (best < enemyDist || enemyDist == float.MaxValue);
    }

    /// <summary>The nearest ammunition still lying about.</summary>
    bool AmmoNearby(Vector3 eye, Vector3 feet, out Vector3 at)
    {
        at = default;
        float best = float.MaxValue;
        foreach (var a in Live(ammo))
        {
            float d = Vector3.Distance(feet, a.Transform.Position);
            if (d < best) { best = d; at = a.Transform.Position; }
        }
        return best < float.MaxValue;
    }

    bool Visible(Vector3 eye, Vector3 point, SceneObject root, int mask)
    {
        var dir = point - eye;
        float len = dir.Length();
        if (len < 1e-3f) return true;
        int n = Physics.RaycastNonAlloc(eye, dir / len, hits, len + 0.5f, mask);
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].collider;
            if (c == null || c.isTrigger || c.SceneObject.Layer == Layers.Breakable) continue;
            return c.Transform.IsChildOf(root.Transform);
        }
        return false;
    }

    static bool IsEnemy(Soldier s) =>
        s.root && s.root.ActiveInHierarchy && s.ai.factionNum != 1 && s.damage.hitPoints > 0f;

    /// <summary>Whether a shot from <paramref name="eye"/> would reach the soldier first, at his head or chest
    /// (the chest tried first with <paramref name="chestFirst"/>: the bigger mark for a gun without a scope).</summary>
    bool InSight(Vector3 eye, Soldier s, int mask, out Vector3 point, bool chestFirst = false)
    {
        var head = s.parts.head != null ? s.parts.head.Transform.Position : s.root.Transform.Position + Vector3.UnitY * 1.65f;
        var chest = s.root.Transform.Position + Vector3.UnitY * 1.25f;
        Span<Vector3> points = stackalloc Vector3[2];
        points[0] = chestFirst ? chest : head;
        points[1] = chestFirst ? head : chest;
        foreach (var p in points)
        {
            var dir = p - eye;
            float len = dir.Length();
            if (len < 1e-3f) continue;
            int n = Physics.RaycastNonAlloc(eye, dir / len, hits, len + 0.5f, mask);
            for (int i = 0; i < n; i++)
            {
                var c = hits[i].collider;
                if (c == null || c.isTrigger || c.SceneObject.Layer == Layers.Breakable) continue;   // glass gives way to shots
                if (c.Transform.IsChildOf(s.root.Transform)) { point = p; return true; }
                break;
            }
        }
        point = default;
        return false;
    }
}
