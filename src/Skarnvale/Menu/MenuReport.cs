using Skarnvale.Engine;
using Skarnvale.Profile;
using S = Skarnvale.Engine.Storage.Store;

namespace Skarnvale.Menu;

/// <summary>
/// What the menu shows and what the store has sold, for the exit report: the screen and dialog on display, the
/// visible counters, the unlocked missions, every gun's ownership, level, price and currency, the slots, the
/// item levels and prices, the statistics texts, and the last address opened and text shared.
/// </summary>
public static class MenuReport
{
    public static void Fill(Action<string, object> set)
    {
        var r = new Setter(set);
        if (!GameHost.HasCurrent || S.Current == null) return;
        int guns = StoreCatalogue.Count;
        r["GunsOwned"] = Enumerable.Range(0, guns).Select(i => S.GetInt(ProfileKeys.IsGunBuyed(i)) != 0).ToArray();
        r["GunLevels"] = Enumerable.Range(0, guns).Select(i => S.GetInt(ProfileKeys.Upgrade(i))).ToArray();
        r["GunPrices"] = StoreCatalogue.Guns.Select(g => g.Price).ToArray();
        r["GunPaidInCash"] = StoreCatalogue.Guns.Select(g => g.PaidInCash).ToArray();
        r["Primary"] = S.GetInt(ProfileKeys.Primary);
        r["Secondary"] = S.GetInt(ProfileKeys.Secandary);
        r["GrenadeLevel"] = S.GetInt(ProfileKeys.UpgradeGrenade);
        r["ArmorLevel"] = S.GetInt(ProfileKeys.UpgradeArmor);
        r["ItemPrices"] = new[] { StoreCatalogue.GrenadePrice, StoreCatalogue.ArmorPrice };
        r["ItemUpgradePrices"] = StoreCatalogue.OtherItemPrice.ToArray();
        r["UnlockedMissions"] = S.GetInt(ProfileKeys.Total_unlock_levels);
        r["LastOpenedUrl"] = App.LastOpenedUrl;
        r["LastShare"] = App.LastShare.subject == null ? null : new KeyValuePair<string, object>[] { new("subject", App.LastShare.subject), new("body", App.LastShare.body) };

        var menu = SceneObject.FindFirst<MM_manager>();
        var screens = menu?.screens;
        r["MenuStatus"] = screens?.status;
        r["MenuDialog"] = menu?.dialogs?.TopPath;
        r["ShownCash"] = Shown(menu?.OBMenu.TxtCash, menu?.OBWeapon.TxtTotalDaller, menu?.OBStore.TxtCash, menu?.OBQuest.TxtCash);
        r["ShownMedal"] = Shown(menu?.OBMenu.TxtMedal, menu?.OBWeapon.TxtTotalMedal, menu?.OBStore.TxtMedal, menu?.OBQuest.TxtMedal);
        r["ScoreKill"] = menu?.OBScore.TxtKill?.text;
        r["ScoreHeadshot"] = menu?.OBScore.TxtHeadshot?.text;
        r["ScoreTime"] = menu?.OBScore.TxtTotalTime?.text;
    }

    readonly struct Setter
    {
        readonly Action<string, object> set;
        public Setter(Action<string, object> set) => this.set = set;
        public object this[string key] { set => set(key, value); }
    }

    /// <summary>The text of the first counter that is on display.</summary>
    static string Shown(params Engine.UI.UIText[] counters)
    {
        foreach (var t in counters)
            if (t != null && t.SceneObject.ActiveInHierarchy) return t.text;
        return null;
    }
}
