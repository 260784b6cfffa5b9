using System.Globalization;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Engine.UI;
using Skarnvale.Mission;
using Skarnvale.Platform;
using Skarnvale.Profile;

namespace Skarnvale.Menu;

/// <summary>
/// The main menu's manager: loads what the menu shows from the profile, fills the counters of every screen, runs
/// the weapon store and the mission tiles, the statistics screen, quest pay-outs, sharing and quitting. Buttons
/// call its operations by name; the screens' slides are <see cref="MM_Animation"/>'s.
/// </summary>
public partial class MM_manager : Behaviour
{
    public sealed class Menu
    {
        public UIText TxtMedal, TxtCash;
        /// <summary>Holder of the store's gun models (the stand in front of the camera).</summary>
        public SceneObject Gun_modal;
    }

    public sealed class Quest
    {
        public UIText TxtMedal, TxtCash, TxtGarnade, TxtArmor;
    }

    public sealed class Score
    {
        public UIText TxtHeadshot, TxtKill, TxtTotalTime, TxtMedal, TxtCash;
    }

    public sealed class Store
    {
        public UIText TxtMedal, TxtCash;
    }

    public sealed class Tutorial
    {
        public SceneObject Menu, shop;
    }

    public Menu OBMenu = new();
    public LevelSelection OBLevelselection = new();
    public Weapon OBWeapon = new();
    public Quest OBQuest = new();
    public Score OBScore = new();
    public Store OBStore = new();
    public Tutorial OBTutorial = new();

    public string GameName = "Skarnvale";
    public UIText TextTotalQuest;
    /// <summary>Plays the counting sound while a money counter runs.</summary>
    public AudioSource counting;
    /// <summary>The short "Copied to clipboard" notice after a share on the desktop.</summary>
    public UIText shareNotice;
    public float shareNoticeSeconds = 2.5f;
    public int total_level_unlock;

    /// <summary>The menu's grenades and armour: the shared state's counts, so the menu and the missions read one source.</summary>
    public static int TotalGrenade { get => PlayerPref.TotalGrenade; set => PlayerPref.TotalGrenade = value; }
    public static int TotalArmor { get => PlayerPref.TotalArmor; set => PlayerPref.TotalArmor = value; }
    /// <summary>The gun shown in the store.</summary>
    public static int Gun_Num;

    /// <summary>The share service; the desktop copies to the clipboard.</summary>
    [RuntimeOnly] public IShareService share = ShareService.Default;

    [RuntimeOnly] public MenuDialogs dialogs;
    [RuntimeOnly] public MM_Animation screens;

    /// <summary>The running counter tween of each step callback: a new one on the same counter replaces the old.</summary>
    readonly Dictionary<string, Tween> counters = new(StringComparer.Ordinal);
    float shareNoticeLeft;

    protected override void OnCreated()
    {
        dialogs = GetComponent<MenuDialogs>() ?? SceneObject.AddComponent<MenuDialogs>();
        screens = GetComponent<MM_Animation>();
        loader = GetComponent<Loading>();
    }

    protected override void OnStart()
    {
        // 1. Full sound in the menu whatever the last mission left.
        AudioListener.volume = 1f;
        // 2.
        Engine.Storage.Store.SetInt(ProfileKeys.TutotialComplete, 1);
        // 3.
        SetUpTiles();
        // 4.
        ReloadBalances();
        TotalArmor = Engine.Storage.Store.GetInt(ProfileKeys.TotalArmor);
        TotalGrenade = Engine.Storage.Store.GetInt(ProfileKeys.TotalGarnade);
        // 5.
        defaultvaluesset();
        // 6.
        SetText(OBMenu.TxtCash, PlayerPref.TotalDoller);
        SetText(OBMenu.TxtMedal, PlayerPref.TotalMedal);
        SetText(OBQuest.TxtCash, PlayerPref.TotalDoller);
        SetText(OBQuest.TxtMedal, PlayerPref.TotalMedal);
        // 7.
        if (!Engine.Storage.Store.HasKey(ProfileKeys.Primary))
        {
            Engine.Storage.Store.SetInt(ProfileKeys.Primary, 0);
            Engine.Storage.Store.SetInt(ProfileKeys.Secandary, 1);
        }
        PlayerPref.primarygun = Engine.Storage.Store.GetInt(ProfileKeys.Primary);
        PlayerPref.secondarygun = Engine.Storage.Store.GetInt(ProfileKeys.Secandary);

        ResetDoler();
        // The quests measure the statistics the last mission left.
        Quests.QuestBook.Refresh();
        if (TextTotalQuest != null) TextTotalQuest.text = PlayerPref.TotalQuest.ToString("00", CultureInfo.InvariantCulture);
    }

