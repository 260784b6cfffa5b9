/*
 * Checks the hazards where the game's own scenes put them, rather than in a built yard. The Range
 * tests load that scene through EnemyScene, while the Mission 1 test sets up its own host, store
 * and scene list. Objects are then found by name or through HazardRoster, damaged or walked into,
 * and stepped forward. Names, counts and positions here mirror the scene builders, so a change in
 * a scene's layout has to be matched here.
 */
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Storage;
using Skarnvale.Hazards;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Scenes;
using Skarnvale.Tests.Enemies;

namespace Skarnvale.Tests.Hazards;

/// <summary>The hazards as the Range and Mission 1 place them.</summary>
public class SceneHazardsTests
{
    static FPSPlayer Player => SceneObject.Find("FPS Player").GetComponent<FPSPlayer>();

    /// <summary>
    /// Moves the player by the feet: the transform's origin is 1.05 m above them. The step
    /// afterwards lets the game run once with the player at the new place.
    /// </summary>
    static void PutPlayer(GameHost host, Vector3 feet)
    {
        Player.Transform.Position = feet + Vector3.UnitY * 1.05f;
        host.Step();
    }

    /// <summary>
    /// Single throws when no explosive or more than one has the name, so a renamed or doubled
    /// barrel fails at the lookup. It is also used on barrels that have already blown, so the
    /// roster has to keep those.
    /// </summary>
    static ExplosiveObject Explosive(string name) => HazardRoster.Explosives.Single(e => e.SceneObject.Name == name);

    [Fact]
    public void In_the_range_the_drum_2_m_off_follows_the_chain_the_one_5_m_off_stands_and_the_crates_burst()
    {
        var host = EnemyScene.Range();
        host.StepSeconds(0.2f);
        var first = Explosive("Range Chain Barrel");
        Assert.Equal(RangeSceneHazards.ChainBarrelAt.Y + 0.45f, first.Transform.Position.Y, 3); // measured from its centre
        first.ApplyDamage(100f);
        // Long enough for two delays of 0.2 s, the first barrel's and then that of its neighbour.
        host.StepSeconds(1f);
        Assert.True(Explosive("Range Barrel 2 m").detonated);
        Assert.False(Explosive("Range Barrel 5 m").detonated);
        Assert.False(Explosive("Range Lone Barrel").detonated);
        var crate = HazardRoster.Breakables.First(b => b.Transform.Parent?.SceneObject.Name == "Range Crates");
        // Three hits add up to 150 damage; the crate is broken by the end of them and removed
        // within the next 2 s.
        for (int i = 0; i < 3; i++) crate.ApplyDamage(50f);
        Assert.True(crate.broken);
        host.StepSeconds(2f);
        Assert.True(crate.SceneObject.IsDestroyed);
    }

    [Fact]
    public void In_the_range_the_steam_costs_a_hit_point_every_1_75_s_and_the_pit_kills()
    {
        var host = EnemyScene.Range();
        host.StepSeconds(0.2f);
        var hub = Player;
        float hp = hub.hitPoints;
        int hits = hub.Vitals.HitsTaken;
        PutPlayer(host, RangeSceneHazards.SteamAt);
        host.StepSeconds(3.7f); // hits at once, at 1.75 s and at 3.5 s (each within a step or two)
        // The tuple compares exactly: three hits counted and three hit points lost, so no other
        // damage may reach the player meanwhile.
        Assert.Equal((3, hp - 3f), (hub.Vitals.HitsTaken - hits, hub.hitPoints));
        PutPlayer(host, RangeSceneHazards.PitAt);
        host.StepSeconds(2f);
        Assert.True(hub.IsDead);
    }

    [Fact]
    public void Mission_1_has_explosive_rust_drums_at_their_centres_inert_blue_ones_breakable_cover_and_glass_and_the_volumes()
    {
        var host = GameHost.CreateHeadless();
        // The store is replaced before the preferences are reset and the scene loads, so that both
        // work on memory and not on a profile on disk.
        Store.Current = ProfileStore.InMemory();
        PlayerPref.ResetToInitialValues();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        host.Step();
        var drums = HazardRoster.Explosives;
        Assert.Equal(9, drums.Count);
        Assert.All(drums, d => Assert.InRange(d.Transform.Position.Y, 0.4f, 0.6f));
        var all = SceneObject.AllObjects(false).ToList();
        // The inert drums are known by their name and by having no ExplosiveObject.
        Assert.Equal(3, all.Count(o => o.Name.StartsWith("Barrel", StringComparison.Ordinal) && o.GetComponent<ExplosiveObject>() == null));
        var glass = HazardRoster.Breakables.Single(b => b.SceneObject.Name == "Target Glass Pane");
        Assert.Equal(Layers.Breakable, glass.SceneObject.Layer);
        Assert.True(HazardRoster.Breakables.Count > 20);
        Assert.Single(HazardRoster.Hanging);
        Assert.Single(all, o => o.GetComponent<DamageZone>() != null);
        Assert.Single(all, o => o.GetComponent<InstantDeathCollider>() != null);
        // SingleOrDefault gives null for none and throws for several, so this passes only with
        // exactly one crush volume in the lift.
        Assert.NotNull(SceneObject.Find("Lift").GetComponentsInChildren<ElevatorCrushCollider>().SingleOrDefault());
        // A drum placed long before the player's rig still shows its blast where it stood.
        var drum = drums[0];
        drum.ApplyDamage(100f);
        // Just past the 0.2 s delay, while the effect is still showing.
        host.StepSeconds(0.3f);
        var shown = Player.WeaponEffectsComponent.explosionObj;
        Assert.True(shown != null && shown.ActiveSelf && Vector3.Distance(shown.Transform.Position, drum.Transform.Position) < 0.01f);

        // The hanging load falls when shot at, and only then.
        var load = HazardRoster.Hanging[0];
        // The height is compared after an idle second first, so a load that falls by itself fails
        // before the shot is made.
        float y = load.Transform.Position.Y;
        host.StepSeconds(1f);
        Assert.Equal(y, load.Transform.Position.Y, 2);
        load.ApplyDamage(20f);
        host.StepSeconds(1.5f);
        Assert.True(load.Transform.Position.Y < 1.2f, $"at {load.Transform.Position.Y}");
    }
}
