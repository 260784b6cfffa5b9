/*
 * Tests whom a character chooses to fight and whether it can see or hear that target. Choosing is
 * done by the registry's FindClosestTarget, which writes the result into the AI it is given;
 * seeing and hearing are done by the AI's CanSeeTarget, which sets flags such as targetVisible and
 * heardPlayer. The tests either call these directly after clearing the old target, or step the
 * host and let the AI look for itself. Guard builds the usual setting, a soldier at the origin and
 * the player to the south.
 */
using System.Numerics;
using Skarnvale.Enemies;
using Skarnvale.Engine;

namespace Skarnvale.Tests.Enemies;

public class PerceptionTests
{
    /// <summary>
    /// Five rows against five opponents cover all 25 pairs. Faction 3 fights 0, 1, 2 and 4 but not
    /// its own side, while 1 and 2 are hostile to each other.
    /// </summary>
    [Theory]
    [InlineData(1, "2,3")]
    [InlineData(2, "1,3")]
    [InlineData(3, "0,1,2,4")]
    [InlineData(4, "")]
    [InlineData(0, "")]
    public void Factions_fight_the_sides_of_the_table(int faction, string foes)
    {
        var expected = foes.Length == 0 ? new int[0] : foes.Split(',').Select(int.Parse).ToArray();
        for (int other = 0; other <= 4; other++)
            Assert.Equal(expected.Contains(other), NPCRegistry.Hostile(faction, other));
    }

    /// <summary>A guard at the origin facing the player's start, the player <paramref name="distance"/> south.</summary>
    static (EnemyScene scene, Soldier guard) Guard(float distance, float yaw = 180f, SoldierSettings settings = null, bool mission = false)
    {
        var scene = new EnemyScene(playerFeet: new Vector3(0f, 0f, -distance), withMission: mission);
        var guard = scene.Soldier(Vector3.Zero, yaw, settings ?? new SoldierSettings { damage = 0f });
        // Long enough for the characters to start and register, yet still inside the first second,
        // in which the guard does not see.
        scene.host.StepSeconds(0.1f);
        return (scene, guard);
    }

    /// <summary>
    /// The distances lie on either side of each limit: the 30 m passed in for a standing player,
    /// between 11.5 and 12.5 m for a crouching one and between 8.5 and 9.5 m for a prone one.
    /// </summary>
    [Theory]
    // posture, heard, distance, picked
    [InlineData("stand", false, 29f, true)]
    [InlineData("stand", false, 31f, false)]
    [InlineData("crouch", false, 11.5f, true)]
    [InlineData("crouch", false, 12.5f, false)]
    [InlineData("prone", false, 8.5f, true)]
    [InlineData("prone", false, 9.5f, false)]
    [InlineData("crouch", true, 29f, true)]  // once heard, the posture hides nothing
    [InlineData("prone", true, 29f, true)]
    public void The_player_is_picked_within_the_range_its_posture_allows(string posture, bool heard, float distance, bool picked)
    {
        var (scene, guard) = Guard(distance);
        var ai = guard.ai;
        // Cleared because the guard may have chosen a target while the scene started; if the
        // player is then passed over, this stays null.
        ai.target = null;
        ai.heardPlayer = heard;
        scene.Walker.crouched = posture == "crouch";
        scene.Walker.prone = posture == "prone";
        scene.registry.FindClosestTarget(guard.root, ai, ai.Transform.Position, 30f, 2);
        Assert.Equal(picked, ai.target == scene.rig.player.Transform);
    }

