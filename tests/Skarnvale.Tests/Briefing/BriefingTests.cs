/*
 * Plays a mission's opening in a test yard: the card or typed lines, the banners, the flythrough
 * camera, and the report that describes them. Each test builds a BriefingScene, which sets the
 * mission and menu flags, lays out the briefing and steps a frame; the test then steps the same
 * host loop and reads BriefingState, PlayerPref and scene objects. That state is static, so the
 * tests depend on parallel runs being off for the assembly. With fromMenu false the briefing is
 * skipped, and the flight and the objective banner begin straight away.
 */
using System.Numerics;
using Skarnvale.Briefing;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Profile;
using Skarnvale.Scenes;
using Skarnvale.Tests.Enemies;
using Skarnvale.Tests.Threats;

namespace Skarnvale.Tests.Briefing;

/// <summary>A mission yard with the briefing, the banners and the intro flight of the real layout.</summary>
sealed class BriefingScene
{
    public readonly EnemyScene s;
    /// <summary>
    /// Inactive objects are searched because the flight's object stays switched off while a
    /// briefing is up. Each read searches again and the object is gone after the flight, so a test
    /// that needs it later keeps it in a local first.
    /// </summary>
    public FlythroughCameraController Flight => SceneObject.FindFirst<FlythroughCameraController>(includeInactive: true);
    public GP_animation Banners => s.mission.manager.GetComponent<GP_animation>();
    public Camera PlayerCamera => SceneObject.Find("Main Camera").GetComponent<Camera>();

    public BriefingScene(int mission, bool fromMenu = true)
    {
        s = new EnemyScene(new Vector3(0f, 0f, -20f), withMission: true);
        // Both flags go in before the layout and its first frame, which choose the opening from
        // them. The menu flag is used up by the opening and reads false afterwards.
        PlayerPref.MissionNo = mission;
        PlayerPref.IsComeFromMenu = fromMenu;
        // The last number, 321, is the far clip distance the player's camera must have once the
        // flight is over, easy to tell from the 5 it has until then.
        BriefingLayout.Build(s.mission.manager, "TEST YARD",
            new[] { new Vector3(-20f, 15f, -40f), new Vector3(0f, 20f, 0f), new Vector3(20f, 12f, 30f) },
            new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 20f) }, 321f);
        s.host.Step();
    }

    public void Seconds(float t) => s.Seconds(t);

    /// <summary>A scene object by name, switched on or not; null once it is gone.</summary>
    public static SceneObject Named(string name) => SceneObject.AllObjects(true).FirstOrDefault(o => o.Name == name);
    /// <summary>
    /// Steps until the condition holds or the time is up, and tells which. Callers that ignore the
    /// result rely on their next assertions to fail after a timeout.
    /// </summary>
    public bool Until(Func<bool> c, float t) => s.StepUntil(c, t);
}

public class BriefingTests
{
    /// <summary>
    /// The mission number picks the form only on entry from the menu: 1 and 2 give the card, 3 and
    /// 5 the typed lines. Mission 3 appears twice to show that a replay drops the lines it would
    /// otherwise have.
    /// </summary>
    [Theory]
    [InlineData(1, true, BriefingState.Card)]
    [InlineData(2, true, BriefingState.Card)]
    [InlineData(3, true, BriefingState.Typed)]
    [InlineData(5, true, BriefingState.Typed)]
    [InlineData(3, false, BriefingState.None)]
    public void Missions_open_with_the_card_the_typed_lines_or_in_a_replay_nothing(int mission, bool fromMenu, string mode)
    {
        var b = new BriefingScene(mission, fromMenu);
        b.s.host.Step();
        Assert.Equal(mode, BriefingState.Mode);
        Assert.False(PlayerPref.IsComeFromMenu);
        // A briefing object may be switched off or already gone; both count as not shown, hence
        // the null fallback to false.
        Assert.Equal(mode == BriefingState.Card, BriefingScene.Named("Level_One_info")?.ActiveSelf ?? false);
        Assert.Equal(mode == BriefingState.Typed, BriefingScene.Named("other_level_info")?.ActiveSelf ?? false);
        // A replay goes straight to the flight and the objective banner.
        Assert.Equal(mode == BriefingState.None, b.Flight.SceneObject.ActiveSelf);
        Assert.Equal(mode == BriefingState.None, b.Banners.TargetTaskUp);
    }

