using System.Globalization;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Storage;
using Skarnvale.Engine.UI;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Ads;

/// <summary>
/// The mission's pop-up layer, on the object "GP_Manager" (the mission manager sends it its notices by name):
/// the health and ammunition offers, paid with 100 cash or with a rewarded video, the not-enough-cash pop-up, the
/// short notices of the HUD (pick-ups, head shot, mines nearby, magazine full, free grenade, extra warning) and the
/// enjoying and rating windows. An open offer or pop-up freezes the mission; notices hide after their delay in real
/// time, so they also go away while the game is frozen.
/// </summary>
public sealed class ExtraItemADs : Behaviour
{
    public const int Price = 100, HealAmount = 10, AmmoAmount = 6;
    /// <summary>The time-scale request an open offer holds.</summary>
    public const string FreezeReason = "ExtraItemADs";

    // ---- layout, set in the scene ----
    public SceneObject health, bullets, Lackofcash, LackoffCash_Health, LackoffCash_Bullet, Cash;
    public SceneObject AmmoEquiped, armorEquiped, healthEquiped, healthFull, HeadShoot, MagazineFull, FreeGrenade,
        TextMinesNearby, TextExtraWarning, NoAmmunition, FreeArmor;
    public SceneObject EnjoyingWindow, RateusWindow;
    /// <summary>The offers' video buttons and their offline variants ("_withoutnet").</summary>
    public SceneObject[] videoButtons = Array.Empty<SceneObject>(), videoButtonsWithoutNet = Array.Empty<SceneObject>();
    public UIText TxtCash, TxtAmo;
    public AudioSource counting, AudioHeadShoot, AudioSwipe;
    public FPSPlayer player;
    /// <summary>The HUD's armour offer, shown exactly while no armour is owned.</summary>
    public SceneObject armorOffer;

    // ---- found at run time ----
    public PlayerWeapons PlayerWeaponsComponent;
    public SceneObject weaponObj;
    public WeaponBehavior WeaponBehaviorComponent;

    (SceneObject panel, double hideAt)[] notices = Array.Empty<(SceneObject, double)>();

    /// <summary>The open offer or pop-up as a path ("Lackofcash/LackoffCash_Bullet"), or null.</summary>
    public string OpenPopup
    {
        get
        {
            if (Shown(Lackofcash)) return "Lackofcash/" + (Shown(LackoffCash_Health) ? "LackoffCash_Health" : Shown(LackoffCash_Bullet) ? "LackoffCash_Bullet" : "");
            if (Shown(health)) return "health";
            if (Shown(bullets)) return "bullets";
            if (Shown(EnjoyingWindow)) return "EnjoyingWindow";
            if (Shown(RateusWindow)) return "RateusWindow";
            return null;
        }
    }

    /// <summary>The notices on screen, by panel name.</summary>
    public string[] ShownNotices => notices.Where(n => Shown(n.panel)).Select(n => n.panel.Name).ToArray();

    /// <summary>The player's health as a whole number, 100 full.</summary>
    int Health => player != null ? (int)player.hitPoints : PlayerPref.Health;

    static bool Shown(SceneObject o) => o != null && o.ActiveInHierarchy;

    protected override void OnStart()
    {
        notices = new[] { AmmoEquiped, armorEquiped, healthEquiped, healthFull, HeadShoot, MagazineFull, FreeGrenade, TextMinesNearby, TextExtraWarning, NoAmmunition }
            .Where(n => n != null).Select(n => (n, double.PositiveInfinity)).ToArray();
        foreach (var (n, _) in notices) n.SetActive(false);
        foreach (var p in new[] { health, bullets, Lackofcash, Cash, EnjoyingWindow, RateusWindow }) p?.SetActive(false);
        TimeScale.Resume(FreezeReason);
        player ??= SceneObject.Find("FPS Player")?.GetComponent<FPSPlayer>();
        FindWeapons();
        ShowCash(Store.GetInt(ProfileKeys.TotalDoller));
        subscribed = PluginManager.Instance;
        if (subscribed != null) subscribed.Rewarded += OnRewarded;
    }

    PluginManager subscribed;

    protected override void OnDisabled() => TimeScale.Resume(FreezeReason);

    protected override void OnDestroyed()
    {
        if (subscribed != null) subscribed.Rewarded -= OnRewarded;
    }

    /// <summary>A video granted a balance: the mission manager redraws its counters, and the armour offer goes
    /// once armour is owned.</summary>
    void OnRewarded(int type, string grant)
    {
        SceneObject.SendMessage("Reset");
        armorOffer?.SetActive(PlayerPref.TotalArmor < 1);
    }

    protected override void OnUpdate()
    {
        double now = Time.RealNow;
        for (int i = 0; i < notices.Length; i++)
            if (notices[i].hideAt <= now)
            {
                notices[i].panel.SetActive(false);
                notices[i].hideAt = double.PositiveInfinity;
            }
    }

