/*
 * Checks the quest book and the screen that lists it. Statistics are written to the store,
 * QuestBook.Refresh turns them into saved percentages and a count of ready quests, and Percentage,
 * State, Items and Claim are then read against that result, so a refresh must come between a
 * changed statistic and its check. A quest number is tier * 10 + column: the column gives the kind
 * of goal, the tier its size. The last tests build the screen's object tree by hand and save the
 * longest kill through GP_manager.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Engine.UI;
using Skarnvale.Profile;
using Skarnvale.Quests;

namespace Skarnvale.Tests.Quests;

public class QuestTests
{
    /// <summary>
    /// Runs before every test case, as xUnit makes a new instance for each: store and player state
    /// are static and would otherwise carry over from the case before.
    /// </summary>
    public QuestTests()
    {
        GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
    }

    /// <summary>
    /// The numbers read as tier and column: 42 is tier 4 of the mission column, so mission 5. The
    /// gun columns 5 to 7 change guns at tier 5: 35 is still the shotgun, 55 already the M4.
    /// </summary>
    [Theory]
    [InlineData(0, "Kill 10 Enemyies")]
    [InlineData(1, "Loyalty Bonus  5(MINUTE)")]
    [InlineData(2, "Clear Mission 1")]
    [InlineData(42, "Clear Mission 5")]
    [InlineData(13, "10 HeadShots")]
    [InlineData(4, "Sniper [5] Kills")]
    [InlineData(35, "Shotgun [60] Kills")]
    [InlineData(55, "M4 [10] Kills")]
    [InlineData(66, "M1911 [30] Kills")]   // the store's name for the pistol
    [InlineData(77, "FNP [60] Kills")]
    [InlineData(99, "DISTANCE SHOT 500(METERS)")]
    public void Quest_texts_name_the_goal_and_the_store_s_guns(int quest, string text) =>
        Assert.Equal(text, QuestBook.Task(quest));

    [Fact]
    public void Goals_and_rewards_rise_with_the_tier_in_every_column()
    {
        for (int column = 0; column < 10; column++)
            for (int tier = 1; tier < 10; tier++)
            {
                int i = tier * 10 + column;
                // The quest ten lower is the same column one tier down, which is why the tier loop
                // starts at 1.
                Assert.True(QuestBook.Medal(i) > QuestBook.Medal(i - 10));
                // The per-gun columns start again at the second gun's first tier.
                bool newGun = column is 5 or 6 or 7 && tier == 5;
                // Mission quests have no rising target to compare. The "or" pattern binds before
                // &&, so newGun needs both a gun column and tier 5: quest 55 asks for 10 M4 kills
                // and is not held against quest 45.
                if (QuestBook.Mission(i) == 0 && !newGun) Assert.True(QuestBook.Target(i) > QuestBook.Target(i - 10), $"quest {i}");
            }
    }

    /// <summary>Sets one statistic, works the quests out, and reads quest <paramref name="quest"/>.</summary>
    [Theory]
    [InlineData("kills", 5, 0, 50, QuestState.Open)]
    [InlineData("kills", 10, 0, 100, QuestState.Ready)]
    [InlineData("kills", 20, 0, 200, QuestState.Ready)]          // saved uncapped...
    [InlineData("minutes", 3599, 1, 1180, QuestState.Ready)]     // 59 min 59 s is 59 whole minutes
    [InlineData("minutes", 3599, 11, 393, QuestState.Ready)]
    [InlineData("minutes", 3599, 51, 32, QuestState.Open)]
    [InlineData("heads", 5, 13, 50, QuestState.Open)]
    [InlineData("FNP", 30, 77, 50, QuestState.Open)]
    [InlineData("M1911", 10, 56, 100, QuestState.Ready)]
    [InlineData("distance", 15, 9, 50, QuestState.Open)]
    public void Progress_follows_the_lifetime_statistics(string statistic, int value, int quest, int percent, QuestState state)
    {
        // A statistic not named here is taken as a weapon name and counted as kills with that gun,
        // as for "FNP" and "M1911".
        switch (statistic)
        {
            case "kills": Store.SetInt(ProfileKeys.TotalEnemiesKillsInAllMissions, value); break;
            case "minutes": Store.SetFloat(ProfileKeys.TotalTimePlayed, value); break;
            case "heads": Store.SetInt(ProfileKeys.TotalHeadShot, value); break;
            case "distance": Store.SetInt(ProfileKeys.TotalDistanceShot, value); break;
            default: Store.SetInt(ProfileKeys.TotalEnemiesKillsByWeapon(statistic), value); break;
        }
        QuestBook.Refresh();
        // Percentages are cut to whole numbers: 59 minutes of 15 are 393.3 and read 393, 59 of 180
        // are 32.8 and read 32.
        Assert.Equal(percent, QuestBook.Percentage(quest));
        Assert.Equal(Math.Min(percent, 100), QuestBook.ShownPercentage(quest));   // ... and shown at most 100 %
        Assert.Equal(state, QuestBook.State(quest));
    }

    [Fact]
    public void Clear_mission_quests_wait_for_the_mission_to_be_completed_and_missions_the_game_lacks_are_not_offered()
    {
        Store.SetInt(ProfileKeys.TotalEnemyInMission(1), 9);
        Store.SetInt(ProfileKeys.TotalEnemiesKillInMission(1), 7);
        QuestBook.Refresh();
        // 7 of 9 kills are 77.8 %, cut to 77.
        Assert.Equal(77, QuestBook.Percentage(2));

        Store.SetInt(ProfileKeys.TotalEnemiesKillInMission(1), 12);
        QuestBook.Refresh();
        // 12 of 9 would be 133 %, but without the completed flag the figure is held at 99, one
        // short of ready.
        Assert.Equal(99, QuestBook.Percentage(2));   // every enemy dead, yet the mission not completed
        Assert.Equal(QuestState.Open, QuestBook.State(2));
        Store.SetInt(ProfileKeys.MissionCompleted(1), 1);
        QuestBook.Refresh();
        Assert.Equal(QuestState.Ready, QuestBook.State(2));

        // A mission never played keeps its last saved progress.
        Store.SetInt(ProfileKeys.TempPercentage(12), 40);
        QuestBook.Refresh();
        // Quest 12 is for mission 2, which has no enemy total in the store, so there is nothing to
        // work a new figure out from.
        Assert.Equal(40, QuestBook.Percentage(12));

        // Missions 6 to 20 do not exist: their quests are neither offered, counted nor listed.
        Store.SetInt(ProfileKeys.TempPercentage(52), 500);
        Store.SetInt(ProfileKeys.TempPercentage(8), 500);
        // Only quest 2 counts. Quests 52 and 8 hold 500 % in the store and would make it three if
        // they were let in.
        Assert.Equal(1, QuestBook.Refresh());
        Assert.Equal(QuestState.None, QuestBook.State(52));
        Assert.Equal(QuestState.None, QuestBook.State(8));
        // 100 quests less the 15 for missions 6 to 20.
        Assert.Equal(85, QuestBook.Items().Count);
        Assert.DoesNotContain(QuestBook.Items(), q => q.No == 52 || q.No == 8);
    }

    [Fact]
    public void A_ready_quest_is_paid_once_and_the_ready_count_never_goes_below_zero()
    {
        Store.SetInt(ProfileKeys.TotalEnemiesKillsInAllMissions, 10);
        Store.SetInt(ProfileKeys.TotalMedal, 7);
        Assert.Equal(1, QuestBook.Refresh());
        // Quest 10 wants 20 kills and stands at 50 %, so the claim returns 0 and leaves the medals
        // alone.
        Assert.Equal(0, QuestBook.Claim(10));   // in progress: nothing
        Assert.Equal(2, QuestBook.Claim(0));
        Assert.Equal(9, Store.GetInt(ProfileKeys.TotalMedal));
        // The claim writes the new total, 7 + 2, to the store and to the static copy; the two must
        // stay equal.
        Assert.Equal(9, PlayerPref.TotalMedal);
        Assert.Equal(QuestState.Claimed, QuestBook.State(0));
        Assert.Equal(0, PlayerPref.TotalQuest);
        Assert.Equal(0, QuestBook.Claim(0));    // a second press pays nothing
        Assert.Equal(9, Store.GetInt(ProfileKeys.TotalMedal));
        // Still 0 and not -1: a refused claim does not lower the count.
        Assert.Equal(0, PlayerPref.TotalQuest);
        // Claimed stays claimed, however the statistics grow, and sorts last.
        Store.SetInt(ProfileKeys.TotalEnemiesKillsInAllMissions, 1000);
        QuestBook.Refresh();
        Assert.Equal(QuestState.Claimed, QuestBook.State(0));
        // At 1000 kills quest 0 is far above its goal, so only the claimed state can put it at the
        // end of the list.
        Assert.Equal(0, QuestBook.Items()[^1].No);
    }

    /// <summary>
    /// Builds one row with the child names the screen looks up. The first three parts are only
    /// switched on and off and need no component, the next three carry text, and the slider runs
    /// from 0 to 100 to take a percentage as it is.
    /// </summary>
    static SceneObject Row(Transform parent, int n)
    {
        var row = new SceneObject(Quest.RowName(n));
        row.Transform.SetParent(parent, false);
        foreach (var part in new[] { "Completed", "GOOD", "Claim" }) new SceneObject(part).Transform.SetParent(row.Transform, false);
        foreach (var part in new[] { "Txt_percent", "Text_medal", "Task" })
        {
            var o = new SceneObject(part);
            o.Transform.SetParent(row.Transform, false);
            o.AddComponent<UIText>();
        }
        var slider = new SceneObject("slider_percentage");
        slider.Transform.SetParent(row.Transform, false);
        slider.AddComponent<UISlider>(s => { s.minValue = 0f; s.maxValue = 100f; });
        return row;
    }

    [Fact]
    public void The_screen_lists_quests_best_first_in_rows_found_by_name_and_claims_from_a_row()
    {
        Store.SetInt(ProfileKeys.TotalEnemiesKillsInAllMissions, 30);   // quest 0 ready (300 %), quest 10 ready, quest 20 at 60 %
        var screen = new SceneObject("Quest");
        // Rows out of order in the hierarchy still take their places by name.
        var rows = new[] { 2, 0, 1 }.Select(n => Row(screen.Transform, n)).ToList();
        // Makes up 100 rows, more than the 85 quests on offer, so that some are left over to be
        // hidden.
        for (int n = 3; n < 100; n++) Row(screen.Transform, n);
        var count = new SceneObject("count").AddComponent<UIText>();
        var quests = screen.AddComponent<Quest>(q => q.TextTotalQuest = count);
        GameHost.Current.Step();
        // The count is shown with two digits: "02", and "01" after the claim.
        Assert.Equal("02", count.text);

        quests.resetQuest();
        var first = screen.Transform.Find(Quest.RowName(0)).SceneObject;
        Assert.Equal("Kill 10 Enemyies", first.Transform.Find("Task").SceneObject.GetComponent<UIText>().text);
        // Saved as 300 % and shown capped. Quest 0 still comes before quest 10, which stands at
        // 150 %.
        Assert.Equal("100%", first.Transform.Find("Txt_percent").SceneObject.GetComponent<UIText>().text);
        Assert.True(first.Transform.Find("Claim").SceneObject.ActiveSelf);
        Assert.False(first.Transform.Find("slider_percentage").SceneObject.ActiveSelf);
        var third = screen.Transform.Find(Quest.RowName(2)).SceneObject;
        Assert.Equal("Kill 50 Enemyies", third.Transform.Find("Task").SceneObject.GetComponent<UIText>().text);
        // Quest 20 has 30 of 50 kills, so it is unfinished and has no claim button.
        Assert.Equal("60%", third.Transform.Find("Txt_percent").SceneObject.GetComponent<UIText>().text);
        Assert.False(third.Transform.Find("Claim").SceneObject.ActiveSelf);
        // 85 quests are offered: the rows after them are hidden.
        Assert.False(screen.Transform.Find(Quest.RowName(85)).SceneObject.ActiveSelf);

        // Quest 0 is a valid number, so -1 stands for an event that has not been raised.
        int paidFor = -1;
        quests.Claimed += (no, medals) => paidFor = no;
        // Row adds no QuestRow, so the component found here was put on while the screen set itself
        // up.
        first.GetComponent<QuestRow>().QuestTaskComplete();
        Assert.Equal(0, paidFor);
        Assert.Equal("01", count.text);
        // The rows were filled again: the claimed quest went to the end, marked.
        var last = screen.Transform.Find(Quest.RowName(84)).SceneObject;
        // Row 84 is the last of the 85 filled ones. A row's name gives its place on the screen,
        // its No the quest it shows at the moment.
        Assert.Equal(0, last.GetComponent<QuestRow>().No);
        Assert.True(last.Transform.Find("GOOD").SceneObject.ActiveSelf);
        Assert.False(last.Transform.Find("Claim").SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_longest_kill_is_kept_in_whole_metres_and_never_lowered()
    {
        var manager = new SceneObject("GP_Manager").AddComponent<Skarnvale.Mission.GP_manager>();
        manager.SaveTotalDistanceShot(64.9f);
        manager.SaveTotalDistanceShot(30f);
        manager.SaveTotalDistanceShot(float.NaN);
        // 64.9 is cut, not rounded; the shorter 30 and the NaN both leave the 64 in place.
        Assert.Equal(64, Store.GetInt(ProfileKeys.TotalDistanceShot));
    }
}