    [Fact]
    public void The_typed_chain_names_the_mission_and_its_end_starts_the_flight_and_the_banner()
    {
        var b = new BriefingScene(3);
        // Fetched now, because the object holding the lines is removed soon after the chain ends.
        var lines = SceneObject.Find("other_level_info").GetComponentsInChildren<Typewriter>();
        b.Until(() => b.Flight.SceneObject.ActiveSelf, 5f);
        // The list counts from zero, so mission 3 is entry 2.
        Assert.Contains(lines, l => l.MissionDetailsTextField.text == "Mission: " + MissionSetup.Missions[2].name);
        Assert.Contains(lines, l => l.MissionDetailsTextField.text == "Location: " + MissionSetup.Missions[2].place);
        Assert.True(b.Banners.TargetTaskUp);
        b.s.host.Step();
        Assert.False(SceneObject.Find("other_level_info"));
    }

    /// <summary>
    /// Letters come 0.02 s apart with the first at once, so the 20th lands after 19 gaps, at 0.38
    /// s, and the line completes at 0.40 s. The ranges leave about a frame of slack around those
    /// two moments.
    /// </summary>
    [Fact]
    public void A_20_letter_line_takes_0_4_s_and_the_next_starts_on_its_last_letter()
    {
        var b = new BriefingScene(3, fromMenu: false);
        // Built before the first line, which needs it as its successor.
        var second = new SceneObject("Second").AddComponent<Typewriter>(t => t.textToWrite = "next");
        var first = new SceneObject("First").AddComponent<Typewriter>(t => { t.textToWrite = "twenty letters long."; t.nextTypewriter = second; });
        Assert.Equal(20, first.textToWrite.Length);
        b.s.host.Step();
        float t0 = Time.NowF;
        first.StartTyping();
        b.Until(() => second.Written > 0, 1f);
        Assert.Equal(20, first.Written);
        Assert.InRange(Time.NowF - t0, 0.37f, 0.40f);
        b.Until(() => first.detailsTypingIndex == 1, 1f);
        Assert.InRange(Time.NowF - t0, 0.39f, 0.42f);
    }

    [Fact]
    public void An_empty_line_completes_at_once()
    {
        var b = new BriefingScene(3, fromMenu: false);
        var second = new SceneObject("Second").AddComponent<Typewriter>(t => t.textToWrite = "x");
        var first = new SceneObject("First").AddComponent<Typewriter>(t => { t.textToWrite = ""; t.nextTypewriter = second; });
        b.s.host.Step();
        first.StartTyping();
        // No frame is stepped after StartTyping: the empty line completes inside that call and
        // starts its successor, whose first letter is written in the same call too.
        Assert.Equal(1, first.detailsTypingIndex);
        Assert.Equal(1, second.Written);
    }

    [Fact]
    public void Skipping_typed_lines_ends_the_briefing_at_once()
    {
        var b = new BriefingScene(4);
        b.Seconds(0.1f);
        // Shows that the lines were still holding the flight back, so the skip below is what
        // releases it.
        Assert.False(b.Flight.SceneObject.ActiveSelf);
        Input.State.Tap(SkipBriefing.Control);
        // Two frames are allowed for the tap to be read and the briefing to clear.
        b.s.host.Step();
        b.s.host.Step();
        Assert.True(b.Flight.SceneObject.ActiveSelf);
        Assert.True(b.Banners.TargetTaskUp);
        Assert.False(SceneObject.Find("other_level_info"));
    }

    [Fact]
    public void The_card_hands_over_to_its_typed_lines_after_20_s_or_at_once_when_skipped()
    {
        var b = new BriefingScene(2);
        b.Seconds(19.5f);
        Assert.False(BriefingScene.Named("Missioninfosimple").ActiveSelf);
        // This brings the total to 20.1 s, just past the card's 20 s, after the check at 19.5 s
        // found it still waiting.
        b.Seconds(0.6f);
        Assert.True(BriefingScene.Named("Missioninfosimple").ActiveSelf);

        var c = new BriefingScene(1);
        c.Seconds(1f);
        SceneObject.FindFirst<SkipBriefing>().Skip();
        c.s.host.Step();
        Assert.Null(BriefingScene.Named("Level_One_info"));
        Assert.True(BriefingScene.Named("Missioninfosimple").ActiveSelf);
        // Skipping the card leaves its typed lines to run, so the flight comes only after they
        // finish, within the 5 s allowed.
        Assert.True(c.Until(() => c.Flight.SceneObject.ActiveSelf, 5f));
    }

