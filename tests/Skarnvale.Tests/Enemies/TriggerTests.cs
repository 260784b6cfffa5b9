/*
 * Covers the ways characters are set moving from outside: a zone entered by the player, a used
 * lever, a chain of lead zones and one order to all followers. The tests build their triggers by
 * hand, step the host so that these put their characters or later zones to sleep, then move the
 * player or send the call and step again. A character's goal is read from startPosition, which
 * changes when the order is given, well before the character arrives.
 */
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Enemies;

/// <summary>Waking sleepers by a zone or a switch, the lead chain and its guide, and the player's order sending
/// the followers to a point.</summary>
public class TriggerTests
{
    /// <summary>
    /// The box is centred on its position, so a height of 2 placed at Y 1 reaches from the ground
    /// up to 2.
    /// </summary>
    static SceneObject Zone(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(b => { b.size = size; b.isTrigger = true; });
        return o;
    }

    /// <summary>
    /// Only moves the player; the caller must step the host before a zone can react.
    /// </summary>
    static void PutPlayer(EnemyScene scene, Vector3 feet) => scene.rig.player.Transform.Position = feet + Vector3.UnitY * 1.05f;

    [Fact]
    public void A_monster_trigger_wakes_its_sleepers_the_first_time_the_player_enters_and_never_again()
    {
        var scene = new EnemyScene(playerFeet: new Vector3(0f, 0f, -30f));
        var sleepers = new[] { scene.Soldier(new Vector3(-5f, 0f, 30f)), scene.Soldier(new Vector3(5f, 0f, 30f)) };
        var zone = Zone("Mouth", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 2f));
        var trigger = zone.AddComponent<MonsterTrigger>(t => t.npcsToTrigger = sleepers.Select(s => s.root).ToArray());
        // The player starts at Z -30, well outside a zone that spans Z -1 to 1, so these steps
        // only let the trigger put its soldiers to sleep.
        scene.host.Step(10);
        Assert.All(sleepers, s => Assert.False(s.root.ActiveSelf));

        PutPlayer(scene, new Vector3(0f, 0f, 0f));
        scene.host.Step(5);
        Assert.True(trigger.Fired);
        // A scene object converts to false once destroyed, so this checks that the zone is gone
        // and not merely inactive.
        Assert.False(zone);
        Assert.All(sleepers, s => Assert.True(s.root.ActiveInHierarchy));
        Assert.All(sleepers, s => Assert.NotEqual("inert", s.ai.State));

