/*
 * Walks through the real menu as a player would, with the pointer, the back key, the arrows and
 * Enter. `MenuFixture` supplies the scene and a prepared profile; clicks wait for sliding panels
 * to settle, then press the widget's centre, so a widget covered by another gets nothing. The
 * tests compare three things that must agree: the `status` string, the panels that are visible and
 * the topmost dialog. Mission tiles are also checked against the unlock count, the available
 * scenes and the shared `PlayerPref` state.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.UI;
using Skarnvale.Menu;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Menu;

/// <summary>The screens: every transition, the back key's table, dialogs on top of screens, the mission tiles.</summary>
public class ScreensTests
{
    [Theory]
    [InlineData("MenuToLevelSelection", "Levelselection", "LevelSelection", false)]
    [InlineData("MenuToShop", "Shop", "Shop", false)]
    [InlineData("MenuToScore", "Score", "Score", true)]
    [InlineData("MenuToStore", "Store", "Store", true)]
    [InlineData("MenuToQuest", "Quest", "Quest", true)]
    [InlineData("MenuToSetting", "setting", "Setting", true)]
    public void Each_screen_slides_in_and_the_back_key_brings_the_main_screen_back(string button, string status, string panel, bool putsOutFire)
    {
        var f = new MenuFixture();
        f.Click(button);
        f.Settle();
        Assert.Equal(status, f.a.status);
        // The panel is looked up by field name from the test data, so renaming one of these public
        // fields makes the lookup fail only when the test runs.
        var screen = (SceneObject)typeof(MM_Animation).GetField(panel)!.GetValue(f.a);
        Assert.True(f.Shown(screen));
        Assert.False(f.Shown(f.a.MainMenu));
        // The screens with a full backing put the barrel out while they are up.
        Assert.Equal(!putsOutFire, f.Shown(f.a.Fire));
        f.Back();
        f.Settle();
        Assert.Equal("Menu", f.a.status);
        Assert.True(f.Shown(f.a.MainMenu));
        Assert.False(f.Shown(screen));
        Assert.True(f.Shown(f.a.Fire));
        Assert.False(f.Shown(f.m.OBMenu.Gun_modal));
        Assert.Null(f.Dialog);

        // The same screen left by its own back button.
        f.Click(button);
        f.Settle();
        // Button names are built from the panel's name and not from the status, since the two can
        // differ in case: status "setting" belongs to panel "Setting" and its button
        // "SettingToMenu".
        f.Click(status == "Shop" ? "ShopToMenu" : panel + "ToMenu");
        f.Settle();
        Assert.Equal("Menu", f.a.status);
        Assert.True(f.Shown(f.a.Fire));
        Assert.False(f.Shown(f.m.OBMenu.Gun_modal));
    }

    [Fact]
    public void The_back_key_on_the_main_screen_asks_to_quit_and_closes_the_question_again()
    {
        var f = new MenuFixture();
        // The back key is a toggle here: the first press opens the question and the second closes
        // it without quitting. The button's route is then tried with both answers, and only Yes
        // may set `QuitRequested`.
        f.Back();
        Assert.Equal("Exit_window", f.Dialog);
        f.Back();
        Assert.Null(f.Dialog);
        Assert.Equal("Menu", f.a.status);
        f.Click("Exit");
        f.Click("Exit_window/Panel/No");
        Assert.False(App.QuitRequested);
        f.Click("Exit");
        f.Click("Exit_window/Panel/Yes");
        Assert.True(App.QuitRequested);
    }

    [Fact]
    public void The_back_key_closes_the_topmost_dialog_first_and_leaving_a_screen_closes_its_dialogs()
    {
        var f = new MenuFixture(p => p.SetInt(ProfileKeys.TotalDoller, 500));
        f.OpenArmoury();
        f.Click("GunPanel 2");
        f.Click("Buy");
        f.m.LOfMondy("Cash");           // a notice over the purchase dialog
        // The fixture is offline by default, which is why the notice is the `Cash_withoutnet` one.
        Assert.Equal("LOfMondy/Cash_withoutnet", f.Dialog);
        f.Back();
        Assert.Equal("SWantoBuyGun", f.Dialog);
        Assert.Equal("Shop", f.a.status);
        // Off to the supplies screen with the dialog up: it does not follow.
        f.m.ShoptoStores();
        f.a.ShopToStore();
        f.Settle();
        Assert.Null(f.Dialog);
        Assert.Equal("Store", f.a.status);
        Assert.False(f.Shown(f.m.OBMenu.Gun_modal));
        f.Back();
        f.Settle();
        Assert.Equal("Menu", f.a.status);
        // A covered widget gets nothing: with a dialog's veil up the gun list under it is not pressed.
        f.OpenArmoury();
        f.Click("upgrade");
        Assert.Equal("SWantoUpgradeGun", f.Dialog);
        // The click is aimed at the centre of the covered panel. `Gun_Num` staying 0 shows that
        // the dialog took the press and the selection did not move to gun 3.
        f.Click("GunPanel 3");
        Assert.Equal(0, MM_manager.Gun_Num);
    }

    [Fact]
    public void The_counters_on_every_screen_show_the_saved_balance_after_a_purchase()
    {
        var f = new MenuFixture(p => p.SetInt(ProfileKeys.TotalDoller, 100));
        f.OpenArmoury();
        f.Click("GunPanel 2");
        f.Click("Buy");
        f.Click("SWantoBuyGun/Panel/Yes");
        f.FinishCounters();
        // The expected balance is worked out from the catalogue, so the test still follows a
        // change of price as long as 100 covers it.
        string left = (100 - StoreCatalogue.Guns[2].Price).ToString();
        Assert.Equal(left, f.m.OBWeapon.TxtTotalDaller.text);
        f.Click("ShopToStore");
        f.Settle();
        Assert.Equal(left, f.m.OBStore.TxtCash.text);
        f.Back();
        f.Settle();
        Assert.Equal(left, f.m.OBMenu.TxtCash.text);
        // The quest screen was never opened, yet its counter must already hold the new balance.
        Assert.Equal(left, f.m.OBQuest.TxtCash.text);
    }

    [Theory]
    [InlineData(1, 5, new[] { true, false, false, false, false })]
    [InlineData(3, 5, new[] { true, true, true, false, false })]
    [InlineData(5, 2, new[] { true, true, false, false, false })]   // unlocked but no scene yet: closed
    public void Tiles_open_up_to_the_unlocked_count_with_their_stars_and_locks(int unlocked, int scenes, bool[] open)
    {
        // Star key 1 belongs to the second tile, because stars count from 0. The other tiles keep
        // the first-run value of 2.
        var f = new MenuFixture(p => { p.SetInt(ProfileKeys.Total_unlock_levels, unlocked); p.SetInt(ProfileKeys.Star(1), 3); }, missionScenes: scenes);
        var l = f.m.OBLevelselection;
        for (int i = 0; i < open.Length; i++)
        {
            var tile = l.LevelSelectionO[i].Transform;
            Assert.Equal(!open[i], tile.Find("Lock").SceneObject.ActiveSelf);
            // A closed tile shows 0 stars whatever is saved: with one mission unlocked, the second
            // tile has 3 stars in the profile and still shows none. Once open it shows 3, and the
            // other open tiles show 2.
            int stars = open[i] ? (i == 1 ? 3 : 2) : 0;
            Assert.Same(l.Star[stars], tile.Find("Stars").SceneObject.GetComponent<Engine.UI.UIImage>().sprite);
            Assert.Equal(Skarnvale.Mission.MissionTable.Rows[i].MissionTask, tile.Find("TargetTask").SceneObject.GetComponent<Engine.UI.UIText>().text);
            Assert.Equal(open[i], f.m.IsPlayable(i + 1));
            string lockText = tile.Find("Lock/LockText").SceneObject.GetComponent<Engine.UI.UIText>().text;
            // With 5 unlocked and 2 scenes, the third tile (i = 2) is below the unlock count and
            // lacks only its scene, so it reads "COMING SOON". With 3 unlocked, the fourth (i = 3)
            // is not below the count and reads "LOCKED".
            if (!open[i]) Assert.Equal(i < unlocked ? "COMING SOON" : "LOCKED", lockText);
        }
    }

    [Fact]
    public void A_tile_starts_its_mission_once_with_the_row_in_the_shared_state_and_locked_tiles_refuse()
    {
        var f = new MenuFixture(p => p.SetInt(ProfileKeys.Total_unlock_levels, 2));
        Assert.False(Engine.UI.PanelAnimator.AutomaticAnimation);
        f.Click("MenuToLevelSelection");
        // A press where a locked tile's play button sits lands on the lock.
        var lockRect = f.m.OBLevelselection.LevelSelectionO[2].Transform.Find("Lock").SceneObject.GetComponent<Engine.UI.UIRect>().ScreenRect;
        var at = new System.Numerics.Vector2(lockRect.X + lockRect.Width / 2f, lockRect.Y + lockRect.Height - 50f);
        Engine.Input.State.SetPointer(at, true);
        f.host.Step();
        Engine.Input.State.SetPointer(at, false);
        f.host.Step();
        Assert.Null(f.m.loading);
        // Calling the method directly must be refused too, not just the press: mission 3 is beyond
        // the 2 unlocked, and 9 is beyond them as well.
        Assert.False(f.m.StartMission(3));
        Assert.False(f.m.StartMission(9));
        // Tiles are named from 0 and missions from 1, so "LevelSelectionO 1" starts mission 2.
        f.Click("LevelSelectionO 1/Play");
        Assert.NotNull(f.m.loading);
        Assert.Equal((2, 2, 12, true), (PlayerPref.MissionNo, PlayerPref.LevelNo, PlayerPref.TotalEnemy, PlayerPref.IsComeFromMenu));
        Assert.Equal(Skarnvale.Mission.MissionTable.Rows[1].MissionName, PlayerPref.MissionName);
        Assert.Same(f.m.OBLevelselection.LoadingSlder[1], PlayerPref.Menu_Loading);
        Assert.False(f.m.StartMission(1));           // one load at a time
        // Waits at most 60 frames for the load, then takes one more step so that the scene switch
        // has happened before the active scene is read.
        for (int i = 0; i < 60 && !f.m.loading.IsDone; i++) f.host.Step();
        f.host.Step();
        Assert.Equal("Mission2", f.host.Scenes.ActiveScene.Name);
        Assert.Null(PlayerPref.Menu_Loading);
        // The menu's hold on the panels' automatic slide-in ends with it.
        Assert.True(Engine.UI.PanelAnimator.AutomaticAnimation);
    }

    [Fact]
    public void Choosing_a_mission_without_loading_marks_it_and_shows_its_bar()
    {
        var f = new MenuFixture();
        // `OpenLevel` sets the mission number and shows the bar but starts no load, so `loading`
        // stays null and the menu remains the active scene.
        f.m.OpenLevel(3);
        Assert.Equal((3, 3), (PlayerPref.MissionNo, PlayerPref.LevelNo));
        Assert.True(PlayerPref.Menu_Loading.SceneObject.ActiveSelf);
        Assert.Null(f.m.loading);
        Assert.Equal("MainMenu", f.host.Scenes.ActiveScene.Name);
    }
}

/// <summary>The menu worked from the keyboard or a pad: arrows move, Enter presses, dialogs start on their safe answer.</summary>
public class MenuKeyboardTests
{
    /// <summary>
    /// The control is down for one frame and up for the next, so two calls in a row count as two
    /// separate presses and not as one long hold.
    /// </summary>
    static void Press(MenuFixture f, string control)
    {
        Input.State.SetButton(control, true);
        f.host.Step();
        Input.State.SetButton(control, false);
        f.host.Step();
    }

    [Fact]
    public void Enter_and_the_arrows_open_screens_and_a_dialog_answers_no_unless_told_otherwise()
    {
        var f = new MenuFixture();
        Assert.Equal("MenuToLevelSelection", UINavigation.Selected?.Name);
        Press(f, UINavigation.Submit);
        f.Settle();
        Assert.Equal("Levelselection", f.a.status);
        f.Back();
        f.Settle();
        // After the return from the mission list the selection is on `MenuToLevelSelection` again,
        // so a single Down reaches the shop button.
        Press(f, UINavigation.Down);
        Assert.Equal("MenuToShop", UINavigation.Selected?.Name);
        Press(f, UINavigation.Submit);
        f.Settle();
        Assert.Equal("Shop", f.a.status);
        f.Back();
        f.Settle();
        f.Back();
        Assert.Equal("Exit_window", f.Dialog);
        // Enter is pressed without moving the selection, so it gives the answer the dialog starts
        // on. The dialog closes and no quit is requested, which means that answer is No.
        Press(f, UINavigation.Submit);
        Assert.Null(f.Dialog);
        Assert.False(App.QuitRequested);
    }
}