    /// <summary>
    /// The replay shows the banner at the start and again at 6 s. At 12 s the first showing would
    /// have run out, yet the banner is up; at 16.2 s the second has had its 10 s and it is down.
    /// </summary>
    [Fact]
    public void A_banner_shown_again_stays_a_fresh_10_s()
    {
        var b = new BriefingScene(3, fromMenu: false);
        b.Seconds(6f);
        b.Banners.TargetTaskTextShow();
        b.Seconds(6f);
        Assert.True(b.Banners.TargetTaskUp);
        b.Seconds(4.2f);
        Assert.False(b.Banners.TargetTaskUp);
        b.Banners.ExtraTaskCompleteShow("Charges defused");
        Assert.Equal("Charges defused", b.Banners.TxtExtraTaskComple.text);
        Assert.True(b.Banners.ExtraTaskUp);
    }
}

public class FlythroughTests
{
    [Fact]
    public void It_waits_flies_10_s_with_the_view_short_and_the_controls_resting_then_hands_over()
    {
        var b = new BriefingScene(3, fromMenu: false);
        var flight = b.Flight;
        var gun = b.s.mission.manager.GPZoom.Gun;
        var menu = b.s.mission.manager.GPZoom.MainMenu;
        var input = b.s.rig.player.GetComponent<Skarnvale.Player.InputControl>();
        b.s.host.Step();
        float t0 = Time.NowF;
        Assert.Equal(BriefingState.Waiting, BriefingState.FlyThrough);
        // Forward is held through the wait and the flight, so a player who could still walk would
        // be caught by the distance check at the end.
        Input.State.SetButton("Forward", true);
        var feet = b.s.rig.player.Transform.Position;
        b.Until(() => BriefingState.FlyThrough == BriefingState.Flying, 2f);
        Assert.InRange(flight.FlightStartedAt - t0, 0.68f, 0.74f);
        // Checked on every frame of the flight, not just at its ends. The 12 s limit makes a
        // flight that never finishes fail the test instead of hanging it.
        while (BriefingState.FlyThrough == BriefingState.Flying && Time.NowF - t0 < 12f)
        {
            Assert.Equal(5f, b.PlayerCamera.farClipPlane);
            Assert.False(gun.ActiveSelf || menu.ActiveSelf);
            Assert.True(input.inputResting);
            b.s.host.Step();
        }
        Input.State.SetButton("Forward", false);
        Assert.Equal(BriefingState.Done, BriefingState.FlyThrough);
        Assert.InRange(Time.NowF - flight.FlightStartedAt, 9.98f, 10.03f);
        Assert.True(Vector3.Distance(feet, b.s.rig.player.Transform.Position) < 0.2f, "the unseen player stood still");
        // The view distance, gun, menu and controls are handed back by the frame after Done, so
        // they are read only now.
        b.s.host.Step();
        Assert.Equal(321f, b.PlayerCamera.farClipPlane);
        Assert.True(gun.ActiveSelf && menu.ActiveSelf);
        Assert.False(input.inputResting);
        Assert.False(flight.SceneObject);
    }

    [Fact]
    public void A_second_SlideTo_restarts_from_the_current_progress_with_a_fresh_10_s()
    {
        var b = new BriefingScene(3, fromMenu: false);
        var flight = b.Flight;
        b.Until(() => BriefingState.FlyThrough == BriefingState.Flying, 2f);
        b.Seconds(4f);
        float p = flight.percentage;
        Assert.InRange(p, 0.2f, 0.8f);
        // Asks for the end of the path again, 4 s into a 10 s flight.
        flight.SlideTo(1f);
        b.s.host.Step();
        b.s.host.Step();
        // Progress must carry on from where it was: a restart from zero would fall below the
        // range, a jump ahead would go above it.
        Assert.InRange(flight.percentage, p - 0.001f, p + 0.01f);
        float restart = flight.FlightStartedAt;
        // On the first clock the flight would have ended about 6 s after the restart, so still
        // flying at 9.5 s proves that the clock began anew.
        b.Seconds(9.5f);
        Assert.Equal(BriefingState.Flying, BriefingState.FlyThrough);
        b.Until(() => BriefingState.FlyThrough == BriefingState.Done, 1f);
        Assert.InRange(Time.NowF - restart, 9.98f, 10.05f);
    }

