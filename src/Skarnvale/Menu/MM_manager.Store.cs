/*
 * Runs the store page on shared state: Gun_Num is the gun on show, otheritem the item page opened
 * last. Open_Waapon prepares the page and shows gun 0, then SelectGun and openOtherItem change
 * what is on show. Spending takes two steps: a request method such as Buy_Gun checks the balance
 * and opens a confirmation or the shortage notice, and its "Yes" method checks again, pays, saves
 * and redraws. Balances and slots live both in PlayerPref and in the saved store, so a change has
 * to write both. While the price table is empty, gun selection and purchase return without effect.
 */
using System.Globalization;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Profile;
using S = Skarnvale.Engine.Storage.Store;

namespace Skarnvale.Menu;

/// <summary>
/// The weapon and item store: one gun at a time on its stand with three stat bars; buying guns (cash or medals),
/// four cash upgrades per gun, the primary and secondary slots, grenades and armour for cash and their medal
/// upgrades. Every purchase goes through a confirmation that checks ownership and balance again; what the player
/// cannot afford opens the shortage notice, whose variant says whether the device is online.
/// </summary>
public partial class MM_manager
{
    /// <summary>
    /// Holds the catalogue tables and the scene references of the store page. The gun tables are
    /// parallel: one gun number indexes name, price, currency and stats alike.
    /// </summary>
    public sealed class Weapon
    {
        /// <summary>
        /// The stand models and the list tiles are separate arrays that may be shorter than the
        /// price table; code that indexes them by gun number checks the length first.
        /// </summary>
        public SceneObject[] Gun = Array.Empty<SceneObject>();
        public SceneObject[] GunPanel = Array.Empty<SceneObject>();
        public string[] GunName = Array.Empty<string>();
        public int[] GunPrice = Array.Empty<int>();
        /// <summary>
        /// True when the gun's price is taken from cash, false when it is taken from medals.
        /// </summary>
        public bool[] IsBuyedByDoller = Array.Empty<bool>();
        /// <summary>
        /// Base stats per gun; the bonus saved by upgrades is added on top when the bars are drawn
        /// and is not written back here.
        /// </summary>
        public int[] range = Array.Empty<int>(), damage = Array.Empty<int>(), accuracy = Array.Empty<int>();
        /// <summary>
        /// The stats of a fully upgraded gun, as absolute values and not as additions to the base.
        /// </summary>
        public int[] upgRange = Array.Empty<int>(), upgDamage = Array.Empty<int>(), upgAccuracy = Array.Empty<int>();
        /// <summary>
        /// Cash price of the next upgrade, indexed by the gun's current level and shared by all
        /// guns.
        /// </summary>
        public int[] upgradePrice = Array.Empty<int>();
        /// <summary>
        /// Medal price of the next item upgrade, indexed by the item's current level and shared by
        /// grenades and armour.
        /// </summary>
        public int[] OtherItemPrice = Array.Empty<int>();
        public int grenadePrice, ArmorPrice;

        /// <summary>
        /// Bars of the store page itself: the gun's present stats and, in the slUpg ones, its fully
        /// upgraded stats.
        /// </summary>
        public UISlider slRange, slDamage, slAccuracy, slUpgRange, slUpgDamage, slUpgAccuracy;
        /// <summary>
        /// Bars of the upgrade dialog: present stats (slB), fully upgraded stats (slBUpg) and the
        /// stats this upgrade would give (slBPlus).
        /// </summary>
        public UISlider slBRange, slBDamage, slBAccuracy, slBUpgRange, slBUpgDamage, slBUpgAccuracy, slBPlusRange, slBPlusDamage, slBPlusAccuracy;
        public UIText TxtTotalDaller, TxtTotalMedal, TxtTotalGarnade, TxtTotalArmor;
        public UIText TxtGunName, txtCDollerBuy, TxtCMedalUpgrade, CTxtupgradePrice;
        public SceneObject Buy, upgrade, ItemUpgrade, primary, secondary;
        public Texture Select_Pr_Sec, UnSelect_Pr_Sec;
        public SceneObject CDoller, CMedal;
        /// <summary>
        /// One marker per upgrade level, indexed by level; ShowLevel keeps at most one of them
        /// visible.
        /// </summary>
        public SceneObject[] CUpdrage = Array.Empty<SceneObject>();
        public SceneObject CSliders, CGarnade, CArmor, BtnGuns, BtnOtherItem;
        public SceneObject LOfMondy, SWantoBuyGun, SWantoBuyOtherItem, SWantoUpgradeGun, SWantoUpgradeItem;