    [Fact]
    public void Target_choice_takes_the_nearest_foe_and_passes_dormant_and_dead_characters_by()
    {
        var (scene, guard) = Guard(20f);
        var near = scene.Soldier(new Vector3(0f, 0f, 5f), settings: new SoldierSettings { faction = 1 });
        var nearer = scene.Soldier(new Vector3(0f, 0f, 3f), settings: new SoldierSettings { faction = 1 });
        var friend = scene.Soldier(new Vector3(0f, 0f, 1f), settings: new SoldierSettings { faction = 2 });
        scene.host.StepSeconds(0.1f);
        var ai = guard.ai;

        ai.target = null;
        scene.registry.FindClosestTarget(guard.root, ai, ai.Transform.Position, 30f, 2);
        // The friend at 1 m is closer but of the guard's own faction, so the foe at 3 m wins over
        // the one at 5 m.
        Assert.Same(nearer.ai, ai.TargetAIComponent);

        // A dormant one and a switched-off one are no targets, and do not hide the player behind them.
        nearer.root.SetActive(false);
        near.ai.Enabled = false;
        // Both fields are reset, so nothing from the earlier choice can pass for the new one.
        ai.target = null; ai.TargetAIComponent = null;
        scene.registry.FindClosestTarget(guard.root, ai, ai.Transform.Position, 30f, 2);
        Assert.Same(scene.rig.player.Transform, ai.target);

        // A faction-1 character never picks the player by itself; faction 3 picks the nearest of anyone.
        var follower = near.ai;
        follower.Enabled = true;
        follower.target = null;
        scene.registry.FindClosestTarget(near.root, follower, follower.Transform.Position, 30f, 1);
        // The follower stands at z = 5, so the friend at z = 1 is 4 m away and the guard at the
        // origin 5 m; both are faction 2 and the nearer one is taken.
        Assert.Same(friend.ai, follower.TargetAIComponent);
        Assert.NotSame(scene.rig.player.Transform, follower.target);
    }

    [Fact]
    public void A_guard_sees_a_player_in_front_but_not_for_its_first_second_nor_through_a_wall()
    {
        var (scene, guard) = Guard(20f);
        var ai = guard.ai;
        ai.target = scene.rig.player.Transform;
        ai.targetEyeHeight = 0.5f;
        ai.CanSeeTarget();
        Assert.False(ai.targetVisible); // just spawned

        Assert.True(scene.StepUntil(() => ai.targetVisible && ai.target == scene.rig.player.Transform, 3f));

        var (walled, g2) = Guard(20f);
        walled.WallBetween(Vector3.Zero, new Vector3(0f, 0f, -20f));
        // Four seconds is well past the blind first second, so it is the wall that keeps the
        // player unseen, as sightBlocked confirms.
        Assert.False(walled.StepUntil(() => g2.ai.targetVisible, 4f));
        Assert.True(g2.ai.sightBlocked);
    }

    [Fact]
    public void An_unalerted_guard_facing_away_misses_the_player_behind_it_unless_the_player_sprints()
    {
        var (scene, guard) = Guard(10f, yaw: 0f);
        var ai = guard.ai;
        scene.host.StepSeconds(2f);
        Assert.False(ai.targetVisible);
        Assert.True(ai.playerIsBehind);
        // Being the target and being visible are separate: the player is chosen by distance even
        // while the guard has its back turned.
        Assert.Same(scene.rig.player.Transform, ai.target);

        scene.Walker.sprintActive = true;
        ai.CanSeeTarget();
        Assert.True(ai.targetVisible);
        Assert.False(ai.playerIsBehind); // cleared on every look that does not find the blind spot
    }

    [Theory]
    [InlineData(25f, false, true)]
    [InlineData(25f, true, false)]   // silenced shots are not heard
    [InlineData(35f, false, false)]  // beyond the listening range
    public void Unsilenced_gunfire_within_the_listening_range_alerts_the_guard_for_six_seconds(float distance, bool silenced, bool heard)
    {
        // Facing away and behind a wall: only the ears can tell.
        var (scene, guard) = Guard(distance, yaw: 0f, mission: true);
        scene.WallBetween(Vector3.Zero, new Vector3(0f, 0f, -distance));
        scene.host.StepSeconds(3f); // past the first second and any drop of a carried object
        // The weapon comes from the full mission, as the bare rig has no mission to ask; this is
        // why Guard is called with mission set.
        var w = scene.mission.weapons.CurrentWeaponBehaviorComponent;
        var ai = guard.ai;
        ai.target = null;
        w.silentShots = silenced;
        // Marks a shot as fired at this moment without firing one, which leaves hearing as the
        // only thing tested.
        w.shootStartTime = Time.NowF;
        ai.CanSeeTarget();
        Assert.Equal(heard, ai.heardPlayer);
        if (heard)
        {
            Assert.Same(scene.rig.player.Transform, ai.target);
            // The timeout is a point in game time and not a countdown. No frame passes between the
            // look and this check, so it equals now plus 6 s.
            Assert.Equal(Time.NowF + 6f, ai.timeout, 3);
        }
    }
}
