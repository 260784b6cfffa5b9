using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Mission;
using Menu_ = Skarnvale.Menu;

namespace Skarnvale.Autoplay;

/// <summary>The bot between missions: the outcome screen and the main menu.</summary>
public sealed partial class AutoplayBot
{
    /// <summary>After an outcome: the next mission after a win (home after the last), the same one again after a loss.</summary>
    void GoOn(InputFrame into)
    {
        var manager = SceneObject.Find("GP_Manager")?.GetComponent<GP_manager>();
        if (manager == null) return;
        string control = manager.Outcome == MissionOutcome.Completed
            ? (PlayerPref.MissionNo >= MissionTable.Count ? "Home" : "Next Mission")
            : "Replay Mission";
        // One press, then a pause while the next scene loads.
        if ((float)Time.RealNow < nextPressAt) return;
        into.Held.Add(control);
        nextPressAt = (float)Time.RealNow + 2f;
        if (control != "Home") MissionsPlayed++;
    }

    /// <summary>A mission where nothing has moved for this long (no kill, no objective step, no change of health)
    /// is given up, as a player would: the pause screen, then home. Real seconds, so bullet time does not stretch it.</summary>
    public float GiveUpSeconds { get; init; } = 180f;

    /// <summary>Missions left from the pause screen because they had stopped moving.</summary>
    public int MissionsGivenUp { get; private set; }

    Engine.Scene watchedScene;
    int watchedKills = -1, watchedSteps = -1;
    float watchedHealth = -1f, movedAt, leavePressAt;
    bool leaving;

    /// <summary>A new scene: what the bot held of the last one (its soldiers, the one it was on, its path) goes, so
    /// nothing of a finished mission is kept alive or steers the next.</summary>
    void ForgetLastMission()
    {
        givenUp.Clear();
        vantageTries.Clear();
        poorView.Clear();
        sightPoints.Clear();
        shooters.Clear();
        minesSeen.Clear();
        mineAimedSince.Clear();
        hostages.Clear();
        bombers.Clear(); mines.Clear(); bombs.Clear(); computers.Clear(); triggers.Clear(); ammo.Clear();
        target = null;
        engaged = null;
        walkingTo = null;
        progressFor = null;
        trackedFor = null;
        // The ray buffer still names what the last rays met.
        Array.Clear(hits);
        path.Clear();
        pathCorner = 0;
    }