        /// <summary>Fills the catalogue tables from <see cref="StoreCatalogue"/>.</summary>
        public void LoadCatalogue()
        {
            // The gun tables are projected from the same list, so they get equal lengths.
            // SelectGun relies on that: it checks the number against GunPrice only, then indexes
            // GunName and IsBuyedByDoller directly.
            var g = StoreCatalogue.Guns;
            GunName = g.Select(x => x.Name.ToUpperInvariant()).ToArray();
            GunPrice = g.Select(x => x.Price).ToArray();
            IsBuyedByDoller = g.Select(x => x.PaidInCash).ToArray();
            range = g.Select(x => x.Range).ToArray();
            damage = g.Select(x => x.Damage).ToArray();
            accuracy = g.Select(x => x.Accuracy).ToArray();
            upgRange = g.Select(x => x.UpgRange).ToArray();
            upgDamage = g.Select(x => x.UpgDamage).ToArray();
            upgAccuracy = g.Select(x => x.UpgAccuracy).ToArray();
            upgradePrice = StoreCatalogue.UpgradePrice.ToArray();
            OtherItemPrice = StoreCatalogue.OtherItemPrice.ToArray();
            grenadePrice = StoreCatalogue.GrenadePrice;
            ArmorPrice = StoreCatalogue.ArmorPrice;
        }
    }

    /// <summary>The shortage notice's variants, each with a "_withoutnet" twin for a device that is offline.</summary>
    public static readonly string[] ShortageKinds = { "Cash", "Medal", "Grenade", "Armor" };

    /// <summary>
    /// The model on the stand, or null when the gun has none. It must be hidden before another is
    /// assigned, because nothing else remembers which model is showing.
    /// </summary>
    [RuntimeOnly] public SceneObject CurrentGun;
    [RuntimeOnly] public SceneObject CurrentUpgradeGun_Level;
    /// <summary>
    /// Children of the gun tiles, looked up once in Open_Waapon and indexed like GunPanel. An entry
    /// is null where a tile lacks that child.
    /// </summary>
    [RuntimeOnly] public SceneObject[] WLock = Array.Empty<SceneObject>(), WPrimary = Array.Empty<SceneObject>(),
        WSeconary = Array.Empty<SceneObject>(), WPrice = Array.Empty<SceneObject>();
    [RuntimeOnly] public UIText[] WTextPrice = Array.Empty<UIText>();
    [RuntimeOnly] public bool IsGunBuyed;
    /// <summary>
    /// Stat bonuses worked out last by FillUpgradeDialog; YesUpdrage saves them, so they must be
    /// computed for the same gun and level just before.
    /// </summary>
    public int plus_range, plus_demage, plus_accuracy;
    /// <summary>
    /// The item page opened last, "grenade" or "armor", and empty before the first. The item
    /// methods refuse to act on any other value.
    /// </summary>
    public string itemtype = "", otheritemtype = "", otheritem = "";
    /// <summary>
    /// Tints for the purchase dialog's "ADS" offer while it cannot be used: the first for its
    /// picture, the second for its icon.
    /// </summary>
    public Color ColorDark = new(0.25f, 0.25f, 0.25f, 1f), ColorLowAlpha = new(1f, 1f, 1f, 0.3f);

    static int Level(int gun) => S.GetInt(ProfileKeys.Upgrade(gun));
    static bool Owned(int gun) => S.GetInt(ProfileKeys.IsGunBuyed(gun)) != 0;
    /// <summary>
    /// Saved upgrade bonus for range; this and the two below are added to the base stat wherever a
    /// gun's present stats are drawn.
    /// </summary>
    static int R(int n) => S.GetInt(ProfileKeys.PlusRange(n));
    static int D(int n) => S.GetInt(ProfileKeys.PlusDamage(n));
    static int A(int n) => S.GetInt(ProfileKeys.PlusAccuracy(n));
    /// <summary>
    /// Reads a table entry, giving 0 for a missing table or an index outside it. The price label
    /// can therefore ask for the level after the last upgrade without failing.
    /// </summary>
    static int At(int[] table, int i) => table != null && i >= 0 && i < table.Length ? table[i] : 0;
    static bool Online => App.InternetReachable;
    /// <summary>
    /// The price table decides how many guns exist; a gun number is valid from 0 to GunCount - 1.
    /// </summary>
    int GunCount => OBWeapon.GunPrice.Length;

    /// <summary>The level of the item on show ("grenade" or "armor"), 1-4.</summary>
    int ItemLevel => S.GetInt("upgrade" + otheritem);

    /// <summary>
    /// Swaps the level marker by hiding the remembered one before showing the new one. A level
    /// without a marker leaves none visible.
    /// </summary>
    void ShowLevel(int level)
    {
        CurrentUpgradeGun_Level?.SetActive(false);
        var c = OBWeapon.CUpdrage;
        if (level >= 0 && level < c.Length && c[level] != null)
        {
            c[level].SetActive(true);
            CurrentUpgradeGun_Level = c[level];
        }
    }

