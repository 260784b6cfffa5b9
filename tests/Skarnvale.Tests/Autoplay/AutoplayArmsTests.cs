using System.Numerics;
using Skarnvale.Autoplay;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Enemies;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Tests.Enemies;

namespace Skarnvale.Tests.Autoplay;

/// <summary>The bot's trigger finger, gun choice and grenades, in a small yard with harmless, tireless enemies.</summary>
public class AutoplayArmsTests
{
    static readonly Vector3 Feet = new(0f, 0f, -20f);

    /// <summary>An enemy that neither dies nor hurts: the bot goes on fighting him as long as the test needs.</summary>
    static readonly SoldierSettings Dummy = new() { health = 1e6f, damage = 0f };

    sealed class Yard
    {
        public readonly EnemyScene scene;
        public readonly AutoplayBot bot = new(seed: 3);
        readonly InputFrame frame = new();
        readonly InputFeed feed = new();

        public Yard(int primary, int secondary, int grenades = 0)
        {
            scene = new EnemyScene(Feet, withMission: true);
            PlayerPref.primarygun = primary;
            PlayerPref.secondarygun = secondary;
            Store.SetInt(ProfileKeys.TotalGarnade, grenades);
        }

        public PlayerWeapons Weapons => scene.mission.weapons;
        public string InHand => Weapons.CurrentWeaponBehaviorComponent?.SceneObject.Name;

        /// <summary>Steps the real loop with the bot at the controls, handing each frame's controls to <paramref name="seen"/>.</summary>
        public bool Play(float seconds, Func<bool> until = null, Action<InputFrame> seen = null)
        {
            for (int i = 0; i < (int)(seconds * 60f); i++)
            {
                if (until != null && until()) return true;
                frame.Clear();
                bot.Poll(frame);
                seen?.Invoke(frame);
                feed.Apply(frame);
                scene.host.Step();
            }
            return until != null && until();
        }
    }

    /// <summary>The runs of consecutive frames Fire was held, over a few seconds of fighting.</summary>
    static List<int> FireRuns(Yard yard, float seconds)
    {
        var runs = new List<int>();
        int run = 0;
        yard.Play(seconds, seen: f =>
        {
            if (f.Held.Contains("Fire")) run++;
            else if (run > 0) { runs.Add(run); run = 0; }
        });
        return runs;
    }

    [Fact]
    public void A_full_auto_gun_is_held_for_short_bursts_and_let_go_between_them()
    {
        var yard = new Yard(primary: 2, secondary: 2);   // the M4 only
        yard.scene.Soldier(Feet + new Vector3(0f, 0f, 12f), 180f, Dummy);
        var runs = FireRuns(yard, 8f);

        Assert.Equal("M4", yard.InHand);
        Assert.True(runs.Count >= 3, $"bursts: {string.Join(",", runs)}");
        // Held, never the whole magazine at once: mostly three rounds or more at 0.09 s a round (a burst the
        // magazine runs out in is shorter).
        Assert.All(runs, r => Assert.InRange(r, 2, 50));
        Assert.True(runs.Count(r => r >= 12) > runs.Count / 2, $"bursts: {string.Join(",", runs)}");
        Assert.True(yard.bot.Bursts >= runs.Count);
    }

    [Fact]
    public void A_semi_automatic_gun_is_tapped_and_the_hand_misses_now_and_then()
    {
        var yard = new Yard(primary: 1, secondary: 1);   // the pistol only
        yard.scene.Soldier(Feet + new Vector3(0f, 0f, 22f), 180f, Dummy);
        var runs = FireRuns(yard, 12f);

        Assert.Equal("M1911", yard.InHand);
        Assert.True(runs.Count >= 6, $"taps: {runs.Count}");
        Assert.All(runs, r => Assert.Equal(1, r));
        // A person's hand: most shots on him at this range, not every one.
        Assert.True(yard.bot.Rays >= 6);
        Assert.InRange(yard.bot.Hits, 1, yard.bot.Rays - 1);
    }

    [Fact]
    public void The_sniper_comes_up_for_a_far_enemy_and_the_close_gun_for_a_near_one()
    {
        var yard = new Yard(primary: 2, secondary: 0);   // the M4 in hand, the sniper carried
        var far = yard.scene.Soldier(Feet + new Vector3(2f, 0f, 55f), 180f, Dummy);
        Assert.True(yard.Play(8f, () => yard.InHand == "Sniper" && PlayerPref.IsZoom), $"in hand: {yard.InHand}");

        // He is gone; another steps out close by.
        far.root.SetActive(false);
        yard.scene.Soldier(Feet + new Vector3(-1f, 0f, 9f), 180f, Dummy);
        Assert.True(yard.Play(6f, () => yard.InHand == "M4"), $"in hand: {yard.InHand}");
        Assert.False(PlayerPref.IsZoom);
    }

    [Fact]
    public void An_empty_gun_is_put_away_for_one_with_rounds()
    {
        var yard = new Yard(primary: 2, secondary: 1);   // the M4 in hand, the pistol carried
        yard.scene.Soldier(Feet + new Vector3(0f, 0f, 12f), 180f, Dummy);
        yard.Play(0.1f);
        var m4 = yard.Weapons.WeaponAt(yard.Weapons.weaponOrder.ToList().FindIndex(o => o.Name == "M4"));
        m4.bulletsLeft = 0;
        m4.ammo = 0;
        Assert.True(yard.Play(6f, () => yard.InHand == "M1911"), $"in hand: {yard.InHand}");
    }

    [Fact]
    public void A_grenade_is_thrown_at_a_group_and_lands_among_them()
    {
        var yard = new Yard(primary: 1, secondary: 1, grenades: 2);
        var middle = Feet + new Vector3(1f, 0f, 16f);
        yard.scene.Soldier(middle + new Vector3(-1.2f, 0f, 0f), 180f, Dummy);
        yard.scene.Soldier(middle + new Vector3(1.2f, 0f, 0.5f), 180f, Dummy);

        Vector3? blast = null;
        float thrownAt = float.MaxValue;
        Assert.True(yard.Play(10f, () =>
        {
            if (yard.bot.GrenadesThrown > 0) thrownAt = Math.Min(thrownAt, Time.NowF);
            foreach (var g in SceneObject.FindAll<GrenadeObject>())
                if (g.detonatedAt > thrownAt) blast ??= g.Transform.Position;
            return blast != null;
        }), "no grenade went off");
        Assert.Equal(1, yard.bot.GrenadesThrown);
        var at = blast.Value;
        Assert.True(Vector2.Distance(new(at.X, at.Z), new(middle.X, middle.Z)) < 3f, $"it went off at {at}, the group stands at {middle}");
    }

    [Fact]
    public void No_grenade_goes_at_a_lone_enemy_or_without_grenades()
    {
        var lone = new Yard(primary: 1, secondary: 1, grenades: 2);
        lone.scene.Soldier(Feet + new Vector3(0f, 0f, 16f), 180f, Dummy);
        lone.Play(6f);
        Assert.Equal(0, lone.bot.GrenadesThrown);

        var none = new Yard(primary: 1, secondary: 1, grenades: 0);
        none.scene.Soldier(Feet + new Vector3(-1.2f, 0f, 16f), 180f, Dummy);
        none.scene.Soldier(Feet + new Vector3(1.2f, 0f, 16f), 180f, Dummy);
        none.Play(6f);
        Assert.Equal(0, none.bot.GrenadesThrown);
    }
}
