/*
 * Plays missions on a simulated host to check how they end: what is paid, which screen comes up,
 * what is unlocked and saved, which ads are asked for and where the player goes next. Mission()
 * builds a fixture and sets the mission's numbers, Kill() reports deaths to the manager, and
 * StepSeconds() lets the delays run before the screens, the store and the ad log are read.
 * PlayerPref, Store, Time and AdsManager are static, so tests and manager share them, and a
 * mission's numbers are set only after its fixture is built. The last class drives the same
 * manager through its on-screen controls.
 */
using Skarnvale.Ads;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Mission;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Mission;

/// <summary>Stands in for the notices component on "GP_Manager" and the offers' rating window.</summary>
public class NoticesProbe : Behaviour, IMissionNotices
{
    /// <summary>
    /// Kept in order of arrival, with ExtraTaskCompleteShow adding the text it was given, so a test
    /// can check both that a notice came and what it said.
    /// </summary>
    public readonly List<string> calls = new();
    public void TargetTaskTextShow() => calls.Add("objective");
    public void ExtraTaskCompleteShow(string Task) => calls.Add(Task);
    public void ExtraTaskCompleteHide() => calls.Add("hide");
    public void EnjoyingWindwoAnimate_in() => calls.Add("rating");
}

public class MissionOutcomeTests
{
    /// <summary>
    /// The fixture comes first and the static values after it, so these numbers are the ones in
    /// force when the test begins. A mission with objectives gets a time limit of 5 minutes, and
    /// needed is the number of extra items it asks for.
    /// </summary>
    static MissionFixture Mission(int enemies = 10, int mission = 1, bool objectives = false, int needed = 0)
    {
        var m = new MissionFixture(timeLimitMinutes: objectives ? 5 : 0);
        PlayerPref.MissionNo = mission;
        PlayerPref.TotalEnemy = enemies;
        m.manager.GPMissionInfo.TotalExtraItemPick = needed;
        m.manager.SceneObject.AddComponent<NoticesProbe>();
        return m;
    }