    void SlotImages(int g)
    {
        var w = OBWeapon;
        // The primary slot is compared first, so a gun recorded in both slots would be drawn as
        // primary.
        if (g == PlayerPref.primarygun) { SetSprite(w.primary, w.Select_Pr_Sec); SetSprite(w.secondary, w.UnSelect_Pr_Sec); }
        else if (g == PlayerPref.secondarygun) { SetSprite(w.primary, w.UnSelect_Pr_Sec); SetSprite(w.secondary, w.Select_Pr_Sec); }
        else { SetSprite(w.primary, w.UnSelect_Pr_Sec); SetSprite(w.secondary, w.UnSelect_Pr_Sec); }
    }

    /// <summary>
    /// Sets the bar without raising its change event, so drawing a stat does not run a handler as
    /// if the player had moved the slider.
    /// </summary>
    static void SetBar(UISlider s, int v) => s?.SetValueWithoutNotify(v);

    void UpgradePriceText(int level) => SetText(OBWeapon.CTxtupgradePrice, At(OBWeapon.upgradePrice, level));

    // ---- opening and showing guns ----

    public void Open_Waapon()
    {
        var w = OBWeapon;
        Gun_Num = 0;
        int n = w.GunPanel.Length;
        WLock = new SceneObject[n]; WPrimary = new SceneObject[n]; WSeconary = new SceneObject[n]; WPrice = new SceneObject[n];
        WTextPrice = new UIText[n];
        // A missing panel keeps its index with null entries, so tile numbers still match gun
        // numbers.
        for (int i = 0; i < n; i++)
        {
            var t = w.GunPanel[i]?.Transform;
            if (t == null) continue;
            WLock[i] = t.Find("lock")?.SceneObject;
            WPrimary[i] = t.Find("primary")?.SceneObject;
            WSeconary[i] = t.Find("secondary")?.SceneObject;
            WPrice[i] = t.Find("price")?.SceneObject;
            WTextPrice[i] = t.Find("price/Text")?.SceneObject.GetComponent<UIText>();
        }
        SlotImages(0);
        Show(OBMenu.Gun_modal, true);
        // Hides every model, not just CurrentGun, since the scene may start with several of them
        // active.
        foreach (var g in w.Gun) g?.SetActive(false);
        CurrentGun = w.Gun.Length > 0 ? w.Gun[0] : null;
        Show(CurrentGun, true);
        ReloadBalances();
        ResetDoler();
        SetText(w.TxtGunName, w.GunName.Length > 0 ? w.GunName[0] : "");
        Show(w.CGarnade, false);
        Show(w.CArmor, false);
        Show(w.CSliders, true);
        // The bars show the gun as it stands, bought upgrades included.
        SetBar(w.slRange, At(w.range, 0) + R(0)); SetBar(w.slDamage, At(w.damage, 0) + D(0)); SetBar(w.slAccuracy, At(w.accuracy, 0) + A(0));
        SetBar(w.slUpgRange, At(w.upgRange, 0)); SetBar(w.slUpgDamage, At(w.upgDamage, 0)); SetBar(w.slUpgAccuracy, At(w.upgAccuracy, 0));
        // Gun 0 is given to the player. This is saved before RefreshTiles reads ownership,
        // otherwise its tile would still show the lock and the price on a first visit.
        S.SetInt(ProfileKeys.IsGunBuyed(0), 1);
        RefreshTiles();
        Show(w.Buy, false);
        int level = Level(0);
        ShowLevel(level);
        UpgradePriceText(level);
        Show(w.upgrade, level < StoreCatalogue.MaxLevel);
        Show(w.primary, true);
        Show(w.secondary, true);
        Show(w.BtnOtherItem, false);
        Show(w.BtnGuns, true);
        IsGunBuyed = true;
        SelectTile(0);
    }

    /// <summary>Slot markers, locks and prices of every gun tile.</summary>
    void RefreshTiles()
    {
        for (int j = 0; j < WLock.Length; j++)
        {
            bool owned = Owned(j);
            Show(WLock[j], !owned);
            Show(WPrice[j], !owned);
            // Prices are written for owned guns as well; their label is merely hidden together
            // with the price object above.
            if (j < WTextPrice.Length) SetText(WTextPrice[j], At(OBWeapon.GunPrice, j));
            Show(j < WPrimary.Length ? WPrimary[j] : null, j == PlayerPref.primarygun);
            Show(j < WSeconary.Length ? WSeconary[j] : null, j == PlayerPref.secondarygun);
        }
    }

