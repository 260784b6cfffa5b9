/*
 * Turns the quest book's state into index-aligned arrays, entry i for quest i, and passes them
 * with the ready count to the caller's callback. It recalculates nothing, so unclaimed quests show
 * the progress QuestBook.Refresh last saved.
 */
using Skarnvale.Engine;
using Skarnvale.Profile;

namespace Skarnvale.Quests;

/// <summary>What the exit report says of the quests, in a mission or where a quest screen is.</summary>
public static class QuestReport
{
    public static void Fill(Action<string, object> report)
    {
        if (!GameHost.HasCurrent) return;
        if (SceneObject.Find("GP_Manager") == null && SceneObject.FindAll<Quest>(includeInactive: true).Length == 0) return;
        var state = new string[QuestBook.Count];
        var progress = new int[QuestBook.Count];
        var targets = new int[QuestBook.Count];
        var rewards = new int[QuestBook.Count];
        for (int i = 0; i < QuestBook.Count; i++)
        {
            state[i] = QuestBook.State(i) switch
            {
                QuestState.Open => "open", QuestState.Ready => "ready", QuestState.Claimed => "claimed", _ => "none",
            };
            // Only the upper end is capped, so 250 is reported as 100 while a claimed quest comes
            // out as -10; a quest that is not offered gives 0.
            progress[i] = QuestBook.Offered(i) ? QuestBook.ShownPercentage(i) : 0;
            targets[i] = QuestBook.Target(i);
            rewards[i] = QuestBook.Medal(i);
        }
        report("QuestState", state);
        report("QuestProgress", progress);
        report("QuestTargets", targets);
        report("QuestRewards", rewards);
        report("TotalQuest", PlayerPref.TotalQuest);
    }
}