    [Fact]
    public void Nothing_hurts_the_player_while_the_flight_holds_him_and_harm_lands_again_once_he_takes_over()
    {
        var b = new BriefingScene(2, fromMenu: false);
        var player = b.s.rig.player.GetComponent<Skarnvale.Player.FPSPlayer>();
        b.Until(() => BriefingState.FlyThrough == BriefingState.Flying, 2f);
        float before = player.hitPoints;
        player.ApplyDamage(40f);
        // A second is given so that harm arriving late would show as well.
        b.Seconds(1f);
        Assert.Equal(before, player.hitPoints);
        b.Until(() => BriefingState.FlyThrough == BriefingState.Done, 11f);
        // The player takes over in the frame after Done, so damage is tried only after it.
        b.s.host.Step();
        player.ApplyDamage(40f);
        Assert.Equal(before - 40f, player.hitPoints);
    }

    [Fact]
    public void The_pause_key_still_works_during_the_flight()
    {
        var b = new BriefingScene(3, fromMenu: false);
        b.Until(() => BriefingState.FlyThrough == BriefingState.Flying, 2f);
        // The flight rests the player's controls, but the pause key has to get through all the
        // same.
        Input.State.Tap("Pause");
        b.s.host.Step();
        b.s.host.Step();
        Assert.True(PlayerPref.IsGamePause);
    }
}

public class BriefingReportTests
{
    [Fact]
    public void With_the_kills_done_the_objective_banner_reminds_while_extra_objectives_remain()
    {
        var b = new BriefingScene(3, fromMenu: false);
        var manager = b.s.mission.manager;
        manager.GPMissionInfo.IsExtraItemPick = true;
        manager.GPMissionInfo.TotalExtraItemPick = 2;
        // Outlasts the opening banner's 10 s; otherwise the check below could pass on the old
        // showing.
        b.Seconds(10.5f);
        Assert.False(b.Banners.TargetTaskUp);
        // All kills are in but only one of two extra items, so the mission cannot complete and the
        // check must bring the banner back.
        PlayerPref.KillEnemy = PlayerPref.TotalEnemy;
        PlayerPref.ExtraTask_achivement = 1;
        manager.CheckMissionCompleteCondition();
        Assert.True(b.Banners.TargetTaskUp);
    }

    [Fact]
    public void The_report_tells_the_briefing_the_flight_and_the_threats_of_a_mission()
    {
        var b = new BriefingScene(4);
        ThreatKit.Mine(new Vector3(10f, 0f, 10f));
        ThreatKit.Ammo(new Vector3(-10f, 0f, 10f));
        b.Seconds(0.2f);
        var r = new Skarnvale.Hosting.ReportValues();
        new Skarnvale.Hosting.ThreatsReport().Fill(r);
        Assert.Equal("typed", r["Briefing"]);
        Assert.Equal(true, r["BriefingUp"]);
        Assert.Equal("none", r["FlyThrough"]);
        Assert.Equal(1, r["Mines"]);
        Assert.Equal(1, r["Pickups"]);
        // Null stands for no banner: the objective text is reported only while the banner is up.
        Assert.Null(r["TargetBanner"]);
        SceneObject.FindFirst<SkipBriefing>().Skip();
        b.Seconds(0.1f);
        new Skarnvale.Hosting.ThreatsReport().Fill(r);
        // The short view and the missing fire button already apply while the flight waits, before
        // it moves.
        Assert.Equal("waiting", r["FlyThrough"]);
        Assert.Equal(5f, r["FarClip"]);
        Assert.Equal(false, r["FireButton"]);
        Assert.Equal(PlayerPref.MissionTask, r["TargetBanner"]);
    }
}
