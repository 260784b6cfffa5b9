/*
 * Covers what the menu does around its screens: first-run values, statistics, counter runs,
 * sharing, links, tutorial purchases and quest claims. Each test builds a `MenuFixture`, whose
 * callback writes the saved profile before the menu scene starts, because start-up reads that
 * profile and fills in missing values. Actions go through pointer clicks or direct calls on
 * `MM_manager`, and results are read from the store, the static `PlayerPref` and the texts on
 * screen. Counters reach their balance over several frames, so their text is checked only after
 * `FinishCounters` or enough steps.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Menu;
using Skarnvale.Mission;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Menu;

/// <summary>The menu's start-up, its counters, the statistics screen, sharing and the counter runs.</summary>
public class MenuStartTests
{
    [Fact]
    public void A_fresh_profile_gets_its_first_run_values_and_shows_zero_balances()
    {
        var f = new MenuFixture();
        Assert.Equal(1, MenuFixture.Int(ProfileKeys.TutotialComplete));
        Assert.Equal((0, 1), (MenuFixture.Int(ProfileKeys.Primary), MenuFixture.Int(ProfileKeys.Secandary)));
        Assert.Equal((0, 1), (PlayerPref.primarygun, PlayerPref.secondarygun));
        // Guns 0 and 1 are marked as owned, matching the primary and secondary slots set above, so
        // a new player never starts with a gun that is not theirs.
        Assert.Equal((1, 1), (MenuFixture.Int(ProfileKeys.IsGunBuyed(0)), MenuFixture.Int(ProfileKeys.IsGunBuyed(1))));
        Assert.Equal(1, MenuFixture.Int(ProfileKeys.Total_unlock_levels));
        Assert.All(Enumerable.Range(0, MissionTable.Count), i => Assert.Equal(2, MenuFixture.Int(ProfileKeys.Star(i))));
        Assert.Equal(("0", "0"), (f.m.OBMenu.TxtCash.text, f.m.OBMenu.TxtMedal.text));
        Assert.Equal("Menu", f.a.status);
        Assert.True(f.Shown(f.a.MainMenu));
        Assert.Equal(1f, Engine.Audio.AudioListener.volume);
    }

    [Fact]
    public void A_saved_primary_gun_is_kept_and_a_missing_secondary_reads_zero()
    {
        // The fixture is not kept: building it runs the menu's start-up, and the checks read only
        // static state.
        new MenuFixture(p => { p.SetInt(ProfileKeys.Primary, 3); p.SetInt(ProfileKeys.TotalDoller, 75); p.SetInt(ProfileKeys.TotalGarnade, 4); });
        Assert.Equal((3, 0), (PlayerPref.primarygun, PlayerPref.secondarygun));
        // With a primary already saved, start-up does not write the first-run pair. The secondary
        // key therefore stays absent and reads as 0, not as the first-run value 1.
        Assert.False(Store.HasKey(ProfileKeys.Secandary));
        // Grenades have one source: the shared state, loaded from the profile.
        Assert.Equal(4, PlayerPref.TotalGrenade);
        Assert.Equal(4, MM_manager.TotalGrenade);
        Assert.Equal(75, PlayerPref.TotalDoller);
    }

    /// <summary>
    /// Seconds are rounded to a whole number before they are split into minutes and seconds. 125.7
    /// becomes 126, shown as 02:06, and 119.6 becomes 120, shown as 02:00. Minutes are not carried
    /// into hours, so 6000 seconds reads 100:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(125.7f, "02:06")]
    [InlineData(119.6f, "02:00")]   // never "01:60"
    [InlineData(59.5f, "01:00")]
    [InlineData(3599.4f, "59:59")]
    [InlineData(6000f, "100:00")]
    public void The_statistics_screen_shows_the_saved_totals_and_whole_minutes_and_seconds(float seconds, string shown)
    {
        var f = new MenuFixture(p =>
        {
            p.SetFloat(ProfileKeys.TotalTimePlayed, seconds);
            p.SetInt(ProfileKeys.TotalEnemiesKillsInAllMissions, 42);
            p.SetInt(ProfileKeys.TotalHeadShot, 7);
            p.SetInt(ProfileKeys.TotalMedal, 9);
        });
        f.Click("MenuToScore");
        f.Settle();
        Assert.Equal("Score", f.a.status);
        var s = f.m.OBScore;
        // No cash was saved, so its "0" also shows that a missing total is displayed as zero and
        // not left blank.
        Assert.Equal((shown, "42", "7", "9", "0"), (s.TxtTotalTime.text, s.TxtKill.text, s.TxtHeadshot.text, s.TxtMedal.text, s.TxtCash.text));
    }

    /// <summary>
    /// The time per unit falls as the run grows: 3 units take 0.1 s each, 8 take 0.08, 15 take
    /// 0.05, 40 take 0.02, 100 take 0.01, 150 take 0.005 and 1000 take 0.002. A longer run can thus
    /// be quicker: 150 units need 0.75 s and 100 units a full second.
    /// </summary>
    [Theory]
    [InlineData(3, 0.3f)]
    [InlineData(8, 0.64f)]
    [InlineData(15, 0.75f)]
    [InlineData(40, 0.8f)]
    [InlineData(100, 1f)]
    [InlineData(150, 0.75f)]
    [InlineData(1000, 2f)]
    public void A_counter_run_takes_the_seconds_its_size_asks_for(int units, float seconds)
    {
        var f = new MenuFixture();
        var t = f.m.animation_number(100, 100 + units, nameof(MM_manager.shopCashAnaimation));
        Assert.Equal(seconds, t.Duration, 3);
    }

    [Fact]
    public void A_second_run_on_a_counter_replaces_the_first_and_the_counter_ends_on_the_last_balance()
    {
        var f = new MenuFixture();
        f.OpenArmoury();
        f.m.animation_number(100, 70, nameof(MM_manager.shopCashAnaimation));
        // Five frames are well inside the first run, since 30 units take more than half a second
        // at any of the rates tested above for small sizes. The second run therefore interrupts
        // one that is still counting.
        f.host.Step(5);
        Assert.True(f.m.counting.isPlaying);
        f.m.animation_number(70, 40, nameof(MM_manager.shopCashAnaimation));
        // One running counter, not two, proves the replacement. Two runs on the same text would
        // overwrite each other, and the one finishing last would decide the number shown.
        Assert.Equal(1, f.m.RunningCounters);
        f.FinishCounters();
        // Long after the first run would have ended, the counter still shows the last balance.
        f.host.Step(90);
        Assert.Equal("40", f.m.OBWeapon.TxtTotalDaller.text);
        Assert.False(f.m.counting.isPlaying);
    }

    [Fact]
    public void Sharing_copies_the_game_name_and_text_and_says_so_for_a_while()
    {
        var f = new MenuFixture();
        f.Click("ShareLink");
        Assert.Equal("Skarnvale", App.LastShare.subject);
        Assert.False(string.IsNullOrEmpty(App.LastShare.body));
        Assert.True(f.Shown(f.m.shareNotice.SceneObject));
        Assert.Equal("Copied to clipboard", f.m.shareNotice.text);
        // At 60 steps to the second this is a little over three seconds, long enough for the
        // notice to have gone.
        f.host.Step(200);
        Assert.False(f.Shown(f.m.shareNotice.SceneObject));
    }

    [Theory]
    [InlineData("Rate", true)]
    [InlineData("MoreGames", true)]
    public void The_store_links_open_web_addresses(string button, bool opened)
    {
        var f = new MenuFixture();
        f.Click(button);
        Assert.Equal(opened, App.LastOpenedUrl?.StartsWith("https://") == true);
        // An address that is not a web one must not be opened. The last opened address stays the
        // `https` one from the click, which is what the next line checks.
        f.m.openurl("file:///etc/passwd");
        Assert.StartsWith("https://", App.LastOpenedUrl);
    }

    [Fact]
    public void A_claimed_quest_pays_its_medals_and_marks_it_claimed()
    {
        var f = new MenuFixture(p => p.SetInt(ProfileKeys.TotalMedal, 10));
        PlayerPref.TotalQuest = 2;
        // Builds by hand the part of a quest row that the claim reads: a child slider "No" holding
        // the quest number 3, and "Price" holding the reward of 50. `maxValue` is raised before
        // `value` is set, so that 50 lies inside the slider's range.
        var entry = new SceneObject("QuestEntry");
        foreach (var (name, v) in new[] { ("No", 3f), ("Price", 50f) })
        {
            var o = SceneObject.Create(name, entry.Transform);
            o.AddComponent<Engine.UI.UISlider>(s => { s.maxValue = 1000f; s.value = v; });
        }
        f.m.QuestTaskComplete(entry);
        Assert.Equal(1, MenuFixture.Int(ProfileKeys.TaskCompleted(3)));
        Assert.Equal(-30, MenuFixture.Int(ProfileKeys.TempPercentage(3)));
        // The saved 10 medals plus the price of 50 make 60. The store holds the new total at once,
        // while the counter on screen needs `FinishCounters` to arrive there.
        Assert.Equal(60, MenuFixture.Int(ProfileKeys.TotalMedal));
        Assert.Equal(1, PlayerPref.TotalQuest);
        Assert.Equal("01", f.m.TextTotalQuest.text);
        f.FinishCounters();
        Assert.Equal("60", f.m.OBQuest.TxtMedal.text);
    }

    [Theory]
    [InlineData(nameof(MM_manager.Tutorial_Gun1), ProfileKeys.TotalDoller, 150, 50)]
    [InlineData(nameof(MM_manager.Tutorial_Gun1), ProfileKeys.TotalDoller, 99, 99)]  // refused, never below 0
    [InlineData(nameof(MM_manager.Tutorial_Gun2), ProfileKeys.TotalMedal, 100, 0)]
    [InlineData(nameof(MM_manager.Tutorial_Gun2), ProfileKeys.TotalMedal, 20, 20)]
    public void The_tutorial_purchases_pay_one_hundred_only_when_the_balance_covers_it(string step, string key, int before, int after)
    {
        var f = new MenuFixture(p => p.SetInt(key, before));
        // The step is called by the name given in the test data. `nameof` there keeps the names
        // tied to the methods through a rename, and the methods must stay public and without
        // parameters for this lookup to work.
        typeof(MM_manager).GetMethod(step)!.Invoke(f.m, null);
        Assert.Equal(after, MenuFixture.Int(key));
    }

    /// <summary>
    /// Level 1 lasts as long as level 0, 15 seconds. Above that the tested levels follow 5 seconds
    /// per level: 20 at level 2 and 30 at level 4.
    /// </summary>
    [Theory]
    [InlineData(0, 15f)]
    [InlineData(1, 15f)]
    [InlineData(2, 20f)]
    [InlineData(4, 30f)]
    public void Armour_lasts_longer_at_each_level_bought(int level, float seconds) =>
        Assert.Equal(seconds, GP_manager.ArmorSeconds(level));
}

/// <summary>The quest screen's rows in the menu: filled when it opens, a ready quest claimed from its row.</summary>
public class MenuQuestTests
{
    [Fact]
    public void A_ready_quest_is_claimed_from_its_row_and_every_medal_counter_ends_on_the_new_balance()
    {
        var f = new MenuFixture(p => { p.SetInt(ProfileKeys.TotalEnemiesKillsInAllMissions, 100_000); p.SetInt(ProfileKeys.TotalMedal, 5); });
        // The count is read before any claim. The 100,000 kills in the profile make at least one
        // quest ready, and the test compares with this number instead of fixing how many there
        // are.
        int ready = PlayerPref.TotalQuest;
        Assert.True(ready > 0);
        Assert.Equal(ready.ToString("00"), f.m.TextTotalQuest.text);
        f.Click("MenuToQuest");
        f.Settle();
        var row = f.m.quests.Transform.Find(Skarnvale.Quests.Quest.RowName(0)).SceneObject;
        Assert.True(row.ActiveSelf);
        Assert.True(row.Transform.Find("Claim").SceneObject.ActiveSelf);
        f.Click(Skarnvale.Quests.Quest.RowName(0) + "/Claim");
        int medals = MenuFixture.Int(ProfileKeys.TotalMedal);
        // The size of the reward is left open here. The counters are compared with the stored
        // balance, so a changed reward does not break the test.
        Assert.True(medals > 5);
        Assert.Equal(ready - 1, PlayerPref.TotalQuest);
        Assert.Equal((ready - 1).ToString("00"), f.m.TextTotalQuest.text);
        f.FinishCounters();
        Assert.Equal(medals.ToString(), f.m.OBQuest.TxtMedal.text);
        f.Back();
        f.Settle();
        Assert.Equal(medals.ToString(), f.m.OBMenu.TxtMedal.text);
    }
}