    /// <summary>The highlight frame of the tile on show.</summary>
    void SelectTile(int n)
    {
        // Visits every tile so that the previous highlight goes out. An index that matches no
        // tile, such as the -1 passed for item pages, clears them all.
        for (int i = 0; i < OBWeapon.GunPanel.Length; i++)
            OBWeapon.GunPanel[i]?.Transform.Find("selected")?.SceneObject.SetActive(i == n);
    }

    public void SelectGun(int Gunno)
    {
        var w = OBWeapon;
        // An invalid number returns before anything changes, so the gun on show stays selected.
        if (Gunno < 0 || Gunno >= GunCount) return;
        int n = Gunno;
        Gun_Num = n;
        Show(CurrentGun, false);
        CurrentGun = n < w.Gun.Length ? w.Gun[n] : null;
        Show(CurrentGun, true);
        SlotImages(n);
        // Present stats are base plus saved bonus: a base range of 40 with a saved bonus of 20
        // draws 60.
        SetBar(w.slRange, At(w.range, n) + R(n)); SetBar(w.slDamage, At(w.damage, n) + D(n)); SetBar(w.slAccuracy, At(w.accuracy, n) + A(n));
        SetBar(w.slUpgRange, At(w.upgRange, n)); SetBar(w.slUpgDamage, At(w.upgDamage, n)); SetBar(w.slUpgAccuracy, At(w.upgAccuracy, n));
        SetText(w.TxtGunName, w.GunName[n]);
        Show(w.CSliders, true);
        int level = Level(n);
        // A gun not owned offers only the purchase: upgrade and slot buttons are hidden, because
        // those actions need ownership.
        if (!Owned(n))
        {
            IsGunBuyed = false;
            Show(w.Buy, true);
            Show(w.upgrade, false);
            Show(w.primary, false);
            Show(w.secondary, false);
            SetText(w.txtCDollerBuy, w.GunPrice[n]);
            SetText(w.TxtCMedalUpgrade, 50);
            ShowLevel(0);
            UpgradePriceText(level);
            // Exactly one currency sign shows, picked by the same flag that decides which balance
            // Buy_Gun compares and YesBuyGun charges.
            Show(w.CDoller, w.IsBuyedByDoller[n]);
            Show(w.CMedal, !w.IsBuyedByDoller[n]);
        }
        else
        {
            IsGunBuyed = true;
            Show(w.Buy, false);
            Show(w.upgrade, level < StoreCatalogue.MaxLevel);
            Show(w.primary, true);
            Show(w.secondary, true);
            ShowLevel(level);
            UpgradePriceText(level);
        }
        Show(w.CArmor, false);
        Show(w.CGarnade, false);
        Show(w.BtnOtherItem, false);
        Show(w.BtnGuns, true);
        SelectTile(n);
    }

    /// <summary>Back from an item page to the gun on show, with its base bars.</summary>
    public void BWeapon()
    {
        var w = OBWeapon;
        Show(CurrentGun, false);
        // Gun_Num still names the last gun, because openOtherItem hides the model without changing
        // the number.
        CurrentGun = Gun_Num < w.Gun.Length ? w.Gun[Gun_Num] : null;
        Show(CurrentGun, true);
        SetBar(w.slRange, At(w.range, Gun_Num)); SetBar(w.slDamage, At(w.damage, Gun_Num)); SetBar(w.slAccuracy, At(w.accuracy, Gun_Num));
    }

    // ---- slots ----

    public void Primary() => PutInSlot(primary: true);
    public void Secondary() => PutInSlot(primary: false);

    /// <summary>Puts the gun on show into a slot; the gun that was in the other slot swaps over when it is the one on show.</summary>
    void PutInSlot(bool primary)
    {
        int n = Gun_Num;
        if (!Owned(n)) return;
        // Both slots are read before either is written, which the swap depends on. With primary 2,
        // secondary 5 and gun 5 on show, Primary() gives mine = 2 and other = 5, and ends with
        // primary 5 and secondary 2.
        int mine = primary ? PlayerPref.primarygun : PlayerPref.secondarygun;
        int other = primary ? PlayerPref.secondarygun : PlayerPref.primarygun;
        // The gun already sits in this slot, so there is nothing to save or redraw.
        if (mine == n) return;
        var w = OBWeapon;
        SetSprite(primary ? w.primary : w.secondary, w.Select_Pr_Sec);
        SetSprite(primary ? w.secondary : w.primary, w.UnSelect_Pr_Sec);
        if (other == n)
        {
            // The gun was in the other slot: the two swap.
            SetSlot(!primary, mine);
            SetSlot(primary, n);
        }
        else SetSlot(primary, n);
        RefreshTiles();
    }

