/*
 * Checks the objectives in play: a hostage freed by the deaths of his guards or lost by his own,
 * enemy areas that switch on one after another, and a computer that counts once when shot. The
 * soldiers are killed by sending a hit to a collider, as a shot would, so the link from a
 * soldier's death to the hostage or area is tested along with the objective. Frames are then
 * stepped before the results are read. The manager and PlayerPref are shared by all of it, so each
 * test sets the totals it depends on.
 */
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Mission;
using Skarnvale.Objectives;
using Skarnvale.Profile;
using Skarnvale.Tests.Enemies;
using Skarnvale.Tests.Mission;

namespace Skarnvale.Tests.Objectives;

public class HostageTests
{
    static void Kill(Soldier s)
    {
        var chest = s.zones.First(z => z.SceneObject.Name == "Chest").GetComponent<Engine.Physics.Collider>();
        // 500 points on the chest are meant to kill with one hit, so one call stands for one
        // death.
        Receivers.Damage(chest.SceneObject, EnemyScene.PlayerHit(500f, chest, new Vector3(0f, 1.5f, -20f)));
    }

    sealed class Captivity
    {
        public readonly EnemyScene scene = new(withMission: true);
        public readonly Hostage hostage;
        public readonly Soldier[] guards;
        public readonly SceneObject safe;

        public Captivity()
        {
            // Five enemies against two guards, so killing both guards cannot win the mission and
            // hide what the hostage does.
            PlayerPref.TotalEnemy = 5;
            safe = new SceneObject("SafePoint");
            safe.Transform.Position = new Vector3(8f, 0f, 4f);
            hostage = ObjectiveModels.Hostage("Hostage1", new Vector3(0f, 0f, 4f), 0f);
            hostage.Target = safe.Transform;
            guards = new[] { scene.Soldier(new Vector3(-2f, 0f, 6f)), scene.Soldier(new Vector3(2f, 0f, 6f)) };
            // The link runs from guard to hostage; without it a guard's death would not count
            // towards his release.
            foreach (var g in guards) g.damage.Hostage = hostage.SceneObject;
            scene.host.Step();
        }
    }

    [Fact]
    public void One_dead_guard_leaves_him_captive_the_second_frees_him_and_he_runs_to_the_safe_point()
    {
        var c = new Captivity();
        Kill(c.guards[0]);
        c.scene.host.StepSeconds(1f);
        Assert.Equal("captive", c.hostage.State);
        Kill(c.guards[1]);
        c.scene.host.Step();
        Assert.Equal("freed", c.hostage.State);
        Assert.Equal("Run", c.hostage.anim.Current);
        Assert.True(c.scene.StepUntil(() => c.hostage.State == "safe", 10f), $"hostage at {c.hostage.Transform.Position}");
        Assert.Equal("Idle", c.hostage.anim.Current);
        Assert.Equal(MissionOutcome.Playing, c.scene.mission.manager.Outcome); // freeing him completes nothing
    }

    [Fact]
    public void A_shot_hostage_ends_the_mission_two_seconds_later_and_a_dead_one_is_ignored()
    {
        var c = new Captivity();
        c.hostage.Die();
        // The failed screen comes two seconds after his death, and 1.9 s here plus 0.2 s below
        // bracket it. The second Die() in between must not restart the wait.
        c.scene.host.StepSeconds(1.9f);
        Assert.False(c.scene.mission.manager.GPGameOver.GameOver.ActiveSelf);
        c.hostage.Die();                                   // shot again
        Kill(c.guards[0]);
        Kill(c.guards[1]);                                 // his guards die after him
        c.scene.host.StepSeconds(0.2f);
        Assert.True(c.scene.mission.manager.GPGameOver.GameOver.ActiveSelf);
        // KillEnemies stays 0, so guards who fall after him no longer count for his release.
        Assert.Equal(("dead", "Death", 0), (c.hostage.State, c.hostage.anim.Current, c.hostage.KillEnemies));
        // The two guards died before the screen came up, so they are paid: 2 * 2 + 12 = 16. A
        // second payment would give 32.
        Assert.Equal(2 * 2 + 12, PlayerPref.TotalDoller);   // paid once
    }
}

