/*
 * Places mines in a small mission scene and checks how they settle, go off, hurt what is in reach,
 * warn the player and disappear. Most tests start from Field, set the mine off by damage, a
 * barrel's blast or the player's step, and then step the scene until BlastTime turns from negative
 * to the moment of the blast. The detonated and triggered flags come first and BlastTime only
 * after the delay, so the tests measure the gap between them. A separate class counts the memory
 * that a field of idle mines allocates per frame.
 */
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Profile;
using Skarnvale.Scenes;
using Skarnvale.Tests.Enemies;
using Skarnvale.Threats;

namespace Skarnvale.Tests.Threats;

public class MineTests
{
    /// <summary>
    /// Unless told otherwise the player stands 30 units back from the origin, out of the way of the
    /// mines. The two steps come before the return because callers read the mine's position and
    /// radius at once.
    /// </summary>
    static (EnemyScene s, MineExplosion mine) Field(Vector3 mineAt, Vector3? playerFeet = null, float triggerRadius = 1.2f)
    {
        var s = new EnemyScene(playerFeet ?? new Vector3(0f, 0f, -30f), withMission: true);
        var mine = ThreatKit.Mine(mineAt, triggerRadius);
        s.host.Step();
        s.host.Step();
        return (s, mine);
    }

    [Fact]
    public void A_mine_sits_on_the_ground_and_takes_its_blast_radius_from_the_trigger_volume()
    {
        var (s, mine) = Field(new Vector3(5f, 0f, 5f), triggerRadius: 2f);
        Assert.Equal(0f, mine.Transform.Position.Y, 2);
        Assert.Equal(2f, mine.radius, 3);
        Assert.False(mine.detonated);
    }

    [Fact]
    public void On_a_slope_a_mine_turns_its_up_to_the_ground_and_sits_on_it()
    {
        var s = new EnemyScene(new Vector3(0f, 0f, -30f), withMission: true);
        var bank = EnemyScene.Box("Bank", new Vector3(20f, 1f, 20f), new Vector3(10f, 1f, 10f));
        bank.Transform.Rotation = Mathx.Euler(0f, 0f, 20f);
        var mine = ThreatKit.Mine(new Vector3(20f, 1.2f, 20f));
        s.host.Step();
        s.host.Step();
        // The bank's top face points along its local up, so turning that by the bank's rotation
        // gives the slope's normal. A dot product above 0.999 allows the mine to lean about 2.5
        // degrees from it.
        var normal = Vector3.Transform(Vector3.UnitY, bank.Transform.Rotation);
        Assert.True(Vector3.Dot(mine.Transform.Up, normal) > 0.999f, $"{mine.Transform.Up} against {normal}");
        // The "is var p" pattern matches whatever it is given and only names the closest point, so
        // the distance decides the result.
        Assert.True(bank.GetComponent<Engine.Physics.BoxCollider>().ClosestPoint(mine.Transform.Position) is var p && Vector3.Distance(p, mine.Transform.Position) < 0.02f);
    }

    [Fact]
    public void A_barrels_blast_sets_a_mine_off_without_a_beep_a_fifth_of_a_second_later()
    {
        var (s, mine) = Field(new Vector3(5f, 0f, 5f));
        var barrel = FixtureExplosive.At(new Vector3(6.5f, 0.5f, 5f));
        s.host.Step();
        float t0 = Time.NowF;
        barrel.Blast(3f);
        // The barrel's blast reaches the mine, 1.5 away, within the Blast call itself, so
        // detonated is already set before another step runs. Only the explosion waits.
        Assert.True(mine.detonated);
        s.StepUntil(() => mine.BlastTime >= 0f, 1f);
        // At 60 steps a second the 0.2 s delay is 12 steps, and the range leaves room for one step
        // (0.017 s) either way.
        Assert.InRange(mine.BlastTime - t0, 0.18f, 0.22f);
        Assert.False(mine.Beeped);
        Assert.False(mine.GetComponent<MeshRenderer>().Enabled);
    }

    [Fact]
    public void The_player_stepping_on_a_mine_hears_the_beep_and_takes_the_blast_after_the_delay()
    {
        var (s, mine) = Field(new Vector3(0f, 0f, -27f));
        float hp = s.Player.hitPoints;
        s.Player.Vitals.Settings.invulnerable = false;
        // He starts 3 units short of the mine with a trigger radius of 1.2, so he has to walk in.
        // The button is let go as soon as the mine triggers, since walking on could take him out
        // of the 1.8 reach before the blast.
        Input.State.SetButton("Forward", true);
        s.StepUntil(() => mine.triggered, 3f);
        Input.State.SetButton("Forward", false);
        float t0 = Time.NowF;
        Assert.True(mine.triggered && mine.Beeped);
        s.StepUntil(() => mine.BlastTime >= 0f, 1f);
        Assert.InRange(mine.BlastTime - t0, 0.18f, 0.24f);
        Assert.True(s.Player.hitPoints < hp);
    }

    [Fact]
    public void A_wall_shields_a_character_and_the_open_edge_of_the_reach_takes_the_full_damage_once()
    {
        var (s, mine) = Field(new Vector3(0f, 0f, 0f), triggerRadius: 2f);
        // 1.5 × radius is 3 m: just inside it in the open, one dummy with two zones.
        var open = DamageDummy.At(new Vector3(2.9f, 0.1f, 0f), zones: 2);
        // Its near face is 2.35 from the mine, well within the reach of 3, so only the wall
        // between them can spare it.
        var hidden = DamageDummy.At(new Vector3(-2.5f, 0.1f, 0f));
        // The zone is 0.3 deep, so its near face lies at 3.25, still beyond the reach of 3.
        var outside = DamageDummy.At(new Vector3(0f, 0.1f, 3.4f));
        EnemyScene.Box("Wall", new Vector3(-1.5f, 1f, 0f), new Vector3(0.3f, 2f, 3f));
        s.host.Step();
        mine.ApplyDamage(1f);
        s.StepUntil(() => mine.BlastTime >= 0f, 1f);
        // Both zones belong to one receiver. A blast that counted colliders instead would give 2
        // hits and 400 damage.
        Assert.Equal((1, 200f), (open.hits, open.taken));
        Assert.Equal(0, hidden.hits);
        Assert.Equal(0, outside.hits);
    }

