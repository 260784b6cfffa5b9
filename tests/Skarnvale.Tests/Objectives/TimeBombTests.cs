/*
 * Steps a mission through game time and checks how a bomb is defused by keeping the view on it,
 * how its display counts down and when the mission ends. BombRange sets the mission's totals,
 * creates the bombs, aims the camera at the first and runs one step; a test then alternates
 * between aiming and stepping the host and reads the bomb's fields. Enemy and objective counts
 * live in the static PlayerPref, so the order in which they are set and raised matters. The second
 * class repeats the basic defusing with a whole player rig in place of a bare camera.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Mission;
using Skarnvale.Objectives;
using Skarnvale.Profile;
using Skarnvale.Tests.Mission;

namespace Skarnvale.Tests.Objectives;

public class TimeBombTests
{
    /// <summary>A mission of one enemy and bombs as objectives (a 5-minute limit), the camera at head height looking
    /// along +Z, a wall off to the right to look away at.</summary>
    sealed class BombRange
    {
        public readonly MissionFixture m;
        public readonly Transform eye;
        public readonly List<TimeBomb> bombs = new();
        public readonly NoticesProbe notices;

        public BombRange(params Vector3[] at)
        {
            m = new MissionFixture(timeLimitMinutes: 5);
            PlayerPref.TotalEnemy = 1;
            // Both totals follow the number of bombs, so a range with two bombs counts up to 2/2.
            m.manager.GPMissionInfo.TotalExtraItemPick = at.Length;
            PlayerPref.TotalExtraTask = at.Length;
            notices = m.manager.SceneObject.AddComponent<NoticesProbe>();
            eye = Camera.main.Transform;
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(3f, 1.5f, 0f);
            wall.AddComponent<BoxCollider>(b => b.size = new Vector3(0.4f, 4f, 6f));
            // The bombs stand on a crate, so their fronts are at the eye's height.
            foreach (var p in at) bombs.Add(ObjectiveModels.Bomb("TimeBomb", p, 180f));
            // At least one position must be given, because the first bomb is aimed at here.
            LookAt(bombs[0]);
            m.host.Step();
        }

        /// <summary>
        /// Aims 0.25 above the bomb's own position. For Near that is 1.45 + 0.25 = 1.7, the same
        /// height that LookAtWall uses.
        /// </summary>
        public void LookAt(TimeBomb b) => Look(b.Transform.Position + new Vector3(0f, 0.25f, 0f));
        public void LookAtWall() => Look(new Vector3(3f, 1.7f, 0f));
        /// <summary>
        /// Ten up and one ahead is about 84 degrees: steep enough to miss the bombs and the wall,
        /// yet not exactly vertical.
        /// </summary>
        public void LookAtSky() => Look(eye.Position + new Vector3(0f, 10f, 1f));

        /// <summary>
        /// Turns the eye without moving it. The target must differ from the eye's position, or the
        /// direction has no length to normalize.
        /// </summary>
        void Look(Vector3 target) => eye.Rotation = Mathx.LookRotation(Vector3.Normalize(target - eye.Position));
    }

    static readonly Vector3 Near = new(0f, 1.45f, 3f);

    [Fact]
    public void Three_seconds_of_looking_from_close_defuse_it_stop_it_and_show_the_sign_two_seconds_later()
    {
        var r = new BombRange(Near);
        var b = r.bombs[0];
        // 2.8 s is just short of the three seconds and 2.8 + 0.3 = 3.1 s just past them, which
        // pins the moment of defusing between the two checks.
        r.m.host.StepSeconds(2.8f);
        Assert.False(b.IsDifuseBump);
        Assert.NotEqual("", b.Bar.text);                     // the progress shows as dashes
        r.m.host.StepSeconds(0.3f);
        Assert.True(b.IsDifuseBump);
        Assert.Equal(1, PlayerPref.ExtraTask_achivement);
        Assert.Equal(("STOP", ""), (b.TxtTimeBump.text, b.Bar.text));
        Assert.True(b.SparkEffect.ActiveSelf);
        Assert.False(b.ticking.Enabled);
        // The defusing ended at about 3 s, so the sign is due at about 5 s; this step ends at 5.2
        // s.
        r.m.host.StepSeconds(2.1f);
        Assert.True(b.TxtDiffuse.ActiveSelf);
        Assert.False(b.SparkEffect.ActiveSelf);
        Assert.Equal("", b.TxtTimeBump.text);
    }

    [Fact]
    public void Looking_away_at_a_wall_stops_defusing_but_keeps_the_progress_and_the_sky_keeps_it_going()
    {
        var r = new BombRange(Near);
        var b = r.bombs[0];
        r.m.host.StepSeconds(1.5f);                         // half way: from 6 to about 3.5 of the 1 it ends at
        r.LookAtWall();
        r.m.host.StepSeconds(2f);
        Assert.False(b.IsStartDufusingBomp);
        // The two seconds spent on the wall neither lower the counter further nor put it back to
        // 6.
        Assert.InRange(b.defusetime, 3.3f, 3.7f);
        // The wall stopped the defusing, so one step on the bomb has to start it again before the
        // view goes to the sky.
        r.LookAt(b);
        r.m.host.Step();
        r.LookAtSky();                                       // the ray meets nothing: the defusing goes on
        r.m.host.StepSeconds(1.4f);
        Assert.False(b.IsDifuseBump);
        r.m.host.StepSeconds(0.5f);                          // half the progress counter's value, in seconds: 1.75 s
        Assert.True(b.IsDifuseBump);
    }

    [Fact]
    public void From_six_units_or_more_defusing_never_starts_and_walking_off_stops_it()
    {
        var far = new BombRange(new Vector3(0f, 1.45f, 6.3f));
        // Four seconds would be enough to defuse a bomb in reach, so a counter still at 6 shows
        // that nothing began.
        far.m.host.StepSeconds(4f);
        Assert.False(far.bombs[0].IsStartDufusingBomp);
        Assert.Equal(6f, far.bombs[0].defusetime);

        var r = new BombRange(Near);
        r.m.host.StepSeconds(1f);
        Assert.True(r.bombs[0].IsStartDufusingBomp);
        // The view goes to the sky first because a ray that meets nothing does not stop the
        // defusing; what stops it below is the distance alone.
        r.LookAtSky();
        r.eye.Position += new Vector3(0f, 0f, -4f);       // 7 units off, looking at nothing
        r.m.host.StepSeconds(4f);
        Assert.False(r.bombs[0].IsDifuseBump);
        Assert.False(r.bombs[0].IsStartDufusingBomp);
    }

    [Fact]
    public void Looking_at_one_bomb_defuses_only_that_one()
    {
        // The second bomb is about 3.2 units away, well within reach, so only the direction of the
        // view tells the two apart.
        var r = new BombRange(Near, new Vector3(1.2f, 1.45f, 3f));
        r.m.host.StepSeconds(3.2f);
        Assert.True(r.bombs[0].IsDifuseBump);
        Assert.False(r.bombs[1].IsDifuseBump);
        Assert.Equal(6f, r.bombs[1].defusetime);
    }

    [Fact]
    public void With_two_bombs_the_first_shows_its_banner_and_the_mission_waits_for_the_second()
    {
        var r = new BombRange(Near, new Vector3(1.2f, 1.45f, 3f));
        // The only enemy is counted as killed before the manager is told, which leaves the bombs
        // as the one thing holding the mission open.
        PlayerPref.KillEnemy++;
        r.m.manager.KillEnemy();
        r.m.host.StepSeconds(3.2f);
        Assert.Contains("Diffuse Bomb  1/2", r.notices.calls);
        // Three seconds is longer than the 2.1 s that completes the mission after the second bomb,
        // so an early completion would show here.
        r.m.host.StepSeconds(3f);
        Assert.Equal(MissionOutcome.Playing, r.m.manager.Outcome);
        r.LookAt(r.bombs[1]);
        r.m.host.StepSeconds(3.2f);
        Assert.Contains("Diffuse Bomb  2/2", r.notices.calls);
        r.m.host.StepSeconds(2.1f);
        Assert.True(r.m.manager.GPGameCompleted.Gamecompleted.ActiveSelf);
    }

    /// <summary>
    /// The other rows round the same way: 299.3 s becomes 299, or 4:59, and 239 s becomes 3:59.
    /// </summary>
    [Theory]
    [InlineData(0.2f, "05:00")]   // 299.8 s left rounds to 5:00, never "04:60"
    [InlineData(0.7f, "04:59")]
    [InlineData(61f, "03:59")]
    public void The_display_counts_down_the_missions_time_limit_rounding_whole_seconds_first(float after, string shown)
    {
        // At 20 units the bomb is out of reach, so it keeps counting for the whole 61 s although
        // the camera looks at it.
        var r = new BombRange(new Vector3(0f, 1.45f, 20f));
        r.m.host.StepSeconds(after);
        Assert.Equal(shown, r.bombs[0].DisplayText);
    }
}

public class TimeBombInMissionTests
{
    [Fact]
    public void Through_the_whole_player_rig_three_seconds_of_looking_defuse_a_bomb_in_front()
    {
        var scene = new Skarnvale.Tests.Enemies.EnemyScene(playerFeet: Vector3.Zero, withMission: true);
        // The rig takes a few steps before the eye is read, because the bomb is placed relative to
        // it.
        scene.host.Step(5);
        var eye = scene.rig.mainCamera.Transform.Position;
        // Lowering the bomb by 0.25 brings the point that LookAt would aim at level with the eye,
        // 2.5 units ahead along +Z.
        var bomb = ObjectiveModels.Bomb("TimeBomb1", new Vector3(eye.X, eye.Y - 0.25f, eye.Z + 2.5f), 180f);
        Assert.True(scene.StepUntil(() => bomb.IsDifuseBump, 4f));
        Assert.Equal(1, PlayerPref.ExtraTask_achivement);
    }
}
