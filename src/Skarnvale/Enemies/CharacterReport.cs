/*
 * Walks the character roster once, building a record per character while counting living enemies,
 * corpses and dropped guns, then hands everything to the caller's callback under fixed keys. Fight
 * totals that the roster does not hold come from the player's vitals, the store and the minimap.
 * It keeps no state of its own, so each call reads the values of that moment.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Platform;
using Skarnvale.Player;

namespace Skarnvale.Enemies;

/// <summary>What the exit report says of the characters: one record each (the dead kept, each a list of keys and
/// values in order) and the tallies of the fight.</summary>
public static class CharacterReport
{
    public static void Fill(Action<string, object> report)
    {
        // Without a host, or with an empty roster, the callback is not called, so the keys are
        // absent rather than zero.
        if (!GameHost.HasCurrent) return;
        var roster = CharacterRoster.All;
        if (roster.Count == 0) return;
        var player = PlayerLinks.CameraRig()?.playerObj;
        var lean = player?.GetComponent<FPSRigidBodyWalker>()?.leanObj;
        var records = new List<KeyValuePair<string, object>[]>(roster.Count);
        int alive = 0, corpses = 0, drops = 0;
        float now = Time.NowF;
        foreach (var s in roster)
        {
            var ai = s.ai;
            var dmg = s.damage;
            bool living = dmg.hitPoints > 0f;
            // Faction 1 is left out, as in the kill count: one living soldier of faction 2 and one
            // of faction 1 give EnemiesAlive 1.
            if (living && ai.factionNum != 1) alive++;
            // A ragdoll or standing corpse keeps its root, while the swap death destroys it and
            // leaves the body in dmg.dead, so either one counts, once per character.
            if (!living && (s.root || (dmg.dead != null && dmg.dead))) corpses++;
            if (dmg.gunInst) drops++;
            var r = new KeyValuePair<string, object>[]
            {
                new("id", s.id),
                new("alive", living),
                new("health", dmg.hitPoints),
                new("maxHealth", dmg.initialHitPoints),
                new("bar", s.parts?.bar?.Label),
                new("state", living ? ai.State : "dead"),
                new("hunter", ai.huntPlayer),
                new("alert", ai.heardPlayer || ai.heardTarget || ai.timeout > now),
                new("target", TargetName(ai.target, player, lean, roster)),
                new("visible", ai.targetVisible),
                new("behind", ai.playerIsBehind),
                new("faction", ai.factionNum),
                new("range", ai.attackRangeAmt),
                new("listen", ai.listenRange),
                new("position", s.root ? s.root.Transform.Position : dmg.dead ? dmg.dead.Transform.Position : s.root.Transform.Position),
                new("anim", s.root ? ai.AnimName : null),
                new("death", dmg.DeathKind),
                new("volleys", ai.Volleys),
                new("shots", s.attack.ShotsTotal),
            };
            records.Add(r);
        }
        report("Characters", records);
        report("EnemiesAlive", alive);
        var hub = player?.GetComponent<FPSPlayer>();
        // Without a player these two report 0.
        report("PlayerHitsTaken", hub?.Vitals.HitsTaken ?? 0);
        report("PlayerDamageTaken", hub?.Vitals.DamageTaken ?? 0f);
        report("TotalHeadShot", Store.GetInt(Profile.ProfileKeys.TotalHitZone("HeadShot")));
        report("TotalBodyHit", Store.GetInt(Profile.ProfileKeys.TotalHitZone("BodyHit")));
        report("Corpses", corpses);
        report("WeaponDrops", drops);
        report("MinimapIcons", Minimap.Current?.IconCount ?? 0);
    }

    static string TargetName(Transform target, SceneObject player, SceneObject lean, IReadOnlyList<Soldier> roster)
    {
        // The order decides the name: player, then the lean object, then a roster id, and the
        // plain object name only when nothing matched.
        if (target == null) return null;
        if (player != null && target == player.Transform) return "player";
        if (lean != null && target == lean.Transform) return "lean";
        foreach (var s in roster)
            if (s.root.Transform == target) return s.id;
        return target.SceneObject.Name;
    }
}
