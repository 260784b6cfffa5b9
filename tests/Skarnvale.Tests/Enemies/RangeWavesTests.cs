/*
 * Both bays are checked in one loaded range: using the lever wakes two inactive soldiers, and
 * stepping into the first lead zone sends the guide to that zone's point. Positions come from
 * RangeSceneWaves.LeadChain, so the test follows the scene's own layout.
 */
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Enemies;

/// <summary>The range's lever and lead-chain bays, as the scene builds them.</summary>
public class RangeWavesTests
{
    static Soldier Get(string id) => CharacterRoster.All.First(s => s.id == id);

    static void PutPlayer(GameHost host, Vector3 feet)
    {
        SceneObject.Find("FPS Player").Transform.Position = feet + Vector3.UnitY * 1.05f;
        // Moving the transform alone triggers nothing; the zone needs frames to notice the player
        // inside it.
        host.Step(3);
    }

    [Fact]
    public void The_lever_wakes_the_sleepers_and_the_guide_leads_from_the_first_zone()
    {
        var host = EnemyScene.Range();
        host.Step(2);
        var sleepers = new[] { Get("Sleeper 1"), Get("Sleeper 2") };
        Assert.All(sleepers, s => Assert.False(s.root.ActiveSelf));
        Receivers.Use(SceneObject.Find("Lever"), SceneObject.Find("FPS Player"));
        host.Step(2);
        Assert.All(sleepers, s => Assert.Equal("guard", s.ai.State));

        var guide = Get("Guide");
        Assert.True(guide.ai.leadPlayer);
        Assert.False(guide.ai.followOnUse);
        Assert.NotNull(SceneObject.Find("Lead Zone 1"));
        Assert.Null(SceneObject.Find("Lead Zone 2"));
        PutPlayer(host, RangeSceneWaves.LeadChain[0].zone);
        // The guide's startPosition is its goal and changes as soon as the zone is entered. The
        // walk itself gets the 20 seconds below, after which the first zone must be gone too.
        Assert.Equal(RangeSceneWaves.LeadChain[0].point, guide.ai.startPosition);
        Assert.NotNull(SceneObject.Find("Lead Zone 2"));
        host.StepSeconds(20f);
        Assert.True(Vector3.Distance(guide.root.Transform.Position, RangeSceneWaves.LeadChain[0].point) < 3f);
        Assert.Null(SceneObject.Find("Lead Zone 1"));
    }
}