    /// <summary>
    /// The counter goes up before the manager is told, because KillEnemy() is where the manager
    /// decides whether the mission is won. No frame is stepped in between, so several kills land in
    /// the same frame.
    /// </summary>
    static void Kill(GP_manager manager, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            PlayerPref.KillEnemy++;
            manager.KillEnemy();
        }
    }

    /// <summary>
    /// There may be no AdsManager instance before the first ad is asked for, so null reads as an
    /// empty log.
    /// </summary>
    static List<object> Ads() => AdsManager.Instance?.ReportList().ToList() ?? new List<object>();
    static NoticesProbe Probe(MissionFixture m) => m.manager.GetComponent<NoticesProbe>();

    [Fact]
    public void The_last_of_ten_kills_pays_32_two_seconds_later_and_freezes_the_game()
    {
        // Pay is 2 for each kill plus 12, here 10 * 2 + 12 = 32. The steps of 1.9 s and 0.2 s
        // bracket the two-second delay from both sides.
        var m = Mission();
        Kill(m.manager, 10);
        m.host.StepSeconds(1.9f);
        Assert.False(m.manager.GPGameCompleted.Gamecompleted.ActiveSelf);
        m.host.StepSeconds(0.2f);
        Assert.True(m.manager.GPGameCompleted.Gamecompleted.ActiveSelf);
        Assert.Equal("+$32", m.manager.GPGameCompleted.TxtCash.text);
        Assert.Equal(32, Store.GetInt(ProfileKeys.TotalDoller));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(MissionOutcome.Completed, m.manager.Outcome);
    }

    [Fact]
    public void Three_kills_then_death_pay_18_on_the_failed_screen()
    {
        var m = Mission();
        // Failure pays by the same rule as a win: 3 * 2 + 12 = 18. The 1.1 s below reach just past
        // the second between death and the failed screen.
        Kill(m.manager, 3);
        m.player.ApplyDamage(200f);
        m.host.StepSeconds(1.1f);
        Assert.True(m.manager.GPGameOver.GameOver.ActiveSelf);
        Assert.Equal("+$18", m.manager.GPGameOver.Cash.text);
        Assert.Equal(18, Store.GetInt(ProfileKeys.TotalDoller));
    }

    [Fact]
    public void A_mission_with_objectives_waits_with_every_enemy_dead_and_completes_on_the_objective()
    {
        var m = Mission(enemies: 2, objectives: true, needed: 1);
        Kill(m.manager, 2);
        // Three seconds is longer than the two a completion takes, so a screen still hidden here
        // means the win was held back and is not merely late.
        m.host.StepSeconds(3f);
        Assert.False(m.manager.GPGameCompleted.Gamecompleted.ActiveSelf);
        Assert.Equal(MissionOutcome.Playing, m.manager.Outcome);
        Assert.Contains("objective", Probe(m).calls);     // the reminder of what is left
        PlayerPref.ExtraTask_achivement++;
        // The counter is raised first and the check called after it, as with kills; the usual
        // two-second wait starts from this call.
        m.manager.CheckMissionCompleteCondition();
        m.host.StepSeconds(2.1f);
        Assert.True(m.manager.GPGameCompleted.Gamecompleted.ActiveSelf);
        Assert.Contains("hide", Probe(m).calls);
    }

    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(2, 4, 4)]   // an earlier mission leaves further unlocks alone
    [InlineData(4, 4, 5)]
    [InlineData(5, 5, 5)]   // the last unlocks nothing further
    public void Completing_a_mission_unlocks_the_next_one_and_never_past_five(int mission, int unlocked, int expected)
    {
        var m = Mission(enemies: 1, mission: mission);
        Store.SetInt(ProfileKeys.Total_unlock_levels, unlocked);
        Kill(m.manager);
        // Read before any time passes: the unlock is stored at the deciding kill, not with the
        // screen two seconds later. Mission 2 with 4 unlocked stays at 4, while mission 4 with 4
        // unlocked gives 5.
        Assert.Equal(expected, Store.GetInt(ProfileKeys.Total_unlock_levels));
        m.host.StepSeconds(2.1f);
        Assert.Equal(mission < 5, m.manager.GPGameCompleted.Next.ActiveSelf);
    }

    /// <summary>
    /// The manager loads scenes by name, so the host must know these names. Empty builders are
    /// enough, because the tests read only the name of the active scene.
    /// </summary>
    static void AddScenes(GameHost host)
    {
        host.Scenes.Add("MainMenu", _ => { });
        for (int i = 1; i <= 5; i++) host.Scenes.Add("Mission" + i, _ => { });
    }

    [Fact]
    public void Next_mission_after_a_replayed_mission_one_keeps_four_unlocked_and_loads_mission_two_with_its_row()
    {
        var m = Mission(enemies: 1, mission: 1);
        AddScenes(m.host);
        Store.SetInt(ProfileKeys.Total_unlock_levels, 4);
        m.manager.NextMission();                           // not completed: the button is not there to press
        // The step gives any requested load its chance to happen before the mission number is
        // checked.
        m.host.Step();
        Assert.Equal(1, PlayerPref.MissionNo);
        Kill(m.manager);
        m.host.StepSeconds(2.1f);
        m.manager.NextMission();
        // Completing mission 1 opens mission 2, which is below the stored 4, so the store keeps 4.
        Assert.Equal(4, Store.GetInt(ProfileKeys.Total_unlock_levels));
        // The number, enemy count and name change together, and the freeze is lifted, within the
        // call itself; the scene changes only in the step that follows.
        Assert.Equal((2, 12, "HostageRescue"), (PlayerPref.MissionNo, PlayerPref.TotalEnemy, PlayerPref.MissionName));
        Assert.Equal(1f, Time.TimeScale);
        m.host.Step();
        Assert.Equal("Mission2", m.host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Next_mission_from_the_last_does_nothing()
    {
        var m = Mission(enemies: 1, mission: 5);
        AddScenes(m.host);
        Store.SetInt(ProfileKeys.Total_unlock_levels, 5);
        Kill(m.manager);
        m.host.StepSeconds(2.1f);
        Assert.False(m.manager.CanGoToNextMission);
        m.manager.NextMission();
        m.host.Step();
        // Both values are still 5, so the call neither moved on to a sixth mission nor raised the
        // unlock.
        Assert.Equal((5, 5), (PlayerPref.MissionNo, Store.GetInt(ProfileKeys.Total_unlock_levels)));
        Assert.DoesNotContain(AdsManager.GamePlay, Ads().Skip(1)); // only the completion's own request
    }

    [Theory]
    [InlineData("HeadShot", true)]
    [InlineData("BodyHit", false)]
    public void A_hit_zone_counts_under_its_own_key_and_only_a_head_shot_shows_the_notice(string zone, bool notice)
    {
        var m = Mission();
        bool shown = false;
        m.manager.SceneObject.AddComponent<HeadshotProbe>(p => p.shown = () => shown = true);
        m.manager.SaveTotalHeadShoot(zone);
        m.manager.SaveTotalHeadShoot(zone);
        // The key is "Total " followed by the zone's name, so two head shots give 2 under "Total
        // HeadShot" and leave other zones' counts alone.
        Assert.Equal(2, Store.GetInt("Total " + zone));
        Assert.Equal(notice, shown);
    }

    /// <summary>
    /// The game cannot know this test class and it implements no interface, so headshoot_in is
    /// reached by its name alone; renaming it would break the HeadShot case.
    /// </summary>
    public class HeadshotProbe : Behaviour
    {
        public Action shown;
        public void headshoot_in() => shown?.Invoke();
    }

    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]   // once the player has gone to the rating page, never again
    public void The_rating_invitation_needs_the_internet_and_comes_27_tenths_of_a_second_after_completion(bool online, int rated, bool invited)
    {
        var m = Mission(enemies: 1);
        // This switch is static and would carry over into other tests, so the finally block sets
        // it back to false even when an assertion fails.
        App.InternetReachable = online;
        Store.SetInt(ProfileKeys.IsRate, rated);
        try
        {
            Kill(m.manager);
            // Two seconds to the completion screen and 0.7 s more make 2.7 s, which the checks at
            // 2.6 s and 2.8 s bracket.
            m.host.StepSeconds(2.6f);
            Assert.DoesNotContain("rating", Probe(m).calls);
            m.host.StepSeconds(0.2f);           // the game is frozen by now: the wait is in real time
            Assert.Equal(invited, Probe(m).calls.Contains("rating"));
        }
        finally { App.InternetReachable = false; }
    }

    [Fact]
    public void Interstitials_are_asked_at_their_moments_in_real_time()
    {
        var m = Mission(enemies: 1);
        AddScenes(m.host);
        // The whole log is compared at each moment, so an extra or repeated request fails the test
        // just as a missing one does. The pause ad falls between 0.45 s and 0.55 s after the
        // pause.
        m.manager.PauseAndShow();
        m.host.StepSeconds(0.45f);
        Assert.Empty(Ads());
        m.host.StepSeconds(0.1f);
        Assert.Equal(new object[] { 3 }, Ads());                 // pause
        m.manager.ResumeAndHide();
        Kill(m.manager);
        m.host.StepSeconds(2.9f);                                // completion at 2 s, its ad a second later
        Assert.Equal(new object[] { 3 }, Ads());
        m.host.StepSeconds(0.2f);
        Assert.Equal(new object[] { 3, 2 }, Ads());
        // Replay and Home ask for their ads at once, without a wait. No step runs between the two
        // calls, so the scene is settled by the later one, Home.
        m.manager.Replay();
        Assert.Equal(new object[] { 3, 2, 4 }, Ads());
        m.manager.Home();
        Assert.Equal(new object[] { 3, 2, 4, 1 }, Ads());
        Assert.Equal(0, TimeScale.Count);                        // leaving lets go of every freeze
        m.host.Step();
        Assert.Equal("MainMenu", m.host.Scenes.ActiveScene.Name);
        Assert.Equal(new object[] { 3, 2, 4, 1 }, Ads());        // the ad facade outlives the mission

        // A new mission starts with an empty log. Death brings its screen after one second and the
        // ad a second later, so there is nothing at 1.9 s and one request at 2.1 s.
        var over = Mission();
        over.player.ApplyDamage(200f);
        over.host.StepSeconds(1.9f);
        Assert.Empty(Ads());
        over.host.StepSeconds(0.2f);
        Assert.Equal(new object[] { 2 }, Ads());                 // game over, a second after its screen
    }

    [Fact]
    public void The_ad_button_asks_a_video_or_a_menu_interstitial()
    {
        var m = Mission();
        // Which kind is asked for varies from call to call, so a single call would prove little.
        // Forty calls must leave forty entries, with both kinds among them and nothing else.
        for (int i = 0; i < 40; i++) m.manager.ShowADS();
        var asked = Ads();
        Assert.Equal(40, asked.Count);
        Assert.Contains("rewarded", asked);
        Assert.Contains(1, asked);
        Assert.All(asked, a => Assert.True(a is "rewarded" || a is 1));
    }

    [Fact]
    public void A_time_out_pays_once_and_shows_one_screen()
    {
        var m = new MissionFixture(timeLimitMinutes: 1);
        // The limit runs out at 60 s and the screen follows within the last 2 s. With no kills the
        // pay is 0 * 2 + 12 = 12, and the 3 s further down would expose a second payment or ad.
        m.host.StepSeconds(62f);
        Assert.True(m.manager.GPGameOver.GameOver.ActiveSelf);
        Assert.Equal(12, Store.GetInt(ProfileKeys.TotalDoller));
        m.host.StepSeconds(3f);
        Assert.Equal(12, Store.GetInt(ProfileKeys.TotalDoller));
        Assert.Equal(new object[] { 2 }, Ads());
        Assert.Equal(MissionOutcome.GameOver, m.manager.Outcome);
    }

    [Fact]
    public void Two_kills_in_one_frame_complete_once_and_later_calls_change_nothing()
    {
        var m = Mission(enemies: 2);
        Kill(m.manager, 2);
        // The win is decided at the second kill, yet the third still counts in the pay, 3 * 2 + 12
        // = 18, so the sum is worked out after the decision.
        Kill(m.manager, 1);                      // one more than needed, same frame
        m.host.StepSeconds(2.1f);
        Assert.Equal(2 * 3 + 12, Store.GetInt(ProfileKeys.TotalDoller));
        // Once the outcome is set, ending the mission again or pausing it is ignored. The 2 s that
        // follow give a second screen, payment or ad time to show itself.
        m.manager.GameOver();
        m.manager.GameCompleted();
        m.manager.Pause();
        m.host.StepSeconds(2f);
        Assert.False(m.manager.GPGameOver.GameOver.ActiveSelf);
        Assert.False(PlayerPref.IsGamePause);
        Assert.Equal(18, Store.GetInt(ProfileKeys.TotalDoller));
        Assert.Equal(new object[] { 2 }, Ads());
        Assert.Equal(3, Store.GetInt(ProfileKeys.TotalEnemiesKillsInAllMissions)); // kills still count
    }

    [Fact]
    public void Completion_decided_before_the_players_death_stands_and_a_kill_after_death_completes_nothing()
    {
        // The outcome decided first holds. The failed screen needs one second and the completion
        // screen two, so a death that counted here would get its screen up first.
        var won = Mission(enemies: 1);
        Kill(won.manager);
        won.player.ApplyDamage(200f);            // within the 2 s before the screen
        won.host.StepSeconds(3f);
        Assert.True(won.manager.GPGameCompleted.Gamecompleted.ActiveSelf);
        Assert.False(won.manager.GPGameOver.GameOver.ActiveSelf);

        var lost = Mission(enemies: 1);
        // Set explicitly, so that an unlock wrongly granted by the late kill would show as 2.
        Store.SetInt(ProfileKeys.Total_unlock_levels, 1);
        lost.player.ApplyDamage(200f);
        Kill(lost.manager);                      // the grenade he threw lands after he fell
        lost.host.StepSeconds(3f);
        Assert.True(lost.manager.GPGameOver.GameOver.ActiveSelf);
        Assert.False(lost.manager.GPGameCompleted.Gamecompleted.ActiveSelf);
        Assert.Equal(1, Store.GetInt(ProfileKeys.Total_unlock_levels));
    }

    [Fact]
    public void Completing_then_going_home_saves_the_playing_time_once()
    {
        var m = Mission(enemies: 1);
        AddScenes(m.host);
        m.host.StepSeconds(10f);
        Kill(m.manager);
        m.host.StepSeconds(2.1f);
        // Read before leaving, so both sides of the comparison come from the same moment. If
        // completion and Home() each added the time, the store would hold about twice this value.
        float played = GP_manager.timer;
        m.manager.Home();
        Assert.Equal(played, Store.GetFloat(ProfileKeys.TotalTimePlayed), 3);
    }

    [Theory]
    [InlineData(true, "demo")]
    [InlineData(false, "Here")]
    public void The_restart_button_loads_demo_if_the_game_has_it_else_the_current_scene(bool hasDemo, string expected)
    {
        var host = GameHost.CreateHeadless();
        host.Scenes.Add("Here", s => new SceneObject("marker"));
        if (hasDemo) host.Scenes.Add("demo", _ => { });
        // Index 0 is "Here" in both cases, so "demo" can become active only through the button.
        // The freeze set next must be gone after the restart.
        host.Scenes.LoadNow(0);
        TimeScale.Pause("test freeze");
        new SceneObject("Restart").AddComponent<RestartButton>().Restart();
        host.Step();
        Assert.Equal(expected, host.Scenes.ActiveScene.Name);
        Assert.Equal(1f, Time.TimeScale);
    }
}