    protected override void OnUpdate()
    {
        if (shareNoticeLeft > 0f)
        {
            shareNoticeLeft -= Time.UnscaledDeltaTime;
            if (shareNoticeLeft <= 0f && shareNotice != null) shareNotice.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        // The tile's bar dies with the menu.
        if (PlayerPref.Menu_Loading != null && PlayerPref.Menu_Loading.SceneObject.Scene == SceneObject.Scene) PlayerPref.Menu_Loading = null;
    }

    public void defaultvaluesset()
    {
        Engine.Storage.Store.SetInt(ProfileKeys.IsGunBuyed(0), 1);
        Engine.Storage.Store.SetInt(ProfileKeys.IsGunBuyed(1), 1);
    }

    /// <summary>Reads cash and medals from the profile into the shared state (every spend starts with this).</summary>
    static void ReloadBalances()
    {
        PlayerPref.TotalDoller = Engine.Storage.Store.GetInt(ProfileKeys.TotalDoller);
        PlayerPref.TotalMedal = Engine.Storage.Store.GetInt(ProfileKeys.TotalMedal);
    }

    // ---- application ----

    public void exitGame() => App.Quit();

    /// <summary>Opens a web address (http and https only; anything else is refused).</summary>
    public void openurl(string url) => App.OpenUrl(url);

    public void ShareLink(string body)
    {
        bool copied = (share ?? ShareService.Default).Share(GameName, body);
        if (copied && shareNotice != null)
        {
            shareNotice.text = "Copied to clipboard";
            shareNotice.SceneObject.SetActive(true);
            shareNoticeLeft = shareNoticeSeconds;
        }
    }

    // ---- screens ----

    public void MenutoShop() => OBMenu.Gun_modal?.SetActive(true);

    public void ShoptoMenu()
    {
        CurrentGun?.SetActive(false);
        OBMenu.Gun_modal?.SetActive(false);
        CloseStoreDialogs();
        ReloadBalances();
        SetText(OBMenu.TxtCash, PlayerPref.TotalDoller);
        SetText(OBMenu.TxtMedal, PlayerPref.TotalMedal);
    }

    public void ShoptoStores()
    {
        OBMenu.Gun_modal?.SetActive(false);
        CloseStoreDialogs();
    }

    /// <summary>Rewrites every money and item counter of the menu from the shared state.</summary>
    public void ResetDoler()
    {
        foreach (var t in counters.Values) t.Stop();
        counters.Clear();
        counting?.Stop();
        int cash = PlayerPref.TotalDoller, medals = PlayerPref.TotalMedal;
        SetText(OBMenu.TxtCash, cash);
        SetText(OBMenu.TxtMedal, medals);
        SetText(OBQuest.TxtCash, cash);
        SetText(OBQuest.TxtMedal, medals);
        SetText(OBQuest.TxtGarnade, TotalGrenade);
        SetText(OBQuest.TxtArmor, TotalArmor);
        SetText(OBStore.TxtCash, cash);
        SetText(OBStore.TxtMedal, medals);
        SetText(OBWeapon.TxtTotalDaller, cash);
        SetText(OBWeapon.TxtTotalMedal, medals);
        SetText(OBWeapon.TxtTotalArmor, TotalArmor);
        SetText(OBWeapon.TxtTotalGarnade, TotalGrenade);
    }

    /// <summary>The statistics screen, from the saved keys.</summary>
    public void MenuToScore()
    {
        SetText(OBScore.TxtKill, Engine.Storage.Store.GetInt(ProfileKeys.TotalEnemiesKillsInAllMissions));
        SetText(OBScore.TxtHeadshot, Engine.Storage.Store.GetInt(ProfileKeys.TotalHeadShot));
        SetText(OBScore.TxtMedal, Engine.Storage.Store.GetInt(ProfileKeys.TotalMedal));
        SetText(OBScore.TxtCash, Engine.Storage.Store.GetInt(ProfileKeys.TotalDoller));
        if (OBScore.TxtTotalTime != null) OBScore.TxtTotalTime.text = PlayTime(Engine.Storage.Store.GetFloat(ProfileKeys.TotalTimePlayed));
    }

    /// <summary>Minutes and seconds of play, each at least two digits. The total is rounded to whole seconds
    /// first, so 119.6 s reads 02:00, never 01:60.</summary>
    public static string PlayTime(float seconds)
    {
        long total = float.IsFinite(seconds) && seconds > 0f ? (long)MathF.Round(seconds, MidpointRounding.AwayFromZero) : 0;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", total / 60, total % 60);
    }

    // ---- quests ----

    /// <summary>Pays out one claimed quest: the entry's hidden "No" and "Price" sliders hold its number and medals.</summary>
    public void QuestTaskComplete(SceneObject entry)
    {
        if (entry == null) return;
        var no = entry.Transform.Find("No")?.SceneObject.GetComponent<UISlider>();
        var price = entry.Transform.Find("Price")?.SceneObject.GetComponent<UISlider>();
        if (no == null || price == null) return;
        int n = (int)no.value;
        Engine.Storage.Store.SetInt(ProfileKeys.TaskCompleted(n), 1);
        int r = (int)price.value;
        ReloadBalances();
        animation_number(PlayerPref.TotalMedal, PlayerPref.TotalMedal + r, nameof(questmadal));
        PlayerPref.TotalMedal += r;
        Engine.Storage.Store.SetInt(ProfileKeys.TotalMedal, PlayerPref.TotalMedal);
        SetText(OBQuest.TxtCash, PlayerPref.TotalDoller);
        Engine.Storage.Store.SetInt(ProfileKeys.TempPercentage(n), -10 * n);
        PlayerPref.TotalQuest = Math.Max(0, PlayerPref.TotalQuest - 1);
        if (TextTotalQuest != null) TextTotalQuest.text = PlayerPref.TotalQuest.ToString("00", CultureInfo.InvariantCulture);
        SetText(OBMenu.TxtMedal, PlayerPref.TotalMedal);
        SetText(OBStore.TxtMedal, PlayerPref.TotalMedal);
    }

    /// <summary>The quest screen's rows, when the menu has them.</summary>
    [RuntimeOnly] public Quests.Quest quests;

    /// <summary>The quest screen opens with its rows filled afresh.</summary>
    public void OpenQuests() => quests?.resetQuest();

    /// <summary>A quest row's claim was paid (the quests saved the medals): the medal counter runs up to the new
    /// balance and every other counter and the open-quest badge show it.</summary>
    public void QuestClaimed(int no, int medals)
    {
        ReloadBalances();
        animation_number(PlayerPref.TotalMedal - medals, PlayerPref.TotalMedal, nameof(questmadal));
        RefreshOtherCounters();
        if (TextTotalQuest != null) TextTotalQuest.text = PlayerPref.TotalQuest.ToString("00", CultureInfo.InvariantCulture);
    }

    // ---- counter tweens ----

    /// <summary>Seconds per unit of a counter run of <paramref name="units"/>: short runs tick slowly, long ones fast.</summary>
    public static float SecondsPerUnit(int units) => units switch
    {
        <= 5 => 0.1f,
        <= 10 => 0.08f,
        <= 15 => 0.05f,
        <= 50 => 0.02f,
        <= 100 => 0.01f,
        <= 200 => 0.005f,
        _ => 0.002f,
    };

    /// <summary>Runs a counter from one balance to another with the counting sound; <paramref name="updatefunction"/>
    /// names the step callback. A run on a counter that is still running replaces it, so the counter always ends
    /// on the last balance asked for.</summary>
    public Tween animation_number(int from_value, int to_value, string updatefunction)
    {
        int d = Math.Abs(to_value - from_value);
        if (counters.Remove(updatefunction, out var old)) old.Stop();
        if (counting != null && !counting.isPlaying) counting.Play();
        // Real time: the menu's counters run whatever the time scale.
        var t = Tween.ValueTo(SceneObject, Tween.Hash("from", from_value, "to", to_value, "time", d * SecondsPerUnit(d),
            "onupdate", updatefunction, "oncomplete", nameof(stopsound), "ease", Ease.Linear, "ignoretimescale", true));
        counters[updatefunction] = t;
        return t;
    }

    public void questmadal(float value)
    {
        SetText(OBQuest.TxtMedal, (int)value);
        screens?.QuestMedalA();
    }

    public void shopCashAnaimation(float value)
    {
        SetText(OBWeapon.TxtTotalDaller, (int)value);
        screens?.ShopCashA();
    }

    public void shopMedalAnaimation(float value)
    {
        SetText(OBWeapon.TxtTotalMedal, (int)value);
        screens?.ShopMedalA();
    }

    /// <summary>End of a counter run: the sound stops once no counter is running.</summary>
    public void stopsound()
    {
        foreach (var (k, t) in counters.ToArray())
            if (!t.IsRunning || t.Progress >= 1f) counters.Remove(k);
        if (counters.Count == 0) counting?.Stop();
    }

    /// <summary>The counter runs still going (tests and the report ask).</summary>
    public int RunningCounters => counters.Values.Count(t => t.IsRunning && t.Progress < 1f);

    // ---- tutorial purchase steps ----

    /// <summary>The tutorial's cash purchase: refused when the balance cannot pay it.</summary>
    public void Tutorial_Gun1()
    {
        ReloadBalances();
        if (PlayerPref.TotalDoller < TutorialPrice) return;
        animation_number(PlayerPref.TotalDoller, PlayerPref.TotalDoller - TutorialPrice, nameof(shopCashAnaimation));
        PlayerPref.TotalDoller -= TutorialPrice;
        Engine.Storage.Store.SetInt(ProfileKeys.TotalDoller, PlayerPref.TotalDoller);
    }

    /// <summary>The tutorial's medal purchase into the secondary slot: refused when the balance cannot pay it.</summary>
    public void Tutorial_Gun2()
    {
        ReloadBalances();
        if (PlayerPref.TotalMedal < TutorialPrice) return;
        SetSprite(OBWeapon.primary, OBWeapon.UnSelect_Pr_Sec);
        SetSprite(OBWeapon.secondary, OBWeapon.Select_Pr_Sec);
        animation_number(PlayerPref.TotalMedal, PlayerPref.TotalMedal - TutorialPrice, nameof(shopMedalAnaimation));
        PlayerPref.TotalMedal -= TutorialPrice;
        Engine.Storage.Store.SetInt(ProfileKeys.TotalMedal, PlayerPref.TotalMedal);
    }

    const int TutorialPrice = 100;

    // ---- helpers ----

    static void SetText(UIText t, int value)
    {
        if (t != null) t.text = value.ToString(CultureInfo.InvariantCulture);
    }

    static void SetText(UIText t, string value)
    {
        if (t != null) t.text = value;
    }

    static void SetSprite(SceneObject o, Texture sprite)
    {
        var image = o?.GetComponent<UIImage>();
        if (image != null) image.sprite = sprite;
    }

    static void Show(SceneObject o, bool on) => o?.SetActive(on);
}