    /// <summary>Watches the mission for progress; once it has stood still too long, works the pause screen home
    /// instead of playing. True while it is doing so.</summary>
    bool GivingUp(InputFrame into)
    {
        if (!GameHost.HasCurrent) return false;
        float now = (float)Time.RealNow;
        var scene = GameHost.Current.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, watchedScene)) { watchedScene = scene; leaving = false; movedAt = now; ForgetLastMission(); }
        if (PlayerPref.IsGameOver) { leaving = false; movedAt = now; return false; }
        if (!leaving)
        {
            if (PlayerPref.KillEnemy != watchedKills || PlayerPref.ExtraTask_achivement != watchedSteps || PlayerPref.Health != watchedHealth)
            {
                watchedKills = PlayerPref.KillEnemy;
                watchedSteps = PlayerPref.ExtraTask_achivement;
                watchedHealth = PlayerPref.Health;
                movedAt = now;
            }
            if (now - movedAt < GiveUpSeconds) return false;
            leaving = true;
            leavePressAt = now;
            MissionsGivenUp++;
            Log.Info($"autoplay: nothing has moved in {scene.Name} for {GiveUpSeconds:0} s ({Doing}{(engaged != null ? " " + engaged.Name + " at " + engaged.Transform.Position : "")}, kills {watchedKills}/{PlayerPref.TotalEnemy}); leaving it");
        }
        Doing = "giving up";
        // One press a second: the pause control until the pause screen shows, then its home button.
        if (now < leavePressAt) return true;
        into.Held.Add(PlayerPref.IsGamePause ? "Home" : "Pause");
        leavePressAt = now + 1f;
        return true;
    }

    float nextPressAt, menuStepAt;
    readonly Queue<string> clicks = new();
    bool shopped;
    int clickTries;

    /// <summary>Missions played through to an outcome and gone on from.</summary>
    public int MissionsPlayed { get; private set; }

    static bool InMenu() => GameHost.HasCurrent && GameHost.Current.Scenes.ActiveScene.Name == Scenes.GameScenes.MainMenu
        && SceneObject.Find("FPS Player") == null;

    /// <summary>The menu: buy what can be afforded, then the tile of the highest unlocked mission.</summary>
    void Menu(InputFrame into)
    {
        outcomeAt = -1f;
        target = null;
        float now = (float)Time.RealNow;
        if (now < menuStepAt) return;
        if (clicks.Count == 0)
        {
            if (!shopped)
            {
                shopped = true;
                PlanShopping();
                if (clicks.Count > 0) { Doing = "shopping"; return; }
            }
            Doing = "choosing a mission";
            int unlocked = Math.Clamp(Engine.Storage.Store.GetInt(ProfileKeys.Total_unlock_levels, 1), 1, MissionTable.Count);
            clicks.Enqueue("MenuToLevelSelection");
            clicks.Enqueue("LevelSelectionO " + (unlocked - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/Play");
            clicks.Enqueue("");   // then wait for the load
        }
        string name = clicks.Peek();
        if (name.Length == 0) { menuStepAt = now + 5f; clicks.Dequeue(); shopped = false; return; }
        var (at, error) = Engine.UI.UIClickTargets.Find(name);
        if (error != null && Environment.GetEnvironmentVariable("BOT_TRACE") != null) Console.Error.WriteLine($"bot click {name}: {error}");
        if (error != null)
        {
            // A screen still sliding in: try again shortly; give the click up after a few seconds.
            menuStepAt = now + 0.25f;
            if (++clickTries > 12) { clicks.Dequeue(); clickTries = 0; }
            return;
        }
        into.HasPointer = true;
        into.Pointer = at;
        into.PointerHeld = true;
        clicks.Dequeue();
        clickTries = 0;
        menuStepAt = now + 0.7f;
    }

    /// <summary>Grenades the bot likes to carry into a mission; it tops up to this with the cash guns leave.</summary>
    public const int GrenadeStock = 3;

    /// <summary>Every gun on sale it can pay for, cheapest first, in cash or medals as the store asks; then
    /// grenades up to <see cref="GrenadeStock"/> with the cash left.</summary>
    void PlanShopping()
    {
        // The saved balances: the menu may not have read them into the session yet on its first frames.
        int cash = Engine.Storage.Store.GetInt(ProfileKeys.TotalDoller), medals = Engine.Storage.Store.GetInt(ProfileKeys.TotalMedal);
        var buys = new List<int>();
        for (int i = 0; i < Menu_.StoreCatalogue.Count; i++)
        {
            var gun = Menu_.StoreCatalogue.Guns[i];
            // Free guns are given, never bought.
            if (gun.Price <= 0 || Engine.Storage.Store.GetInt(ProfileKeys.IsGunBuyed(i)) != 0) continue;
            ref int purse = ref (gun.PaidInCash ? ref cash : ref medals);
            if (purse < gun.Price) continue;
            purse -= gun.Price;
            buys.Add(i);
        }
        int grenades = 0;
        for (int have = Engine.Storage.Store.GetInt(ProfileKeys.TotalGarnade); have + grenades < GrenadeStock && cash >= Menu_.StoreCatalogue.GrenadePrice; grenades++)
            cash -= Menu_.StoreCatalogue.GrenadePrice;
        if (buys.Count == 0 && grenades == 0) return;
        clicks.Enqueue("MenuToShop");
        foreach (int i in buys)
        {
            clicks.Enqueue("GunPanel " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            clicks.Enqueue("BtnGuns/Buy");
            clicks.Enqueue("SWantoBuyGun/Panel/Yes");
        }
        if (grenades > 0) clicks.Enqueue("grenade");
        for (int i = 0; i < grenades; i++)
        {
            clicks.Enqueue("BtnOtherItem/Buy_OtherItem");
            clicks.Enqueue("SWantoBuyOtherItem/Panel/Yes");
        }
        clicks.Enqueue("ShopToMenu");
    }
}