public class ScreenControlTests
{
    /// <summary>
    /// Two frames are stepped: one for the control to see the tap, and one for a scene load it may
    /// have asked for, which the final Mission2 check relies on.
    /// </summary>
    static void Tap(MissionFixture m, string control)
    {
        Input.State.Tap(control);
        m.host.Step();
        m.host.Step();
    }

    [Fact]
    public void Each_screen_control_acts_only_while_its_button_is_on_screen()
    {
        var m = new MissionFixture();
        PlayerPref.TotalEnemy = 1;
        m.host.Scenes.Add("MainMenu", _ => { });
        m.host.Scenes.Add("Mission1", _ => { });
        m.host.Scenes.Add("Mission2", _ => { });
        foreach (var c in new[] { "Resume", "Replay Mission", "Next Mission", "Home" }) Tap(m, c);
        // Replay and Home ask for an ad the moment they run, so a missing AdsManager shows that
        // neither did.
        Assert.Null(AdsManager.Instance);                    // no screen up: nothing left the mission
        Assert.Equal(1f, Time.TimeScale);

        m.manager.PauseAndShow();
        Tap(m, "Next Mission");                              // the pause screen has no NEXT
        Assert.True(PlayerPref.IsGamePause);
        Tap(m, "Resume");
        Assert.False(PlayerPref.IsGamePause);
        Assert.False(m.manager.GPGamePause.Pause.ActiveSelf);

        // With a single enemy this kill wins the mission, and 2.1 s bring up the completion
        // screen, which does have the button.
        PlayerPref.KillEnemy++;
        m.manager.KillEnemy();
        m.host.StepSeconds(2.1f);
        Tap(m, "Next Mission");
        Assert.Equal(2, PlayerPref.MissionNo);
        Assert.Equal("Mission2", m.host.Scenes.ActiveScene.Name);
    }
}