    void FindWeapons()
    {
        if (PlayerWeaponsComponent == null && GameHost.HasCurrent)
            PlayerWeaponsComponent = GameHost.Current.Scenes.ActiveScene?.FindAll<PlayerWeapons>(includeInactive: true).FirstOrDefault();
        weaponObj = PlayerWeaponsComponent?.Weapon(PlayerPref.CurrentGunIndex);
        WeaponBehaviorComponent = weaponObj?.GetComponent<WeaponBehavior>();
    }

    // ---- opening and closing ----

    public void healthAnimate_in() => Open(health);
    public void healthAnimate_out() => Close(health);
    public void BulletAnimate_in() => Open(bullets);
    public void bulletAnimate_out() => Close(bullets);

    void Open(SceneObject panel)
    {
        if (panel == null) return;
        TimeScale.Pause(FreezeReason);
        panel.SetActive(true);
        Cash?.SetActive(true);
        ShowCash(Store.GetInt(ProfileKeys.TotalDoller));
        // Offline the video buttons show their "_withoutnet" variant.
        bool online = App.InternetReachable;
        foreach (var b in videoButtons) b?.SetActive(online);
        foreach (var b in videoButtonsWithoutNet) b?.SetActive(!online);
    }

    void Close(SceneObject panel)
    {
        panel?.SetActive(false);
        if (Shown(health) || Shown(bullets) || Shown(Lackofcash)) return;
        Cash?.SetActive(false);
        TimeScale.Resume(FreezeReason);
    }

    /// <summary>The not-enough-cash pop-up without choosing its variant.</summary>
    public void Lackofcashw()
    {
        health?.SetActive(false);
        bullets?.SetActive(false);
        Lackofcash?.SetActive(true);
        delaytimetozero();
    }

    public void lackofcash_out() => Close(Lackofcash);

    /// <summary>The pop-up keeps the mission frozen.</summary>
    public void delaytimetozero() => TimeScale.Pause(FreezeReason);

    void LackOfCash(bool forHealth)
    {
        LackoffCash_Health?.SetActive(forHealth);
        LackoffCash_Bullet?.SetActive(!forHealth);
        Lackofcashw();
    }

    // ---- buying with cash ----

    public void useButon_health()
    {
        int cash = Store.GetInt(ProfileKeys.TotalDoller);
        if (Health >= 100)
        {
            AudioSwipe?.Play();
            ShowNotice(healthFull, 3f);
            return;
        }
        if (cash < Price) { LackOfCash(forHealth: true); return; }
        Charge(cash);
        healthPick_in();
        player?.HealPlayer(HealAmount);
    }

    public void useButon_Bullet()
    {
        int cash = Store.GetInt(ProfileKeys.TotalDoller);
        if (cash < Price) { LackOfCash(forHealth: false); return; }
        FindWeapons();
        var w = WeaponBehaviorComponent;
        if (!TakesAmmunition(w)) { ShowNotice(NoAmmunition, 3f); return; }
        if (w.ammo + AmmoAmount > w.maxAmmo)
        {
            w.ammo = w.maxAmmo;
            MagazineFull_in();
        }
        else
        {
            w.ammo += AmmoAmount;
            Charge(cash);
            ammoPick_in();
        }
        WriteAmmo(w);
    }

    /// <summary>Knife, empty hands and grenades take no ammunition: the offer refuses them and charges nothing.</summary>
    public static bool TakesAmmunition(WeaponBehavior w) => w != null && !w.unarmed && !w.IsGarnade && !w.isOffhandThrow && !w.nonReloadWeapon && w.bulletsPerClip > 0;

    void Charge(int cash)
    {
        counting?.Play();
        Tween.ValueTo(SceneObject, cash, cash - Price, 1f, shopCashAnaimation, stopsound, ignoreTimeScale: true);
        Store.SetInt(ProfileKeys.TotalDoller, cash - Price);
        PlayerPref.TotalDoller = cash - Price;
    }

    void WriteAmmo(WeaponBehavior w)
    {
        if (TxtAmo != null && w != null) TxtAmo.text = w.bulletsLeft.ToString(CultureInfo.InvariantCulture) + "/" + w.ammo.ToString(CultureInfo.InvariantCulture);
    }

    public void shopCashAnaimation(float v) => ShowCash((int)v);
    public void stopsound() => counting?.Stop();

    void ShowCash(int cash)
    {
        if (TxtCash != null) TxtCash.text = cash.ToString(CultureInfo.InvariantCulture);
    }

    // ---- paying with a video: the grant waits for that video to be watched to the end ----

    /// <summary>The health offer's video button.</summary>
    public void HealthAdsByVedioAds() => AdsManager.Ensure().ShowRewardedVideo(GrantHealth);

