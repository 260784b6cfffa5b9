/*
 * Plays out the win and the loss of mission 1 in process, stepping the host by hand and reading
 * the result screens, cash texts and unlocked level. The constructor builds a new game for each
 * test, and the tests then cause damage directly, so no input or aiming is involved.
 */
using System.Numerics;
using Skarnvale.Ads;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Mission;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.EndToEnd;

/// <summary>Mission 1 loaded through the build list, its soldiers killed through their hit zones.</summary>
public class MissionOutcomePlayTests
{
    readonly GameHost host;
    readonly GP_manager manager;

    /// <summary>
    /// Order matters: preferences and store are reset before the scene loads, so that it starts
    /// from known values, and two steps run before the manager is looked up.
    /// </summary>
    public MissionOutcomePlayTests()
    {
        host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        Store.SetInt(ProfileKeys.Total_unlock_levels, 1);
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        host.Step(2);
        manager = SceneObject.Find("GP_Manager").GetComponent<GP_manager>();
    }

    /// <summary>
    /// ToList takes a snapshot, so killing soldiers while looping cannot disturb the search.
    /// </summary>
    static List<AI> Enemies() => SceneObject.FindAll<AI>().Where(a => a.factionNum == 2).ToList();

    static void Kill(AI e) => e.GetComponentInChildren<LocationDamage>().ApplyDamage(500f, Vector3.UnitZ, Vector3.Zero, null, true, false);

    [Fact]
    public void Ten_of_ten_kills_pay_32_two_seconds_after_the_last_freeze_the_game_and_unlock_mission_two()
    {
        foreach (var e in Enemies()) Kill(e);
        // 1.9 s is just short of the two-second delay; the next 0.2 s carries it to 2.1 s.
        host.StepSeconds(1.9f);
        Assert.False(manager.GPGameCompleted.Gamecompleted.ActiveSelf);
        host.StepSeconds(0.2f);
        Assert.True(manager.GPGameCompleted.Gamecompleted.ActiveSelf);
        Assert.Equal("+$32", manager.GPGameCompleted.TxtCash.text);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(2, Store.GetInt(ProfileKeys.Total_unlock_levels));
        // The game is frozen at time scale 0 by now, so what appears during this wait cannot
        // depend on scaled time.
        host.StepSeconds(1.1f);
        Assert.Equal(new object[] { AdsManager.GamePlay }, AdsManager.Instance.ReportList());
        Assert.True(manager.GPGameCompleted.Next.ActiveSelf);
    }

    [Fact]
    public void Three_kills_then_death_pay_18_and_unlock_nothing()
    {
        foreach (var e in Enemies().Take(3)) Kill(e);
        SceneObject.Find("FPS Player").GetComponent<Skarnvale.Player.FPSPlayer>().ApplyDamage(500f);
        host.StepSeconds(1.1f);
        Assert.True(manager.GPGameOver.GameOver.ActiveSelf);
        // Three kills at 2 each plus 12 make 18, just as ten make 32.
        Assert.Equal("+$18", manager.GPGameOver.Cash.text);
        Assert.Equal(1, Store.GetInt(ProfileKeys.Total_unlock_levels));
    }
}