        // Put back to sleep, walked out and in again: the zone is gone and wakes nobody.
        foreach (var s in sleepers) s.root.SetActive(false);
        PutPlayer(scene, new Vector3(0f, 0f, -10f));
        scene.host.Step(5);
        PutPlayer(scene, new Vector3(0f, 0f, 0f));
        scene.host.Step(5);
        Assert.All(sleepers, s => Assert.False(s.root.ActiveSelf));
    }

    [Fact]
    public void A_trap_switch_sleeps_its_characters_until_used()
    {
        var scene = new EnemyScene();
        var sleeper = scene.Soldier(new Vector3(0f, 0f, 30f));
        var lever = new SceneObject("Lever") { Tag = "Usable" };
        lever.AddComponent<MonsterItemTrap>(t => t.npcsToTrigger = new[] { sleeper.root });
        // The switch puts its character to sleep in these frames, so the use must come after them.
        scene.host.Step(3);
        Assert.False(sleeper.root.ActiveSelf);
        Receivers.Use(lever, scene.rig.player);
        scene.host.Step(3);
        Assert.True(sleeper.root.ActiveInHierarchy);
        Assert.Equal("guard", sleeper.ai.State);
    }

    [Fact]
    public void A_guide_leads_along_the_chain_and_ignores_the_follow_command_and_move_orders()
    {
        var scene = new EnemyScene(playerFeet: new Vector3(0f, 0f, -20f));
        var guide = scene.Soldier(new Vector3(2f, 0f, -2f), settings: new SoldierSettings { faction = 1, followOnUse = true, runSpeed = 6f });
        var points = new[] { new Vector3(2f, 0f, 12f), new Vector3(2f, 0f, 28f), new Vector3(2f, 0f, 44f) };
        var zones = new MoveTrigger[3];
        // Built from last to first, because each zone stores a reference to the next one, which
        // must already exist. Counting upward would store null for every link.
        for (int i = 2; i >= 0; i--)
        {
            // Each zone lies 16 short of its point: points at Z 12, 28 and 44 give zones centred
            // on Z -4, 12 and 28. The player, starting at Z -20, is outside them all.
            var z = Zone("Lead " + (i + 1), new Vector3(0f, 1f, points[i].Z - 16f), new Vector3(6f, 2f, 4f));
            var target = SceneObject.Create("Lead Point " + (i + 1), null);
            target.Transform.Position = points[i];
            // A for loop shares one i among its closures, so the callback gets its own copy of
            // this round's value.
            int k = i;
            zones[i] = z.AddComponent<MoveTrigger>(m =>
            {
                m.npcToMove = guide.ai;
                m.movePosition = target.Transform;
                m.runToGoal = true;
                m.isStartingTrigger = k == 0;
                m.nextMoveTrigger = k < 2 ? zones[k + 1] : null;
            });
        }
        scene.host.Step(3);
        Assert.True(guide.ai.leadPlayer);
        Assert.False(guide.ai.followOnUse);
        Assert.True(zones[0].SceneObject.ActiveSelf);
        Assert.False(zones[1].SceneObject.ActiveSelf);

        // The player's follow command and move order leave the guide alone.
        guide.ai.CommandNPC();
        Assert.False(guide.ai.followPlayer);
        // The guide's goal is noted before the move order, so that any change to it would show.
        var post = guide.ai.startPosition;
        scene.registry.MoveFolowingNpcs(new Vector3(-20f, 0f, -20f));
        Assert.Equal(post, guide.ai.startPosition);

        for (int i = 0; i < 3; i++)
        {
            PutPlayer(scene, new Vector3(0f, 0f, points[i].Z - 16f));
            scene.host.Step(3);
            Assert.True(zones[i].moved, $"zone {i + 1} did not send the guide");
            Assert.Equal(points[i], guide.ai.startPosition);
            // The next zone wakes when this one sends the guide, not when the guide arrives, so
            // the player may run ahead.
            if (i < 2) Assert.True(zones[i + 1].SceneObject.ActiveSelf);
            // A leg of about 16 at a run speed of 6 takes under 3 s, well within the 15 allowed.
            // Only on arrival does the zone turn itself off.
            Assert.True(scene.StepUntil(() => zones[i].rotated, 15f), $"the guide never reached point {i + 1}");
            Assert.False(zones[i].SceneObject.ActiveSelf);
            Assert.False(guide.ai.followed);
        }
        Assert.True(Vector3.Distance(guide.root.Transform.Position, points[2]) < 3f);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void One_call_sends_the_followers_to_a_point_and_the_first_says_so(bool sound, int lines)
    {
        var scene = new EnemyScene();
        var line = new AudioClip("on my way", new float[200_000], 1000);
        Soldier Friend(float x, SoldierSettings s)
        {
            var f = scene.Soldier(new Vector3(x, 0f, 0f), settings: s);
            // Both lines share one clip, so the count below holds whichever of the two is played.
            f.ai.moveToFx1 = f.ai.moveToFx2 = line;
            return f;
        }
        // Five cases for one call: this one follows and the next is already on an order, so both
        // must go. The rest must stay: one does neither, one is of another faction, and one
        // follows but leads the player.
        var following = Friend(-6f, new SoldierSettings { faction = 1, followOnUse = true, followPlayer = true });
        var ordered = Friend(-3f, new SoldierSettings { faction = 1, followOnUse = true });
        var idle = Friend(0f, new SoldierSettings { faction = 1, followOnUse = true });
        var enemy = Friend(3f, new SoldierSettings { faction = 2, followPlayer = true, attackRange = 1f });
        var leader = Friend(6f, new SoldierSettings { faction = 1, followPlayer = true });
        leader.ai.leadPlayer = true;
        scene.host.Step(3);
        ordered.ai.GoToPosition(new Vector3(-3f, 0f, 5f), true);
        PlayerPref.IsSoundOn = sound;

        var point = new Vector3(10f, 0f, 30f);
        scene.registry.MoveFolowingNpcs(point);

        foreach (var s in new[] { following, ordered })
        {
            Assert.Equal(point, s.ai.startPosition);
            Assert.True(s.ai.orderedMove);
            Assert.False(s.ai.followPlayer);
        }
        foreach (var s in new[] { idle, enemy, leader }) Assert.NotEqual(point, s.ai.startPosition);
        // With sound on, exactly one of the two who go speaks. The other is checked below to be
        // silent although it moves as well.
        Assert.Equal(lines, following.ai.vocalFx.OneShots.Count(o => o.clip == line));
        Assert.All(new[] { ordered, idle, enemy, leader }, s => Assert.DoesNotContain(s.ai.vocalFx.OneShots, o => o.clip == line));
    }
}
