/*
 * Checks the key and value report of a mission in three states: playing, paused and lost. Report()
 * collects what MissionReport.Fill hands to its callback, and each call takes a fresh snapshot.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Objectives;
using Skarnvale.Profile;
using Skarnvale.Tests.Mission;

namespace Skarnvale.Tests.Objectives;

public class MissionReportTests
{
    static Dictionary<string, object> Report()
    {
        var r = new Dictionary<string, object>();
        MissionReport.Fill((k, v) => r[k] = v);
        return r;
    }

    [Fact]
    public void The_report_says_how_the_mission_stands_and_what_its_objectives_show()
    {
        var m = new MissionFixture(timeLimitMinutes: 5);
        PlayerPref.TotalEnemy = 1;
        ObjectiveModels.Bomb("TimeBomb1", new Vector3(0f, 0f, 30f), 0f);
        var computer = ObjectiveModels.Computer("Computer1", new Vector3(5f, 0f, 30f), 0f);
        var hostage = ObjectiveModels.Hostage("Hostage1", new Vector3(-5f, 0f, 30f), 0f);
        m.host.StepSeconds(10f);
        var r = Report();
        Assert.Equal("playing", r["Outcome"]);
        // Ten seconds off the limit of 5 minutes leave 04:50.
        Assert.Equal(new object[] { "04:50" }, r["Bombs"]);
        Assert.Equal(0, r["Computers"]);
        // The reward stays null until the mission has ended.
        Assert.Null(r["Reward"]);
        Assert.Empty((object[])r["AdRequests"]);

        m.manager.PauseAndShow();
        Assert.Equal("paused", Report()["Outcome"]);
        m.manager.ResumeAndHide();
        computer.FireAtComputer();
        hostage.Die();
        // The hostage's death ends the mission after two seconds, so 2.1 s reach the screen and
        // its freeze.
        m.host.StepSeconds(2.1f);
        r = Report();
        // No enemy was killed, so the reward is the bare 12; the 1 is the computer destroyed
        // above.
        Assert.Equal(("gameover", 12, 1, 0f), (r["Outcome"], r["Reward"], r["Computers"], r["TimeScale"]));
        var hostages = ((KeyValuePair<string, object>[])r["Hostages"]).ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal((0, 1), (hostages["captive"], hostages["dead"]));
        Assert.Equal(1, r["ExtraTask_achivement"]);
    }
}
