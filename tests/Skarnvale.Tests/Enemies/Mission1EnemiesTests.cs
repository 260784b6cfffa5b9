/*
 * Loads mission 1 through the game's scene list and checks its ten enemies as a group: where they
 * stand, how they move, what their deaths do to the mission and whether a guard engages the
 * player. The constructor runs before each test, so each one starts from a newly loaded level two
 * frames old. Enemies() picks out the faction 2 characters, and the tests then step the host and
 * compare positions, counters and interface objects.
 */
using System.Numerics;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Enemies;

/// <summary>Mission 1's enemies, loaded through the build list as the game loads it.</summary>
public class Mission1EnemiesTests
{
    readonly GameHost host;

    public Mission1EnemiesTests()
    {
        host = GameHost.CreateHeadless();
        // Cleared before the load so that the search for navmesh warnings sees only what this
        // level logged.
        Log.Clear();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        host.Step(2);
    }

    bool StepUntil(Func<bool> condition, float seconds)
    {
        // Sixty steps make one second of game time, so 12 s allows 720 steps. The condition is
        // tested before each step and once more at the end, so one met by the last step still
        // counts.
        for (int i = 0; i < seconds * 60 && !condition(); i++) host.Step();
        return condition();
    }

    /// <summary>
    /// The list is fixed when it is built, so a test can kill the enemies while looping over it.
    /// </summary>
    static List<AI> Enemies() => SceneObject.FindAll<AI>().Where(a => a.factionNum == 2).ToList();

    [Fact]
    public void Ten_enemies_stand_on_the_walkable_area_eight_on_their_posts_and_two_on_their_routes()
    {
        var enemies = Enemies();
        Assert.Equal(10, enemies.Count);
        Assert.Equal(10, SceneObject.Find("NPC Manager").GetComponent<NPCRegistry>().Npcs.Count);
        Assert.False(Log.Contains("can't find Navmesh"), string.Join("\n", Log.Recent.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
        Assert.All(enemies, e => Assert.True(e.agent.isOnNavMesh, e.SceneObject.Name));
        for (int i = 1; i <= 8; i++)
        {
            var post = SceneObject.Find("EnemyPost" + i).Transform.Position;
            // The comparison uses the start position the AI stored, with 1.2 m of slack between
            // the post marker and the place where the guard stands.
            Assert.Contains(enemies, e => e.standWatch && Vector3.Distance(e.startPosition, post) < 1.2f);
        }
        Assert.Equal(2, enemies.Count(e => e.waypointGroup != null));

        // Every waypoint can be reached from the route's start.
        foreach (var route in new[] { Mission1Enemies.CrossRoadRoute, Mission1Enemies.FactoryRoute })
            for (int i = 1; i < route.Length; i++)
            {
                var path = new List<Vector3>();
                Assert.Equal(NavPathStatus.Complete, NavWorld.Current.FindPath(route[0], route[i], path));
            }
    }

    [Fact]
    public void The_patrollers_walk_and_the_guards_keep_their_posts()
    {
        var enemies = Enemies();
        var start = enemies.ToDictionary(e => e, e => e.Transform.Position);
        host.StepSeconds(12f);
        foreach (var e in enemies)
        {
            // This is the straight distance from the start and not the length walked, so a
            // patroller back near its start at 12 s would score low.
            float moved = Vector3.Distance(start[e], e.Transform.Position);
            if (e.waypointGroup != null) Assert.True(moved > 4f, $"{e.SceneObject.Name} moved {moved}");
            else Assert.True(Vector3.Distance(e.startPosition, e.Transform.Position) < 2.6f, $"guard left its post by {Vector3.Distance(e.startPosition, e.Transform.Position)}");
        }
    }

    [Fact]
    public void The_tenth_kill_completes_the_mission()
    {
        Assert.Equal(10, PlayerPref.TotalEnemy);
        // One dot per enemy, beside the marks of the pickups lying in the level.
        int pickups = SceneObject.FindAll<Skarnvale.Pickups.AmmoPickup>().Length + SceneObject.FindAll<Skarnvale.Pickups.HealthPickup>().Length;
        Assert.Equal(10 + pickups, Skarnvale.Platform.Minimap.Current.IconCount);
        foreach (var e in Enemies())
        {
            // Whichever zone is found first will do, since 500 is meant to kill wherever it lands.
            var zone = e.GetComponentInChildren<LocationDamage>();
            zone.ApplyDamage(500f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        }
        // No frame is stepped after the kills, so the counter, the minimap dots and the kill text
        // must change within the damage call itself.
        Assert.Equal(10, PlayerPref.KillEnemy);
        Assert.Equal(pickups, Skarnvale.Platform.Minimap.Current.IconCount);
        Assert.Equal("10/10", SceneObject.Find("GP_Manager").GetComponent<Skarnvale.Mission.GP_manager>().GPMain.TxtKill.text);
        host.StepSeconds(3f);
        Assert.True(SceneObject.Find("GP_Manager").GetComponent<Skarnvale.Mission.GP_manager>().GPGameCompleted.Gamecompleted.ActiveInHierarchy);
    }

    [Fact]
    public void The_guard_at_the_crossing_fires_on_the_player_coming_up_the_road()
    {
        var player = SceneObject.Find("FPS Player");
        var hub = player.GetComponent<Skarnvale.Player.FPSPlayer>();
        var guard = CharacterRoster.All.First(s => s.id == "EnemyPost8");
        host.StepSeconds(1f);
        player.Transform.Position = new Vector3(1.5f, 1.05f, -6f);
        Assert.True(StepUntil(() => hub.Vitals.HitsTaken > 0, 12f));
        // Another enemy could have caused the hit on the player, so the guard's own volley count
        // and target are checked too.
        Assert.True(guard.ai.Volleys > 0);
        Assert.Same(player.Transform, guard.ai.target);
    }
}
