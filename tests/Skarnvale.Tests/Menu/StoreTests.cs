/*
 * Plays through the armoury on a MenuFixture whose profile holds a chosen cash and medal balance.
 * Tests click widgets by name, then compare the open dialog, the widgets on show and the saved
 * numbers. Some then call the manager's methods directly, to reach a purchase the buttons no
 * longer offer and show that the method itself refuses. Saved balances change at once, while the
 * labels may count down, so FinishCounters is called before such a label is read.
 */
using Skarnvale.Engine;
using Skarnvale.Menu;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Menu;

/// <summary>The weapon and item store as a player uses it: buying, upgrading, slots, items, the shortage notice.</summary>
public class StoreTests
{
    /// <summary>
    /// The first cash gun that costs something; the price test skips free ones. FindIndex gives -1
    /// when none fits, so the catalogue must hold at least one.
    /// </summary>
    static int CashGun => Array.FindIndex(StoreCatalogue.Guns, g => g.PaidInCash && g.Price > 0);
    static int MedalGun => Array.FindIndex(StoreCatalogue.Guns, g => !g.PaidInCash);

    /// <summary>
    /// Opens the armoury with the given balances. The more callback runs after they are written, so
    /// it can add to the profile or override them.
    /// </summary>
    static MenuFixture Armoury(int cash = 0, int medals = 0, bool online = false, Action<Engine.Storage.ProfileStore> more = null)
    {
        var f = new MenuFixture(p => { p.SetInt(ProfileKeys.TotalDoller, cash); p.SetInt(ProfileKeys.TotalMedal, medals); more?.Invoke(p); }, online);
        f.OpenArmoury();
        return f;
    }

