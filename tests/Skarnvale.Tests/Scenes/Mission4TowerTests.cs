/*
 * Tests the marksman posted in the fourth mission's control tower from both ends: whether he can
 * be shot from the ground, and whether he notices a player standing there. Load brings up the
 * mission, and GroundSouthOfTower picks standing places from the baked walkable area. ShotReaches
 * then follows a shot through whatever lies on its line. The marksman is found in the static
 * roster by his post's id, so the mission has to be loaded first.
 */
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Scenes;

/// <summary>The relay station's marksman in the control tower cab, and the ground below him.</summary>
public class Mission4TowerTests
{
    static GameHost Load()
    {
        var host = GameHost.CreateHeadless();
        Engine.Storage.Store.Current = Engine.Storage.ProfileStore.InMemory();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(Mission4.Number);
        host.Step(2);
        return host;
    }

    /// <summary>A walkable spot on the ground <paramref name="metres"/> from the tower's foot, towards the gate.</summary>
    static Vector3 GroundSouthOfTower(float metres)
    {
        var spot = new Vector3(Mission4.Tower.X + 1.6f, 0f, Mission4.Tower.Z - metres);
        // The spot is moved onto the walkable area, at most 3 m away; the test fails if there is
        // none within reach.
        Assert.True(NavWorld.Current.SamplePosition(spot, 3f, out var on));
        return on;
    }

    /// <summary>Whether a shot from <paramref name="eye"/> meets the soldier first, passing plain glass as shots do.</summary>
    static bool ShotReaches(Vector3 eye, Soldier s)
    {
        var head = s.parts.head.Transform.Position;
        var dir = head - eye;
        float len = dir.Length();
        // The hits are sorted by distance because the nearest one that counts decides. The ray
        // goes 0.5 m past the head's centre so that it can't end short of it.
        foreach (var hit in Physics.RaycastAll(eye, dir / len, len + 0.5f, Layers.ShotMask).OrderBy(h => h.distance))
        {
            // Triggers and breakable pieces such as glass are skipped, and the next hit is looked
            // at instead.
            if (hit.collider == null || hit.collider.isTrigger || hit.collider.SceneObject.Layer == Layers.Breakable) continue;
            // The first solid hit settles it: a railing in front of the soldier gives false even
            // if he is hit behind it.
            return hit.collider.Transform.IsChildOf(s.root.Transform);
        }
        return false;
    }

    [Fact]
    public void From_the_ground_between_the_tower_and_the_gate_the_cab_s_marksman_can_be_shot()
    {
        Load();
        var marksman = CharacterRoster.All.First(c => c.id == "EnemyPost1");
        // Makes sure this id belongs to the man up in the cab, without which the shots below would
        // prove nothing.
        Assert.True(marksman.root.Transform.Position.Y > Mission4.CabFloor);
        foreach (float metres in new[] { 17f, 21f, 28f })
            Assert.True(ShotReaches(GroundSouthOfTower(metres) + Vector3.UnitY * 1.6f, marksman), $"hidden from {metres} m");
    }

    [Fact]
    public void The_cab_s_marksman_notices_a_player_on_the_ground_below_and_takes_him_as_target()
    {
        var host = Load();
        var marksman = CharacterRoster.All.First(c => c.id == "EnemyPost1");
        var player = SceneObject.Find("FPS Player");
        // Keeps the player alive as a target while the marksman may be firing at him.
        player.GetComponent<Skarnvale.Player.FPSPlayer>().invulnerable = true;
        player.Transform.Position = GroundSouthOfTower(21f) + Vector3.UnitY * 1.1f;
        bool noticed = false;
        // Gives him up to 300 frames and stops at the first one where he has a target and sees it.
        for (int frame = 0; frame < 5 * 60 && !noticed; frame++)
        {
            host.Step(1);
            noticed = marksman.ai.target != null && marksman.ai.targetVisible;
        }
        Assert.True(noticed);
    }
}
