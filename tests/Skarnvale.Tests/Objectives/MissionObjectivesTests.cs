/*
 * Checks that a mission's objectives are built from the markers in its level: bombs, a hostage
 * with guards, a computer and enemy areas. Level() lays out markers and soldiers,
 * MissionObjectives creates the objectives on them, either at once through Build() or as a step of
 * a background load through Plan(), and the tests read the resulting set. Two more classes load
 * the objectives scene itself, one to see it run and one to measure its allocations. The markers
 * have to exist before the objectives are built.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Mission;
using Skarnvale.Objectives;
using Skarnvale.Profile;
using Skarnvale.Scenes;
using Skarnvale.Scenes.Level;
using Skarnvale.Tests.Enemies;

namespace Skarnvale.Tests.Objectives;

public class MissionObjectivesTests
{
    /// <summary>
    /// The numbers match the posts in Level(): two hostage guards for RescueAfterKillEnemies = 2,
    /// and one post for each of the two areas, which makes the 4 enemies.
    /// </summary>
    static readonly MissionRow Row = new()
    {
        Number = 9, Enemies = 4, TimeBombs = 2, Hostages = 1, RescueAfterKillEnemies = 2, Computers = 1, Areas = new[] { 1, 1 },
        IsExtraItemPick = true, TotalExtraItemPick = 3, TimeLimitMinutes = 5,
    };

    /// <summary>A small level with the markers of every objective kind, its guards and area enemies on their posts.</summary>
    static void Level(EnemyScene scene)
    {
        var kit = new LevelKit("Fixture Level");
        kit.Marker("BombSpot1", new Vector3(-6f, 0f, 6f), 0f);
        kit.Marker("BombSpot2", new Vector3(6f, 0f, 6f), 90f);
        kit.Marker("HostageSpot1", new Vector3(0f, 0f, 12f), 180f);
        kit.Marker("SafePoint", new Vector3(0f, 0f, -10f), 0f);
        kit.Marker("ComputerSpot1", new Vector3(10f, 0f, -4f), 270f);
        var posts = new[] { ("HostageGuardPost1a", new Vector3(-2f, 0f, 13f)), ("HostageGuardPost1b", new Vector3(2f, 0f, 13f)),
            ("Area1Post1", new Vector3(-12f, 0f, 20f)), ("Area2Post1", new Vector3(12f, 0f, 20f)) };
        foreach (var (name, at) in posts)
        {
            kit.Marker(name, at, 0f);
            // Soldiers stand 0.3 off their posts, so the lookup by place has to accept a near
            // match for the one without an id.
            scene.Soldier(at + new Vector3(0.3f, 0f, 0f), id: name == "Area2Post1" ? null : name); // one found by place only
        }
    }

    [Fact]
    public void The_objectives_stand_on_their_markers_linked_to_the_guards_the_safe_point_and_the_manager()
    {
        var scene = new EnemyScene(withMission: true);
        Level(scene);
        var set = MissionObjectives.Build(Row);
        // One frame lets the new components start; the area states and minimap icons below are
        // read after it.
        scene.host.Step();

        Assert.Equal(2, set.bombs.Count);
        Assert.Equal(new Vector3(6f, 0f, 6f), set.bombs[1].Transform.Position);
        Assert.Same(scene.mission.manager, set.bombs[0].manager);
        var hostage = Assert.Single(set.hostages);
        Assert.Equal(SceneObject.Find("SafePoint").Transform, hostage.Target);
        Assert.Equal(2, CharacterRosterGuards(hostage));
        Assert.Equal(270f, Assert.Single(set.computers).Transform.EulerAngles.Y, 1);   // the screen faces the way the marker does
        Assert.Same(set.areas, scene.mission.manager.GetComponent<Target>());
        Assert.True(set.areas.GPTargetArea[0].Enemyies[0].ActiveSelf);
        Assert.False(set.areas.GPTargetArea[1].Enemyies[0].ActiveSelf);  // its turn comes after area 1
        // Four soldiers less the one held back in area 2 leave 3, and with 2 bombs and 1 computer
        // that makes 6.
        Assert.Equal(3 + 2 + 1, Skarnvale.Platform.Minimap.Current.IconCount);  // the soldiers not held back, the bombs, the computer
    }

    /// <summary>
    /// Counts the link from the soldier's side: a guard is one whose damage component points at
    /// this hostage.
    /// </summary>
    static int CharacterRosterGuards(Hostage h) =>
        Skarnvale.Enemies.CharacterRoster.All.Count(s => s.damage.Hostage == h.SceneObject);

    [Fact]
    public void The_step_finds_the_markers_of_a_scene_still_loading_in_the_background()
    {
        var host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        ObjectiveSet made = null;
        host.Scenes.Add(new SceneDefinition("Fixture", steps =>
        {
            steps.Create("markers", () =>
            {
                var kit = new LevelKit("Fixture Level");
                kit.Marker("BombSpot1", new Vector3(0f, 0f, 4f), 0f);
                kit.Marker("ComputerSpot1", new Vector3(4f, 0f, 0f), 0f);
            });
            // Planned after the markers step, because it can only find markers that an earlier
            // step has created.
            MissionObjectives.Plan(steps, new MissionRow { Number = 8, TimeBombs = 1, Computers = 1 }, set => made = set);
        }));
        var load = host.Scenes.LoadSceneAsync(0);
        host.StepUntil(() => load.IsDone, 5f);
        Assert.NotNull(made);
        Assert.Single(made.bombs);
        Assert.Single(made.computers);
        // The bomb must belong to the scene being loaded, not to whichever scene was active
        // meanwhile.
        Assert.Equal("Fixture", made.bombs[0].SceneObject.Scene.Name);
    }
}

public class ObjectivesSceneTests
{
    [Fact]
    public void The_viewing_yard_loads_with_a_bomb_a_computer_and_a_hostage_counting_down_its_limit()
    {
        var host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        // The in-memory store is put in place before the scene loads, so the run neither reads nor
        // writes a saved profile.
        Skarnvale.Engine.Storage.Store.Current = Skarnvale.Engine.Storage.ProfileStore.InMemory();
        host.Scenes.Add(ObjectivesScene.Name, ObjectivesScene.Build);
        host.Scenes.LoadNow(0);
        host.StepSeconds(1f);
        // One second off a limit of three minutes leaves 02:59. Single() also fails if there is
        // more than one bomb.
        Assert.Equal("02:59", SceneObject.FindAll<TimeBomb>().Single().DisplayText);
        Assert.Single(SceneObject.FindAll<ComputerDestroy>());
        Assert.Equal("captive", SceneObject.FindAll<Hostage>().Single().State);
    }
}

public class ObjectivesGarbageTests
{
    [Fact]
    public void A_counting_bomb_a_lit_computer_and_a_kneeling_hostage_make_no_garbage_frame_to_frame()
    {
        var host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Skarnvale.Engine.Storage.Store.Current = Skarnvale.Engine.Storage.ProfileStore.InMemory();
        host.Scenes.Add(ObjectivesScene.Name, ObjectivesScene.Build);
        host.Scenes.LoadNow(0);
        // Three hundred frames go by first, so that allocations made at start-up and on first use
        // are not counted.
        host.Step(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);                                      // ten seconds: ten new texts on the bomb
        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames");
    }
}