    [Fact]
    public void Opening_the_armoury_shows_the_first_gun_owned_on_its_stand_and_the_tiles_locked_or_owned()
    {
        var f = Armoury(cash: 5);
        var w = f.m.OBWeapon;
        Assert.Equal("Shop", f.a.status);
        Assert.True(f.Shown(f.m.OBMenu.Gun_modal));
        Assert.True(f.Shown(w.Gun[0]));
        // Exactly one gun model may be active, so choosing a gun has to hide the one before it.
        Assert.Single(w.Gun, g => g.ActiveSelf);
        Assert.Equal("SNIPER", w.TxtGunName.text);
        Assert.Equal("5", w.TxtTotalDaller.text);
        Assert.False(f.Shown(w.Buy));
        Assert.True(f.Shown(w.upgrade));
        for (int i = 0; i < StoreCatalogue.Count; i++)
        {
            // On a first run guns 0 and 1 are owned, as primary and secondary; the rest show a
            // lock and a price.
            bool owned = i < 2;
            Assert.Equal(!owned, f.Shown(f.m.WLock[i]));
            Assert.Equal(!owned, f.Shown(f.m.WPrice[i]));
            Assert.Equal(StoreCatalogue.Guns[i].Price.ToString(), f.m.WTextPrice[i].text);
        }
        Assert.True(f.Shown(f.m.WPrimary[0]));
        Assert.True(f.Shown(f.m.WSeconary[1]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gun_bought_with_exactly_its_price_is_owned_and_the_balance_counts_down_to_zero(bool cash)
    {
        int n = cash ? CashGun : MedalGun;
        int price = StoreCatalogue.Guns[n].Price;
        // Only the currency the gun is sold in is filled, so a purchase charged to the wrong one
        // would fail.
        var f = Armoury(cash: cash ? price : 0, medals: cash ? 0 : price);
        f.Click("GunPanel " + n);
        Assert.True(f.Shown(f.m.OBWeapon.Buy));
        // The slot buttons stay hidden until the gun is owned.
        Assert.False(f.Shown(f.m.OBWeapon.primary));
        f.Click("Buy");
        Assert.Equal("SWantoBuyGun", f.Dialog);
        f.Click("SWantoBuyGun/Panel/Yes");
        Assert.Null(f.Dialog);
        Assert.Equal(1, MenuFixture.Int(ProfileKeys.IsGunBuyed(n)));
        // The saved balance is checked before the counters finish, as it must not wait for the
        // label's countdown.
        Assert.Equal(0, MenuFixture.Int(cash ? ProfileKeys.TotalDoller : ProfileKeys.TotalMedal));
        Assert.False(f.Shown(f.m.WLock[n]));
        Assert.True(f.Shown(f.m.OBWeapon.upgrade));
        Assert.True(f.Shown(f.m.OBWeapon.primary));
        f.FinishCounters();
        Assert.Equal("0", (cash ? f.m.OBWeapon.TxtTotalDaller : f.m.OBWeapon.TxtTotalMedal).text);
        // Bought once: buying again does nothing.
        f.m.Buy_Gun();
        f.m.YesBuyGun();
        Assert.Equal(0, MenuFixture.Int(cash ? ProfileKeys.TotalDoller : ProfileKeys.TotalMedal));
        // With a balance of 0 a shortage notice would be expected if the balance were looked at
        // first; no dialog means that ownership is checked before the money.
        Assert.Null(f.Dialog);
    }

    /// <summary>
    /// Each row gives the thing wanted, whether the player is online, and the notice expected.
    /// Offline variants end in "_withoutnet"; a gun upgrade falls short in cash, an item upgrade in
    /// medals.
    /// </summary>
    public static TheoryData<string, bool, string> Shortages => new()
    {
        { "cash gun", true, "LOfMondy/Cash" },
        { "cash gun", false, "LOfMondy/Cash_withoutnet" },
        { "medal gun", true, "LOfMondy/Medal" },
        { "medal gun", false, "LOfMondy/Medal_withoutnet" },
        { "grenade", true, "LOfMondy/Grenade" },
        { "grenade", false, "LOfMondy/Grenade_withoutnet" },
        { "armor", true, "LOfMondy/Armor" },
        { "armor", false, "LOfMondy/Armor_withoutnet" },
        { "gun upgrade", false, "LOfMondy/Cash_withoutnet" },
        { "item upgrade", true, "LOfMondy/Medal" },
    };

    [Theory]
    [MemberData(nameof(Shortages))]
    public void What_the_player_cannot_afford_opens_the_one_shortage_variant_that_fits_and_changes_nothing(string what, bool online, string shown)
    {
        // One unit of cash is too little for anything here, yet lets the test see whether any was
        // taken.
        var f = Armoury(cash: 1, medals: 0, online: online);
        switch (what)
        {
            case "cash gun": f.Click("GunPanel " + CashGun); f.Click("Buy"); break;
            case "medal gun": f.Click("GunPanel " + MedalGun); f.Click("Buy"); break;
            case "grenade": case "armor": f.Click(what); f.Click("Buy_OtherItem"); break;
            // No tile is clicked first, because opening the armoury has already selected gun 0,
            // which is owned.
            case "gun upgrade": f.Click("upgrade"); break;
            case "item upgrade": f.Click("grenade"); f.Click("ItemUpgrade"); break;
        }
        Assert.Equal(shown, f.Dialog);
        var panel = f.m.OBWeapon.LOfMondy.Transform.Find("Panel");
        // Title and No belong to every variant, so they are left out and just one other active
        // child may remain.
        Assert.Single(panel.Children, c => c.SceneObject.ActiveSelf && c.Name != "Title" && c.Name != "No");
        Assert.Equal((1, 0), (MenuFixture.Int(ProfileKeys.TotalDoller), MenuFixture.Int(ProfileKeys.TotalMedal)));
        f.Click("LOfMondy/Panel/No");
        Assert.Null(f.Dialog);
    }

    [Fact]
    public void The_purchase_dialog_offers_its_video_only_while_online_for_a_cash_gun()
    {
        int price = StoreCatalogue.Guns[CashGun].Price;
        var offline = Armoury(cash: price);
        offline.Click("GunPanel " + CashGun);
        offline.Click("Buy");
        var ads = offline.m.OBWeapon.SWantoBuyGun.Transform.Find("Panel/ADS").SceneObject;
        // Offline the video button stays in the dialog but is disabled and darkened.
        Assert.False(ads.GetComponent<Engine.UI.UIButton>().interactable);
        Assert.Equal(offline.m.ColorDark, ads.GetComponent<Engine.UI.UIImage>().color);

        var online = Armoury(cash: price, online: true);
        online.Click("GunPanel " + CashGun);
        online.Click("Buy");
        Assert.True(online.m.OBWeapon.SWantoBuyGun.Transform.Find("Panel/ADS").SceneObject.GetComponent<Engine.UI.UIButton>().interactable);
    }

    [Fact]
    public void A_confirmation_checks_the_balance_again_and_an_owned_gun_is_never_offered_for_sale()
    {
        // Exactly the price, so the dialog opens and taking away a single unit is enough to make
        // the purchase fail.
        int price = StoreCatalogue.Guns[CashGun].Price;
        var f = Armoury(cash: price);
        f.Click("GunPanel " + CashGun);
        f.Click("Buy");
        // The cash went elsewhere while the dialog was up.
        Engine.Storage.Store.SetInt(ProfileKeys.TotalDoller, price - 1);
        f.Click("SWantoBuyGun/Panel/Yes");
        Assert.Equal(0, MenuFixture.Int(ProfileKeys.IsGunBuyed(CashGun)));
        Assert.Equal(price - 1, MenuFixture.Int(ProfileKeys.TotalDoller));
        // The refused confirmation gives way to the shortage notice, so the player learns why
        // nothing was bought.
        Assert.Equal("LOfMondy/Cash_withoutnet", f.Dialog);

        // The tutorial's route to the purchase dialog stays shut for a gun already owned.
        var g = Armoury(medals: 500);
        g.m.SelectGun(0);
        // Gun 0 is owned from the start, so this call must open nothing, and the confirmation
        // after it must leave the 500 medals alone.
        g.m.WeaponUpgrade(2);
        Assert.Null(g.Dialog);
        g.m.YesBuyGun();
        Assert.Equal(500, MenuFixture.Int(ProfileKeys.TotalMedal));
    }

    [Fact]
    public void Four_upgrades_raise_a_gun_to_its_top_level_with_bonuses_of_zero_one_two_and_three_steps()
    {
        // The exact cost of all four upgrades, so the balance ends at 0 only if each level is
        // charged its own price.
        int total = StoreCatalogue.UpgradePrice.Take(4).Sum();
        var f = Armoury(cash: total);
        var w = f.m.OBWeapon;
        // Range 10 to 17: a step of 2.
        w.range[1] = 10;
        w.upgRange[1] = 17;
        f.Click("GunPanel 1");
        var bonuses = new List<int>();
        for (int level = 0; level < 4; level++)
        {
            f.Click("upgrade");
            Assert.Equal("SWantoUpgradeGun", f.Dialog);
            // The dialog shows the range with the bonus of the level on offer: 10, 12, 14, then
            // 16.
            Assert.Equal(10 + level * 2, (int)w.slBPlusRange.value);
            f.Click("SWantoUpgradeGun/Panel/Yes");
            Assert.Equal(level + 1, MenuFixture.Int(ProfileKeys.Upgrade(1)));
            bonuses.Add(MenuFixture.Int(ProfileKeys.PlusRange(1)));
        }
        // The first upgrade adds nothing; each later one adds a step of 2, so the bonus is (level
        // - 1) * 2.
        Assert.Equal(new[] { 0, 2, 4, 6 }, bonuses);
        Assert.Equal(0, MenuFixture.Int(ProfileKeys.TotalDoller));
        Assert.False(f.Shown(w.upgrade));
        Assert.True(f.Shown(w.CUpdrage[4]));
        // 10 plus the last bonus of 6. It stops short of 17 because the step of 7 / 3 is cut to 2.
        Assert.Equal(16, (int)w.slRange.value);
        f.FinishCounters();
        Assert.Equal("0", w.TxtTotalDaller.text);
        // The top level takes no more money.
        Engine.Storage.Store.SetInt(ProfileKeys.TotalDoller, 999);
        // The upgrade button is hidden by now, so the methods are called directly to show that
        // they respect the top level too.
        f.m.WeaponUpgrade(1);
        f.m.YesUpdrage(1);
        Assert.Equal(4, MenuFixture.Int(ProfileKeys.Upgrade(1)));
        Assert.Equal(999, MenuFixture.Int(ProfileKeys.TotalDoller));
    }

    /// <summary>
    /// The base of 50 cancels out and only the gap counts. Integer division drops the fraction: 7 /
    /// 3 gives 2, 2 / 3 gives 0, and -4 / 3 gives -1 where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(6, 2)]
    [InlineData(2, 0)]
    [InlineData(-4, -1)]   // toward zero
    public void An_upgrade_step_is_a_third_of_the_stat_gap_in_whole_units(int gap, int step) =>
        Assert.Equal(step, MM_manager.upgragevalue(50 + gap, 50));

    [Fact]
    public void The_slots_swap_when_the_other_slots_gun_is_chosen_and_stay_put_for_the_same_gun()
    {
        int bought = CashGun;
        // The gun is marked as owned in the profile, so no cash is needed.
        var f = Armoury(more: p => p.SetInt(ProfileKeys.IsGunBuyed(bought), 1));
        var w = f.m.OBWeapon;
        f.Click("GunPanel 1");                         // the secondary gun
        Assert.Equal(w.Select_Pr_Sec, w.secondary.GetComponent<Engine.UI.UIImage>().sprite);
        // Gun 1 is in the secondary slot. Making it primary sends gun 0 the other way, so one gun
        // never fills both slots.
        f.Click("BtnGuns/primary");
        Assert.Equal((1, 0), (MenuFixture.Int(ProfileKeys.Primary), MenuFixture.Int(ProfileKeys.Secandary)));
        // The saved slots and the static values must move together.
        Assert.Equal((1, 0), (PlayerPref.primarygun, PlayerPref.secondarygun));
        Assert.True(f.Shown(f.m.WPrimary[1]) && f.Shown(f.m.WSeconary[0]));
        Assert.False(f.Shown(f.m.WPrimary[0]) || f.Shown(f.m.WSeconary[1]));
        f.Click("BtnGuns/primary");                            // already primary: nothing changes
        Assert.Equal((1, 0), (MenuFixture.Int(ProfileKeys.Primary), MenuFixture.Int(ProfileKeys.Secandary)));

        f.Click("GunPanel " + bought);
        f.Click("BtnGuns/secondary");
        // Gun 2 of the pair is replaced, not swapped: the new gun was in no slot, so gun 0 simply
        // leaves and the primary stays.
        Assert.Equal((1, bought), (PlayerPref.primarygun, PlayerPref.secondarygun));
        Assert.Equal(bought, MenuFixture.Int(ProfileKeys.Secandary));
        // Looks at every tile, so a mark left behind on the old secondary gun would show.
        Assert.Equal(new[] { bought }, Enumerable.Range(0, StoreCatalogue.Count).Where(i => f.Shown(f.m.WSeconary[i])));

        // A gun not owned cannot take a slot.
        int locked = MedalGun;
        f.Click("GunPanel " + locked);
        Assert.False(f.Shown(w.primary));
        // The button is hidden for a locked gun, so the method is called directly; gun 1 must stay
        // primary.
        f.m.Primary();
        Assert.Equal(1, PlayerPref.primarygun);
    }

    [Fact]
    public void Items_are_bought_for_cash_and_upgraded_for_medals_three_times_with_the_medal_price_on_show()
    {
        // Indexed by the item's current level: items start at level 1, so entries 1 to 3 pay for
        // the three upgrades.
        var prices = StoreCatalogue.OtherItemPrice;
        var f = Armoury(cash: StoreCatalogue.GrenadePrice, medals: prices[1] + prices[2] + prices[3]);
        var w = f.m.OBWeapon;
        Assert.False(Engine.Storage.Store.HasKey(ProfileKeys.UpgradeGrenade));
        f.Click("grenade");
        // Choosing the grenade stores level 1 for both items, though only one was clicked.
        Assert.Equal((1, 1), (MenuFixture.Int(ProfileKeys.UpgradeGrenade), MenuFixture.Int(ProfileKeys.UpgradeArmor)));
        Assert.True(f.Shown(w.CGarnade));
        Assert.False(f.Shown(w.CSliders) || f.Shown(w.primary) || f.Shown(f.m.CurrentGun));
        Assert.Equal(prices[1].ToString(), w.CTxtupgradePrice.text);
        Assert.Equal(prices[1].ToString(), w.ItemUpgrade.Transform.Find("price").SceneObject.GetComponent<Engine.UI.UIText>().text);

        f.Click("Buy_OtherItem");
        Assert.Equal("SWantoBuyOtherItem", f.Dialog);
        Assert.True(f.Shown(w.SWantoBuyOtherItem.Transform.Find("Panel/Grenade_withoutnet").SceneObject));
        f.Click("SWantoBuyOtherItem/Panel/Yes");
        Assert.Equal(1, MenuFixture.Int(ProfileKeys.TotalGarnade));
        Assert.Equal(1, PlayerPref.TotalGrenade);
        Assert.Equal(0, MenuFixture.Int(ProfileKeys.TotalDoller));
        // Unlike after a gun purchase, both labels are read straight away, with no FinishCounters
        // before them.
        Assert.Equal(("1", "0"), (w.TxtTotalGarnade.text, w.TxtTotalDaller.text));
        // No cash left: confirming again (the dialog trusted nothing) buys nothing.
        f.m.YesBuyOtherItem();
        Assert.Equal(1, MenuFixture.Int(ProfileKeys.TotalGarnade));
        Assert.Equal("LOfMondy/Grenade_withoutnet", f.Dialog);
        // Back closes the notice only; the player is still in the shop.
        f.Back();
        Assert.Equal(("Shop", null), (f.a.status, f.Dialog));

        // Levels 1, 2 and 3 each buy the next one, ending at level 4, where the upgrade button
        // disappears.
        for (int level = 1; level < 4; level++)
        {
            f.Click("ItemUpgrade");
            Assert.Equal("SWantoUpgradeItem", f.Dialog);
            f.Click("SWantoUpgradeItem/Panel/Yes");
            Assert.Equal(level + 1, MenuFixture.Int(ProfileKeys.UpgradeGrenade));
        }
        Assert.False(f.Shown(w.ItemUpgrade));
        Assert.Equal(0, MenuFixture.Int(ProfileKeys.TotalMedal));
        // The armor keeps its own level, untouched by the grenade's upgrades.
        Assert.Equal(1, MenuFixture.Int(ProfileKeys.UpgradeArmor));
        f.FinishCounters();
        Assert.Equal("0", w.TxtTotalMedal.text);
    }
}
