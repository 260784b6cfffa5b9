using System.Numerics;
using Skarnvale.Autoplay;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Objectives;
using Skarnvale.Scenes;
using Skarnvale.Tests.Enemies;

namespace Skarnvale.Tests.EndToEnd;

/// <summary>The bot's tactics in small yards: the bot plays the real player through its controls, frame by frame.</summary>
public class AutoplayTacticsTests
{
    /// <summary>A mission yard (flat ground, the player at the origin looking north) played by the bot.</summary>
    sealed class BotYard
    {
        public readonly EnemyScene scene = new(Vector3.Zero, withMission: true);
        public readonly AutoplayBot bot = new(7);
        readonly InputFeed feed = new();
        readonly InputFrame frame = new();

        public Vector3 Feet => scene.Player.Transform.Position;

        /// <summary>Steps with the bot at the controls until <paramref name="until"/> holds, at most <paramref name="seconds"/>.</summary>
        public bool Play(float seconds, Func<bool> until = null, Action each = null)
        {
            for (int i = 0; i < (int)(seconds * 60f); i++)
            {
                if (until != null && until()) return true;
                frame.Clear();
                bot.Poll(frame);
                feed.Apply(frame);
                scene.host.Step();
                each?.Invoke();
            }
            return until != null && until();
        }

        /// <summary>A soldier that cannot be killed by the bot in the time of a test.</summary>
        public Soldier Tough(Vector3 at, float yaw, SoldierSettings settings)
        {
            var s = scene.Soldier(at, yaw, settings);
            scene.host.Step();
            s.damage.hitPoints = 1e6f;
            return s;
        }
    }

    [Fact]
    public void Hurt_under_fire_the_bot_goes_behind_the_wall_that_blocks_the_shooters_sight_and_comes_out_again()
    {
        var y = new BotYard();
        // A wall 3.5 m wide a few metres to the north-east; two shooters 22 m north, in the open.
        EnemyScene.Box("Wall", new Vector3(4f, 1.5f, 3f), new Vector3(3.5f, 3f, 0.4f));
        var shooters = new[]
        {
            y.Tough(new Vector3(-1f, 0f, 22f), 180f, new SoldierSettings { damage = 2f }),
            y.Tough(new Vector3(1.5f, 0f, 22f), 180f, new SoldierSettings { damage = 2f }),
        };
        y.scene.Player.hitPoints = 45f;

        Assert.True(y.Play(20f, () => y.bot.Doing == "in cover"), $"never took cover: {y.bot.Doing}");
        var at = y.Feet;
        Assert.InRange(at.X, 2f, 6.5f);
        Assert.True(at.Z < 3f, $"not behind the wall: {at}");
        // Hidden from the shooters' own sight (once it has settled and their eyes have looked again) while it stays.
        y.Play(0.5f);
        bool seen = false;
        y.Play(2f, () => !y.bot.InCover, () => seen |= y.bot.InCover && shooters.Any(s => s.ai.targetVisible));
        Assert.False(seen);
        Assert.True(y.scene.Player.hitPoints > 0f);
        // It does not hide for ever.
        Assert.True(y.Play(AutoplayBot.CoverMaxSeconds + 2f, () => !y.bot.InCover));
    }

    [Theory]
    [InlineData(2, false)]   // no cover within reach
    [InlineData(1, true)]    // one shooter in sight: health does not come back by hiding, so it shoots back
    public void Hurt_it_stays_and_fights_when_there_is_no_cover_or_only_one_shooter_it_can_hit(int shooters, bool wall)
    {
        var y = new BotYard();
        if (wall) EnemyScene.Box("Wall", new Vector3(4f, 1.5f, 3f), new Vector3(3.5f, 3f, 0.4f));
        for (int i = 0; i < shooters; i++) y.Tough(new Vector3(i * 2f, 0f, 18f), 180f, new SoldierSettings { damage = 1f });
        y.scene.Player.hitPoints = 45f;
        bool hid = false;
        y.Play(6f, null, () => hid |= y.bot.InCover);
        Assert.False(hid);
        Assert.True(y.bot.ShotsFired > 0);
    }

    [Fact]
    public void It_walks_round_a_mine_it_has_seen_on_its_way_rather_than_over_it()
    {
        var y = new BotYard();
        // The enemy waits out of sight behind a wall; the straight way to him crosses a mine 6 m ahead (too
        // near to shoot it safely).
        EnemyScene.Box("Wall", new Vector3(0f, 1.5f, 26f), new Vector3(8f, 3f, 0.4f));
        y.Tough(new Vector3(0f, 0f, 29f), 0f, new SoldierSettings { damage = 0f });
        var mine = ThreatKit.Mine(new Vector3(0f, 0f, 6f));
        y.scene.host.Step();

        float nearest = float.MaxValue;
        bool past = y.Play(20f, () => y.Feet.Z > 11f, () =>
            nearest = MathF.Min(nearest, Vector2.Distance(new(y.Feet.X, y.Feet.Z), new(0f, 6f))));
        Assert.True(past, $"did not get past the mine: {y.Feet} {y.bot.Doing}");
        Assert.False(mine.detonated);
        Assert.True(nearest > mine.radius + 0.4f, $"came within {nearest} m of the mine");
    }

    [Fact]
    public void It_holds_its_fire_while_a_hostage_stands_by_the_line_of_fire_and_shoots_once_it_has_stepped_clear()
    {
        var y = new BotYard();
        var enemy = y.scene.Soldier(new Vector3(0f, 0f, 15f), 0f, new SoldierSettings { damage = 0f });
        // Half a metre off the line to the enemy: the bot sees past him, but a shot could take him.
        var hostage = ObjectiveModels.Hostage("Hostage1", new Vector3(0.5f, 0f, 8f), 180f);
        y.scene.host.Step();

        bool killed = y.Play(20f, () => enemy.damage.hitPoints <= 0f);
        Assert.True(y.bot.HeldFire > 0, "never held its fire");
        Assert.False(hostage.isDead);
        Assert.True(killed, $"the enemy still stands: {y.bot.Doing}");
    }

    [Fact]
    public void It_finds_a_spot_from_which_to_shoot_an_enemy_hidden_behind_a_high_parapet_from_below()
    {
        var y = new BotYard();
        // An 8 m tower 4 m across with a 1 m parapet: from its foot, or 12 m out, the parapet hides the man on it.
        EnemyScene.Box("Tower", new Vector3(0f, 4f, 14f), new Vector3(4f, 8f, 4f));
        foreach (var (c, size) in new[] { (new Vector3(0f, 8.5f, 12.1f), new Vector3(4f, 1f, 0.2f)), (new Vector3(0f, 8.5f, 15.9f), new Vector3(4f, 1f, 0.2f)),
                     (new Vector3(-1.9f, 8.5f, 14f), new Vector3(0.2f, 1f, 4f)), (new Vector3(1.9f, 8.5f, 14f), new Vector3(0.2f, 1f, 4f)) })
            EnemyScene.Box("Parapet", c, size);
        var up = y.scene.Soldier(new Vector3(0f, 8f, 14f), 0f, new SoldierSettings { damage = 0f });
        y.scene.host.Step();
        if (up.agent != null) up.agent.Enabled = false;

        Assert.True(y.Play(60f, () => up.damage.hitPoints <= 0f), $"he still stands: {y.bot.Doing} at {y.Feet}");
    }
}