    /// <summary>The ammunition offer's video button (refused at once for a weapon without ammunition).</summary>
    public void BulletAdsByVedioAds()
    {
        FindWeapons();
        if (!TakesAmmunition(WeaponBehaviorComponent)) { ShowNotice(NoAmmunition, 3f); return; }
        AdsManager.Ensure().ShowRewardedVideo(GrantAmmo);
    }

    string GrantHealth()
    {
        lackofcash_out();
        healthAnimate_out();
        if (Health < 100)
        {
            healthPick_in();
            player?.HealPlayer(HealAmount);
            return "+" + HealAmount + " HEALTH";
        }
        healthfull_in();
        return "HEALTH FULL";
    }

    string GrantAmmo()
    {
        FindWeapons();
        var w = WeaponBehaviorComponent;
        lackofcash_out();
        bulletAnimate_out();
        if (!TakesAmmunition(w)) return null;
        string granted;
        if (w.ammo + AmmoAmount > w.maxAmmo)
        {
            w.ammo = w.maxAmmo;
            MagazineFull_in();
            granted = "MAGAZINE FULL";
        }
        else
        {
            w.ammo += AmmoAmount;
            ammoPick_in();
            granted = "+" + AmmoAmount + " AMMUNITION";
        }
        WriteAmmo(w);
        return granted;
    }

    /// <summary>The magazine is full: refresh the ammunition read-out and say so.</summary>
    public void Resetmagzine()
    {
        FindWeapons();
        WriteAmmo(WeaponBehaviorComponent);
        MagazineFull_in();
    }

    // ---- notices ----

    public void armorPick_in() => Notice(armorEquiped, AudioSwipe, 3f);
    public void ammoPick_in() => Notice(AmmoEquiped, AudioSwipe, 3f);
    public void healthPick_in() => Notice(healthEquiped, AudioSwipe, 3f);
    public void healthfull_in() => Notice(healthFull, AudioSwipe, 3f);
    public void headshoot_in() => Notice(HeadShoot, AudioHeadShoot, 2f);
    public void MagazineFull_in() => Notice(MagazineFull, AudioSwipe, 3f);
    public void FreeGrenade_in() => Notice(FreeGrenade, AudioSwipe, 3f);
    public void MinesNearby_in() => Notice(TextMinesNearby, AudioSwipe, 3f);
    public void ExtraTextShow_in() => Notice(TextExtraWarning, AudioSwipe, 3f);

    public void armorPick_out() => Hide(armorEquiped);
    public void ammoPick_out() => Hide(AmmoEquiped);
    public void healthPick_out() => Hide(healthEquiped);
    public void healthFull_out() => Hide(healthFull);
    public void headshoot_out() => Hide(HeadShoot);
    public void MagazineFull_out() => Hide(MagazineFull);
    public void FreeGrenade_out() => Hide(FreeGrenade);
    public void Minesnearby_out() => Hide(TextMinesNearby);
    public void ExtraTextShow_out() => Hide(TextExtraWarning);

    void Notice(SceneObject panel, AudioSource sound, float seconds)
    {
        sound?.Play();
        ShowNotice(panel, seconds);
    }

    void ShowNotice(SceneObject panel, float seconds)
    {
        if (panel == null) return;
        panel.SetActive(true);
        for (int i = 0; i < notices.Length; i++)
            if (ReferenceEquals(notices[i].panel, panel)) notices[i].hideAt = Time.RealNow + seconds;
    }

    void Hide(SceneObject panel)
    {
        panel?.SetActive(false);
        for (int i = 0; i < notices.Length; i++)
            if (ReferenceEquals(notices[i].panel, panel)) notices[i].hideAt = double.PositiveInfinity;
    }

    // ---- the enjoying and rating windows ----

    public void EnjoyingWindwoAnimate_in()
    {
        Log.Info("enjoying window");
        EnjoyingWindow?.SetActive(true);
    }

    public void EnjoyingWindwoAnimate_out() => EnjoyingWindow?.SetActive(false);
    public void RateusAnimate_in() => RateusWindow?.SetActive(true);
    public void RateusAnimate_out() => RateusWindow?.SetActive(false);

    /// <summary>The enjoying window's yes: on to the rating window.</summary>
    public void EnjoyingYes()
    {
        EnjoyingWindwoAnimate_out();
        RateusAnimate_in();
    }

    /// <summary>The rating window's rate button: the game counts as rated only once its store page opened.</summary>
    public void RateNow()
    {
        if (AdsManager.Ensure().RateUs()) Store.SetInt(ProfileKeys.IsRate, 1);
        RateusAnimate_out();
    }

    /// <summary>The HUD's armour button: a video for one armour kit.</summary>
    public void ArmorAds() => AdsManager.Ensure().ShowRewardedVideoCustom(2);
}
