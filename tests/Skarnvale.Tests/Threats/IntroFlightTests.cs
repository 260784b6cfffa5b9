/*
 * Sets one soldier and one bomber in front of the player and steps the mission through two phases:
 * five seconds with inputResting set, when neither may act on him, then up to ten with it cleared,
 * when one of them must.
 */
using System.Numerics;
using Skarnvale.Enemies;
using Skarnvale.Scenes;
using Skarnvale.Tests.Enemies;

namespace Skarnvale.Tests.Threats;

/// <summary>While the intro flight rests the player's controls, nothing in the mission acts on him.</summary>
public class IntroFlightTests
{
    [Fact]
    public void Soldiers_and_bombers_leave_a_player_whose_controls_rest_alone_and_take_him_on_once_he_plays()
    {
        var s = new EnemyScene(Vector3.Zero, withMission: true);
        var soldier = s.Soldier(new Vector3(0f, 0f, 15f), 180f, new SoldierSettings { damage = 5f });
        var bomber = ThreatKit.Bomber(new Vector3(8f, 0f, 20f), yaw: 180f);
        s.host.Step();
        s.rig.input.inputResting = true;
        var bomberFrom = bomber.Transform.Position;

        bool seen = false;
        // The predicate folds each sighting into seen and then yields false, so the wait runs its
        // full 5 s and a glimpse on a single step is still remembered.
        s.StepUntil(() => (seen |= soldier.ai.targetVisible) && false, 5f);
        Assert.False(seen);
        Assert.Equal(100f, s.Player.hitPoints);
        Assert.True(Vector3.Distance(bomber.Transform.Position, bomberFrom) < 0.2f);

        s.rig.input.inputResting = false;
        Assert.True(s.StepUntil(() => s.Player.hitPoints < 100f || bomber.isDead, 10f));
        Assert.True(Vector3.Distance(bomber.Transform.Position, bomberFrom) > 1f || bomber.isDead);
    }
}