    /// <summary>
    /// Writes the field and its saved key together, so the slot in memory and the one on disk stay
    /// equal. It does not look at the other slot; keeping the two different is up to PutInSlot.
    /// </summary>
    static void SetSlot(bool primary, int gun)
    {
        if (primary) { PlayerPref.primarygun = gun; S.SetInt(ProfileKeys.Primary, gun); }
        else { PlayerPref.secondarygun = gun; S.SetInt(ProfileKeys.Secandary, gun); }
    }

    // ---- shortage notice ----

    void HideShortage()
    {
        var panel = OBWeapon.LOfMondy?.Transform.Find("Panel");
        if (panel == null) return;
        // Both twins of each kind are hidden, since the connection may have changed since the
        // notice was last open and the other variant could still be showing.
        foreach (var k in ShortageKinds)
        {
            panel.Find(k)?.SceneObject.SetActive(false);
            panel.Find(k + "_withoutnet")?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Shows the shortage notice for "Cash", "Medal", "Grenade" or "Armor", in its online or offline variant.</summary>
    public void LOfMondy(string kind)
    {
        HideShortage();
        // The variant is found by child name: "Cash" opens "Panel/Cash" online and
        // "Panel/Cash_withoutnet" offline. Renaming those objects in the scene breaks the lookup,
        // and the notice would open without a text.
        OBWeapon.LOfMondy?.Transform.Find("Panel/" + kind + (Online ? "" : "_withoutnet"))?.SceneObject.SetActive(true);
        OpenDialog(OBWeapon.LOfMondy);
    }

    /// <summary>
    /// Goes through the dialog manager when there is one and otherwise just activates the object.
    /// CloseDialog mirrors this choice.
    /// </summary>
    void OpenDialog(SceneObject d)
    {
        if (d == null) return;
        if (dialogs != null) dialogs.Open(d);
        else d.SetActive(true);
    }

    void CloseDialog(SceneObject d)
    {
        if (d == null) return;
        if (dialogs != null) dialogs.Close(d);
        else d.SetActive(false);
    }

    void CloseStoreDialogs()
    {
        var w = OBWeapon;
        foreach (var d in new[] { w.LOfMondy, w.SWantoBuyGun, w.SWantoBuyOtherItem, w.SWantoUpgradeGun, w.SWantoUpgradeItem }) CloseDialog(d);
    }

    // ---- buying a gun ----

    public void Buy_Gun()
    {
        var w = OBWeapon;
        int n = Gun_Num;
        ReloadBalances();
        HideShortage();
        // An owned gun ends here without a dialog or a notice.
        if (n < 0 || n >= GunCount || Owned(n)) return;
        int price = w.GunPrice[n];
        // Only checks and opens a dialog; the payment happens in YesBuyGun. A balance equal to the
        // price is enough.
        if (!w.IsBuyedByDoller[n])
        {
            if (price <= PlayerPref.TotalMedal) OpenBuyDialog(false);
            else LOfMondy("Medal");
        }
        else if (price <= PlayerPref.TotalDoller) OpenBuyDialog(true);
        else LOfMondy("Cash");
    }

    /// <summary>The gun purchase dialog; its "ADS" offer is dimmed and off for a cash gun while offline.</summary>
    void OpenBuyDialog(bool cash)
    {
        var ads = OBWeapon.SWantoBuyGun?.Transform.Find("Panel/ADS");
        if (ads != null)
        {
            // Only a cash gun needs the connection: offline, a medal gun keeps the offer usable
            // and a cash gun loses it.
            bool usable = !cash || Online;
            var button = ads.SceneObject.GetComponent<UIButton>();
            if (button != null) button.interactable = usable;
            var image = ads.SceneObject.GetComponent<UIImage>();
            if (image != null) image.color = usable ? Color.White : ColorDark;
            var icon = ads.Find("icon")?.SceneObject.GetComponent<UIImage>();
            if (icon != null) icon.color = usable ? Color.White : ColorLowAlpha;
        }
        OpenDialog(OBWeapon.SWantoBuyGun);
    }

    /// <summary>Confirms the purchase of the gun on show. Checks again: a gun already owned is not paid for twice,
    /// and a balance that no longer covers the price opens the shortage notice instead.</summary>
    public void YesBuyGun()
    {
        var w = OBWeapon;
        int n = Gun_Num;
        ReloadBalances();
        // Closed before the checks, so a refused purchase does not leave the confirmation standing
        // under the shortage notice.
        CloseDialog(w.SWantoBuyGun);
        if (n < 0 || n >= GunCount || Owned(n)) return;
        int price = w.GunPrice[n];
        if (w.IsBuyedByDoller[n])
        {
            if (PlayerPref.TotalDoller < price) { LOfMondy("Cash"); return; }
            // The counter tween is given the balance before and after, so it must start before the
            // subtraction: 900 cash and a price of 250 run from 900 to 650.
            animation_number(PlayerPref.TotalDoller, PlayerPref.TotalDoller - price, nameof(shopCashAnaimation));
            PlayerPref.TotalDoller -= price;
            S.SetInt(ProfileKeys.TotalDoller, PlayerPref.TotalDoller);
        }
        else
        {
            if (PlayerPref.TotalMedal < price) { LOfMondy("Medal"); return; }
            animation_number(PlayerPref.TotalMedal, PlayerPref.TotalMedal - price, nameof(shopMedalAnaimation));
            PlayerPref.TotalMedal -= price;
            S.SetInt(ProfileKeys.TotalMedal, PlayerPref.TotalMedal);
        }
        S.SetInt(ProfileKeys.IsGunBuyed(n), 1);
        // There may be fewer tiles than guns, so the tile is touched only if it exists.
        if (n < WLock.Length) { Show(WLock[n], false); Show(WPrice[n], false); }
        Show(w.Buy, false);
        Show(w.upgrade, Level(n) < StoreCatalogue.MaxLevel);
        Show(w.primary, true);
        Show(w.secondary, true);
        IsGunBuyed = true;
        SlotImages(n);
        ShowLevel(Level(n));
        UpgradePriceText(Level(n));
        // Comes after the tween has started and the balance has changed, because it skips the
        // label being counted and writes the new balance to the rest.
        RefreshOtherCounters();
    }

    // ---- upgrading a gun ----

    /// <summary>A third of the way from the base stat to the fully upgraded one, in whole units.</summary>
    public static int upgragevalue(int up, int org) => (up - org) / 3;

    /// <summary>Starts an upgrade of the gun on show (type 1); type 2 is the tutorial's route to the purchase dialog,
    /// which is only offered for a gun not owned yet.</summary>
    public void WeaponUpgrade(int type)
    {
        var w = OBWeapon;
        int n = Gun_Num;
        ReloadBalances();
        int level = Level(n);
        UpgradePriceText(level);
        HideShortage();
        if (n < 0 || n >= GunCount) return;
        if (type == 2)
        {
            if (Owned(n)) return;
            if (PlayerPref.TotalMedal < w.GunPrice[n]) LOfMondy("Medal");
            else OpenDialog(w.SWantoBuyGun);
            return;
        }
        if (type != 1) return;
        // Stops before the price lookup, because a gun at the top level has no further upgrade to
        // pay for.
        if (!Owned(n) || level >= StoreCatalogue.MaxLevel) return;
        if (PlayerPref.TotalDoller < At(w.upgradePrice, level)) LOfMondy("Cash");
        else OpenDialog(w.SWantoUpgradeGun);
        // Fills the bars whether the dialog or the shortage notice opened; nothing is saved by it.
        FillUpgradeDialog(n, level);
    }

    void FillUpgradeDialog(int n, int level)
    {
        var w = OBWeapon;
        SetBar(w.slBRange, At(w.range, n) + R(n)); SetBar(w.slBDamage, At(w.damage, n) + D(n)); SetBar(w.slBAccuracy, At(w.accuracy, n) + A(n));
        SetBar(w.slBUpgRange, At(w.upgRange, n)); SetBar(w.slBUpgDamage, At(w.upgDamage, n)); SetBar(w.slBUpgAccuracy, At(w.upgAccuracy, n));
        int r = upgragevalue(At(w.upgRange, n), At(w.range, n));
        int d = upgragevalue(At(w.upgDamage, n), At(w.damage, n));
        int a = upgragevalue(At(w.upgAccuracy, n), At(w.accuracy, n));
        // The bonus is the level before this upgrade times one step, counted from the base stat.
        // With base 40, full 70 and level 2, the step is 10, the bonus 20 and the bar shows 60.
        plus_range = level * r;
        plus_demage = level * d;
        plus_accuracy = level * a;
        SetBar(w.slBPlusRange, At(w.range, n) + plus_range);
        SetBar(w.slBPlusDamage, At(w.damage, n) + plus_demage);
        SetBar(w.slBPlusAccuracy, At(w.accuracy, n) + plus_accuracy);
    }

    /// <summary>Confirms the upgrade of the gun on show (type 1), checking ownership, level and balance again.</summary>
    public void YesUpdrage(int type)
    {
        var w = OBWeapon;
        int n = Gun_Num;
        ReloadBalances();
        if (type != 1 || n < 0 || n >= GunCount) return;
        CloseDialog(w.SWantoUpgradeGun);
        int level = Level(n);
        if (!Owned(n) || level >= StoreCatalogue.MaxLevel) return;
        // The price belongs to the level before the upgrade, the same entry WeaponUpgrade
        // compared.
        int price = At(w.upgradePrice, level);
        if (PlayerPref.TotalDoller < price) { LOfMondy("Cash"); return; }
        // Computes the bonuses afresh, since the shared plus fields may hold values for another
        // gun or level.
        FillUpgradeDialog(n, level);
        // Replaces the saved bonus instead of adding to it, because plus_range already counts from
        // the base stat.
        S.SetInt(ProfileKeys.PlusRange(n), plus_range);
        S.SetInt(ProfileKeys.PlusDamage(n), plus_demage);
        S.SetInt(ProfileKeys.PlusAccuracy(n), plus_accuracy);
        SetBar(w.slRange, At(w.range, n) + plus_range);
        SetBar(w.slDamage, At(w.damage, n) + plus_demage);
        SetBar(w.slAccuracy, At(w.accuracy, n) + plus_accuracy);
        animation_number(PlayerPref.TotalDoller, PlayerPref.TotalDoller - price, nameof(shopCashAnaimation));
        PlayerPref.TotalDoller -= price;
        S.SetInt(ProfileKeys.TotalDoller, PlayerPref.TotalDoller);
        S.SetInt(ProfileKeys.Upgrade(n), level + 1);
        Show(w.upgrade, level + 1 < StoreCatalogue.MaxLevel);
        ShowLevel(level + 1);
        UpgradePriceText(level + 1);
        RefreshOtherCounters();
    }

    // ---- grenades and armour ----

    public void openOtherItem(string type)
    {
        var w = OBWeapon;
        // On the first visit both items start at level 1. The grenade key alone stands for both,
        // so the two have to be seeded together.
        if (!S.HasKey(ProfileKeys.UpgradeGrenade))
        {
            S.SetInt(ProfileKeys.UpgradeGrenade, 1);
            S.SetInt(ProfileKeys.UpgradeArmor, 1);
        }
        if (type != "grenade" && type != "armor") return;
        // Must be set before ItemLevel is read, as that property builds its key from otheritem.
        otheritem = itemtype = otheritemtype = type;
        int level = ItemLevel;
        Show(w.ItemUpgrade, level < StoreCatalogue.MaxLevel);
        // The item upgrade is paid in medals: its price label shows the medal price.
        SetText(w.ItemUpgrade?.Transform.Find("price")?.SceneObject.GetComponent<UIText>(), At(w.OtherItemPrice, level));
        ShowLevel(level);
        SetText(w.CTxtupgradePrice, At(w.OtherItemPrice, level));
        Show(CurrentGun, false);
        bool grenade = type == "grenade";
        SetText(w.TxtGunName, grenade ? "GRENADE" : "ARMOR");
        Show(w.CSliders, false);
        Show(w.primary, false);
        Show(w.secondary, false);
        Show(w.CArmor, !grenade);
        Show(w.CGarnade, grenade);
        Show(w.BtnOtherItem, true);
        Show(w.BtnGuns, false);
        var price = w.BtnOtherItem?.Transform.Find("Buy_OtherItem/price")?.SceneObject.GetComponent<UIText>();
        SetText(price, grenade ? w.grenadePrice : w.ArmorPrice);
        // No gun is on show on an item page, so the tile highlights go out.
        SelectTile(-1);
    }

    /// <summary>
    /// Anything other than "grenade" counts as armour here and in ItemKind, so callers check
    /// otheritem first.
    /// </summary>
    int ItemPrice => otheritem == "grenade" ? OBWeapon.grenadePrice : OBWeapon.ArmorPrice;
    string ItemKind => otheritem == "grenade" ? "Grenade" : "Armor";

    public void Buy_OtherItem()
    {
        var w = OBWeapon;
        if (otheritem != "grenade" && otheritem != "armor") return;
        ReloadBalances();
        var panel = w.SWantoBuyOtherItem?.Transform.Find("Panel");
        // Clears every variant before one is shown, so a previous item's or connection state's
        // text does not remain beside it.
        foreach (var k in new[] { "Grenade", "Armor", "Grenade_withoutnet", "Armor_withoutnet" }) panel?.Find(k)?.SceneObject.SetActive(false);
        HideShortage();
        // The notice is named after the item and not after the currency: too little cash for a
        // grenade opens "Grenade", not "Cash".
        if (PlayerPref.TotalDoller < ItemPrice) { LOfMondy(ItemKind); return; }
        panel?.Find(ItemKind + (Online ? "" : "_withoutnet"))?.SceneObject.SetActive(true);
        OpenDialog(w.SWantoBuyOtherItem);
    }

    /// <summary>Confirms an item purchase, paying only while the balance still covers it.</summary>
    public void YesBuyOtherItem()
    {
        var w = OBWeapon;
        ReloadBalances();
        // Counts are read again from the saved store, so the increment below starts from the saved
        // number and does not overwrite it with an older one.
        TotalArmor = S.GetInt(ProfileKeys.TotalArmor);
        TotalGrenade = S.GetInt(ProfileKeys.TotalGarnade);
        CloseDialog(w.SWantoBuyOtherItem);
        if (otheritem != "grenade" && otheritem != "armor") return;
        int price = ItemPrice;
        if (PlayerPref.TotalDoller < price) { LOfMondy(ItemKind); return; }
        PlayerPref.TotalDoller -= price;
        S.SetInt(ProfileKeys.TotalDoller, PlayerPref.TotalDoller);
        if (otheritem == "grenade")
        {
            TotalGrenade++;
            S.SetInt(ProfileKeys.TotalGarnade, TotalGrenade);
        }
        else
        {
            TotalArmor++;
            S.SetInt(ProfileKeys.TotalArmor, TotalArmor);
        }
        // No counter tween runs for item purchases, so the labels are refreshed directly instead
        // of through RefreshOtherCounters.
        ResetDoler();
    }

    public void ItemUpgrade()
    {
        var w = OBWeapon;
        HideShortage();
        if (otheritem != "grenade" && otheritem != "armor") return;
        ReloadBalances();
        int level = ItemLevel;
        if (level >= StoreCatalogue.MaxLevel) return;
        if (PlayerPref.TotalMedal < At(w.OtherItemPrice, level)) { LOfMondy("Medal"); return; }
        var panel = w.SWantoUpgradeItem?.Transform.Find("Panel");
        // The two offers are twins of which exactly one shows, depending on the connection.
        panel?.Find("ADS")?.SceneObject.SetActive(Online);
        panel?.Find("ADS_withoutnet")?.SceneObject.SetActive(!Online);
        OpenDialog(w.SWantoUpgradeItem);
    }

    /// <summary>Confirms an item upgrade, checking the level and the medals again.</summary>
    public void YesUpgradeItem()
    {
        var w = OBWeapon;
        ReloadBalances();
        CloseDialog(w.SWantoUpgradeItem);
        if (otheritem != "grenade" && otheritem != "armor") return;
        int level = ItemLevel;
        if (level >= StoreCatalogue.MaxLevel) return;
        int price = At(w.OtherItemPrice, level);
        if (PlayerPref.TotalMedal < price) { LOfMondy("Medal"); return; }
        animation_number(PlayerPref.TotalMedal, PlayerPref.TotalMedal - price, nameof(shopMedalAnaimation));
        PlayerPref.TotalMedal -= price;
        S.SetInt(ProfileKeys.TotalMedal, PlayerPref.TotalMedal);
        // Must stay the same key that ItemLevel reads, or the new level would not be seen.
        S.SetInt("upgrade" + otheritem, level + 1);
        Show(w.ItemUpgrade, level + 1 < StoreCatalogue.MaxLevel);
        ShowLevel(level + 1);
        SetText(w.CTxtupgradePrice, At(w.OtherItemPrice, level + 1));
        SetText(w.ItemUpgrade?.Transform.Find("price")?.SceneObject.GetComponent<UIText>(), At(w.OtherItemPrice, level + 1));
        RefreshOtherCounters();
    }

    /// <summary>After a change, every counter other than the one a tween is running on shows the saved balance.</summary>
    void RefreshOtherCounters()
    {
        int cash = PlayerPref.TotalDoller, medals = PlayerPref.TotalMedal;
        SetText(OBMenu.TxtCash, cash);
        SetText(OBMenu.TxtMedal, medals);
        SetText(OBQuest.TxtCash, cash);
        // A key in counters means a tween is still writing to that label; setting the final
        // balance now would make the number jump ahead of the count.
        if (!counters.ContainsKey(nameof(questmadal))) SetText(OBQuest.TxtMedal, medals);
        SetText(OBStore.TxtCash, cash);
        SetText(OBStore.TxtMedal, medals);
        SetText(OBWeapon.TxtTotalArmor, TotalArmor);
        SetText(OBWeapon.TxtTotalGarnade, TotalGrenade);
        SetText(OBQuest.TxtGarnade, TotalGrenade);
        SetText(OBQuest.TxtArmor, TotalArmor);
        if (!counters.ContainsKey(nameof(shopCashAnaimation))) SetText(OBWeapon.TxtTotalDaller, cash);
        if (!counters.ContainsKey(nameof(shopMedalAnaimation))) SetText(OBWeapon.TxtTotalMedal, medals);
    }
}