public class TargetAreaTests
{
    [Fact]
    public void Areas_of_two_three_and_four_come_on_in_turn_and_only_their_own_enemies_count()
    {
        var scene = new EnemyScene(withMission: true);
        var manager = scene.mission.manager;
        // The stray and the 2 + 3 + 4 area enemies make ten, so the mission cannot be won before
        // the last of them falls.
        PlayerPref.TotalEnemy = 10;
        var sizes = new[] { 2, 3, 4 };
        var areas = sizes.Select((n, a) => Enumerable.Range(0, n).Select(i => scene.Soldier(new Vector3(-8f + i * 3f, 0f, 10f + a * 8f))).ToArray()).ToArray();
        var stray = scene.Soldier(new Vector3(10f, 0f, 0f));
        var target = manager.SceneObject.AddComponent<Target>(t =>
            t.GPTargetArea = areas.Select(a => new GP_TargetArea { Enemyies = a.Select(s => s.root).ToArray() }).ToArray());
        scene.host.Step();
        Assert.All(areas[1].Concat(areas[2]), s => Assert.False(s.root.ActiveSelf));

        // Steps a frame after each hit, so the area's state is up to date when the next line reads
        // it.
        void Kill(Soldier s)
        {
            var chest = s.zones.First(z => z.SceneObject.Name == "Chest").GetComponent<Engine.Physics.Collider>();
            Receivers.Damage(chest.SceneObject, EnemyScene.PlayerHit(500f, chest, scene.rig.mainCamera.Transform.Position));
            scene.host.Step();
        }
        Kill(stray);                                         // a kill outside the areas clears nothing
        Kill(areas[0][0]);
        // Two enemies are dead but only one belongs to the first area, so it is not yet clear.
        Assert.Equal(0, target.currentArea);
        Kill(areas[0][1]);
        Assert.Equal(1, target.currentArea);
        Assert.All(areas[1], s => Assert.True(s.root.ActiveSelf));
        Assert.All(areas[2], s => Assert.False(s.root.ActiveSelf));
        foreach (var s in areas[1]) Kill(s);                 // five kills in the areas
        Assert.Equal(2, target.currentArea);
        Assert.All(areas[2], s => Assert.True(s.root.ActiveSelf));
        foreach (var s in areas[2]) Kill(s);
        Assert.True(target.AllCleared);
        target.checkClearArea();                             // nothing past the last area
        // The index ends at 3, the number of areas, and a further check leaves it there.
        Assert.Equal(3, target.currentArea);
    }

    [Fact]
    public void An_empty_area_passes_at_once()
    {
        var scene = new EnemyScene(withMission: true);
        var late = scene.Soldier(new Vector3(0f, 0f, 10f));
        // The first area is given no enemies, so nobody's death could ever clear it; it has to be
        // passed over without a kill.
        var target = scene.mission.manager.SceneObject.AddComponent<Target>(t => t.GPTargetArea = new[]
        {
            new GP_TargetArea(), new GP_TargetArea { Enemyies = new[] { late.root } },
        });
        scene.host.Step();
        Assert.Equal(1, target.currentArea);
        Assert.True(late.root.ActiveSelf);
    }
}

public class ComputerTests
{
    [Fact]
    public void A_computer_counts_once_flickers_and_goes_dark()
    {
        var m = new MissionFixture(timeLimitMinutes: 6);
        // A total of 3 supplies the "1/3" in the notice and keeps this one computer from
        // fulfilling the objective.
        PlayerPref.TotalExtraTask = 3;
        var notices = m.manager.SceneObject.AddComponent<NoticesProbe>();
        var computer = ObjectiveModels.Computer("Computer1", new Vector3(0f, 0f, 3f), 180f);
        m.host.Step();
        Assert.True(computer.ScreenOn);
        computer.FireAtComputer();
        // The second shot arrives in the same frame and must add neither a count nor a notice.
        computer.FireAtComputer();
        Assert.Equal(1, PlayerPref.ExtraTask_achivement);
        Assert.Equal(new[] { "Target Destroy  1/3" }, notices.calls);
        // A set of booleans holds two entries only if the screen was seen both on and off within
        // the 30 frames.
        var seen = new HashSet<bool>();
        for (int i = 0; i < 30; i++) { m.host.Step(); seen.Add(computer.ScreenOn); }
        Assert.Equal(2, seen.Count);                         // on and off by turns
        m.host.StepSeconds(1f);
        Assert.False(computer.ScreenOn);
        // A shot at the dark screen is ignored as well, so the count stays at 1.
        computer.FireAtComputer();
        Assert.Equal(1, PlayerPref.ExtraTask_achivement);
    }
}
