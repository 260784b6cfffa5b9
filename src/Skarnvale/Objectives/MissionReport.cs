/*
 * Hands the exit report a snapshot of the mission as name and value pairs, through the callback it
 * is given. Fill needs a running host and a GP_manager on "GP_Manager", and reports nothing
 * without them. The profile and mission values go first, then an entry for each kind of objective
 * the active scene holds.
 */
using Skarnvale.Ads;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Mission;
using Skarnvale.Profile;

namespace Skarnvale.Objectives;

/// <summary>What the exit report says of the mission: its texts, how it stands, the reward, the clock, the unlocks,
/// the ads asked for, and each kind of objective.</summary>
public static class MissionReport
{
    public static void Fill(Action<string, object> report)
    {
        if (!GameHost.HasCurrent) return;
        var manager = SceneObject.Find("GP_Manager")?.GetComponent<GP_manager>();
        if (manager == null) return;
        report("UnlockedLevels", Store.GetInt(ProfileKeys.Total_unlock_levels));
        report("AdRequests", AdsManager.Instance?.ReportList() ?? Array.Empty<object>());
        report("MissionName", PlayerPref.MissionName);
        report("MissionTask", PlayerPref.MissionTask);
        report("ExtraTask_achivement", PlayerPref.ExtraTask_achivement);
        report("TotalExtraTask", PlayerPref.TotalExtraTask);
        // The pause flag is read only while the mission is neither completed nor over, so a win
        // during a pause still says "completed".
        report("Outcome", manager.Outcome switch
        {
            MissionOutcome.Completed => "completed",
            MissionOutcome.GameOver => "gameover",
            _ => PlayerPref.IsGamePause ? "paused" : "playing",
        });
        report("Reward", manager.RewardPaid);
        report("TimeScale", Time.TimeScale);
        report("ClockRed", manager.ClockIsRed);

        var scene = GameHost.Current.Scenes.ActiveScene;
        var bombs = scene.FindAll<TimeBomb>(includeInactive: true);
        // Each entry is the display's text at this moment: a time such as "04:10", "STOP" once
        // defused, then empty two seconds later.
        if (bombs.Length > 0) report("Bombs", bombs.Select(b => (object)b.DisplayText).ToArray());
        var computers = scene.FindAll<ComputerDestroy>(includeInactive: true);
        if (computers.Length > 0) report("Computers", computers.Count(c => c.Firecomplete));
        var hostages = scene.FindAll<Hostage>(includeInactive: true);
        if (hostages.Length > 0)
        {
            int Count(string state) => hostages.Count(h => h.State == state);
            report("Hostages", new KeyValuePair<string, object>[]
            {
                new("captive", Count("captive")), new("freed", Count("freed")), new("safe", Count("safe")), new("dead", Count("dead")),
            });
        }
        // The index starts at 0, so it equals the number of areas cleared: 1 means the first is
        // done.
        var areas = manager.GetComponent<Target>();
        if (areas != null) report("CurrentArea", areas.currentArea);
    }
}