    [Fact]
    public void A_mine_sets_off_a_barrel_and_another_mine_in_its_reach_through_their_damage_contract()
    {
        // A trigger radius of 1.2 makes a reach of 1.8, which takes in the barrel and the second
        // mine, each centred about 1.2 to the side.
        var (s, mine) = Field(new Vector3(0f, 0f, 0f));
        var barrel = FixtureExplosive.At(new Vector3(1.2f, 0.5f, 0f));
        var second = ThreatKit.Mine(new Vector3(-1.2f, 0f, 0f));
        s.host.Step();
        s.host.Step();
        mine.ApplyDamage(5f);
        s.StepUntil(() => mine.BlastTime >= 0f, 1f);
        Assert.Equal(1, barrel.hits);
        Assert.True(second.detonated);
        Assert.False(second.Beeped);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_body_goes_only_once_its_explosion_is_heard_out_and_gives_its_marks_back(bool soundOn)
    {
        var (s, mine) = Field(new Vector3(5f, 0f, 5f));
        PlayerPref.IsSoundOn = soundOn;
        var pool = s.mission.pool;
        var mark = pool.SpawnPooledObj(0, mine.Transform.Position, Quaternion.Identity);
        mark.Transform.SetParent(mine.Transform, true);
        // Counted while the mark is out on the mine, and compared again at the end: handing the
        // mark back must neither add an entry to the pool's list nor lose one.
        int pooled = pool.objRegistry[0].pooledObjs.Count;
        var source = mine.GetComponent<Engine.Audio.AudioSource>();
        mine.ApplyDamage(1f);
        s.StepUntil(() => mine.BlastTime >= 0f, 1f);
        Assert.Equal(soundOn, source.isPlaying);
        // A destroyed scene object tests as false, which ends the wait. With sound off there is
        // nothing to hear out, but the body must still go.
        s.StepUntil(() => !mine.SceneObject, 10f);
        Assert.False(source.isPlaying);
        Assert.True(mark, "the mark was handed back to its pool, not destroyed with the mine");
        Assert.Equal(pool.Transform, mark.Transform.Parent);
        Assert.Equal(pooled, pool.objRegistry[0].pooledObjs.Count);
    }

    [Fact]
    public void Walking_near_any_mine_shows_the_mines_warning_once_per_mission()
    {
        var (s, mine) = Field(new Vector3(0f, 0f, -18f));
        ThreatKit.Mine(new Vector3(3f, 0f, -10f));
        s.host.Step();
        Assert.Equal(0, ThreatLinks.MineWarnings);
        // Now 8.5 from the first mine along the ground, where 12 gave no warning. The second mine
        // is still over 16 away, so the first one causes it.
        s.rig.player.Transform.Position = new Vector3(0f, 1f, -26.5f);
        s.host.Step();
        s.host.Step();
        Assert.Equal(1, ThreatLinks.MineWarnings);
        // This is 5 from the second mine, which he has not been near before, so a count still at 1
        // shows that the limit is shared between mines.
        s.rig.player.Transform.Position = new Vector3(3f, 1f, -5f);
        s.Seconds(0.2f);
        Assert.Equal(1, ThreatLinks.MineWarnings);
        Assert.True(PlayerPref.isMinesTextShow);
    }

    [Fact]
    public void The_warning_light_pulses_between_a_quarter_and_full_glow_every_0_35_s()
    {
        var (s, mine) = Field(new Vector3(20f, 0f, 20f));
        var light = mine.GetComponentInChildren<MineLight>();
        var seen = new List<float>();
        // 84 steps are 1.4 s, two whole cycles of 0.7 s.
        for (int f = 0; f < 84; f++) { s.host.Step(); seen.Add(light.Power); }
        Assert.InRange(seen.Min(), 0.25f, 0.27f);
        Assert.InRange(seen.Max(), 0.98f, 1f);
        // Peaks 0.7 s apart: one at 0.35 s into each rise.
        var peaks = Enumerable.Range(1, seen.Count - 2).Where(i => seen[i] >= seen[i - 1] && seen[i] > seen[i + 1]).ToList();
        Assert.True(peaks.Count >= 2, string.Join(",", peaks));
        // 0.7 s is 42 steps; sampling once a step can shift the distance by one.
        Assert.InRange(peaks[1] - peaks[0], 41, 43);
    }
}

public class MineLightGarbageTests
{
    [Fact]
    public void A_minefield_with_pulsing_lights_allocates_nothing_frame_by_frame()
    {
        var s = new EnemyScene(new Vector3(0f, 0f, -30f), withMission: true);
        for (int i = 0; i < 8; i++) ThreatKit.Mine(new Vector3(-14f + i * 4f, 0f, 10f));
        // These steps let one-time costs such as start-up and first-call compilation pass before
        // counting begins. The player is 40 away from the row, so no mine goes off meanwhile.
        for (int f = 0; f < 120; f++) s.host.Step();
        // The counter covers the current thread only, so the steps must run on the thread that
        // reads it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++) s.host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes over 300 frames");
    }
}
