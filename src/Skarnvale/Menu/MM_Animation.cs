using Skarnvale.Engine;
using Skarnvale.Engine.UI;

namespace Skarnvale.Menu;

/// <summary>
/// The menu's screen changes: slides one panel out and the next in, remembers in <see cref="status"/> which screen
/// is on display, pulses the store's and the quest screen's counters, and turns the back key (Esc) into a step
/// back. The back key closes the topmost dialog first; leaving a screen closes the dialogs on it.
/// </summary>
public sealed class MM_Animation : Behaviour
{
    public Canvas m_Canvas;
    public SceneObject MainMenu, Store, Shop, Quest, LevelSelection, Score, Setting, QuestMedal, ShopMedal, ShopCash;
    public SceneObject Fire, Exit_window;
    public string status = "Menu";
    /// <summary>The swipe heard as screens change.</summary>
    public Engine.Audio.AudioSource swipe;

    [RuntimeOnly] public MM_manager manager;
    [RuntimeOnly] public MenuDialogs dialogs;

    protected override void OnCreated()
    {
        // The panels stay where the menu puts them until asked to move.
        PanelAnimator.AutomaticAnimation = false;
    }

    // The switch belongs to the whole UI: the scenes after the menu get it back on.
    protected override void OnDestroyed() => PanelAnimator.AutomaticAnimation = true;

    protected override void OnStart()
    {
        manager = GetComponent<MM_manager>();
        dialogs = GetComponent<MenuDialogs>() ?? SceneObject.AddComponent<MenuDialogs>();
        foreach (var p in new[] { Store, Shop, Quest, LevelSelection, Score, Setting }) p?.SetActive(false);
        Exit_window?.SetActive(false);
        In(MainMenu);
        if (m_Canvas != null) m_Canvas.raycasterEnabled = true;
    }

    protected override void OnUpdate()
    {
        if (!Input.BackPressed || string.IsNullOrEmpty(status)) return;
        // A dialog or window on top takes the back key first.
        if (dialogs != null && dialogs.CloseTop()) return;
        switch (status)
        {
            case "Menu": dialogs?.Open(Exit_window); break;
            case "Levelselection": LevelSelectionToMenu(); break;
            case "Shop": manager?.ShoptoMenu(); ShopToMenu(); break;
            case "Score": ScoreToMenu(); ShowFire(); break;
            case "Store": StoreToMenu(); ShowFire(); break;
            case "Quest": QuestToMenu(); ShowFire(); break;
            case "setting": SettingToMenu(); ShowFire(); break;
        }
    }

    void ShowFire() => Fire?.SetActive(true);

    public void MenuToLevelSelection() => Change("Levelselection", MainMenu, LevelSelection);
    public void LevelSelectionToMenu() => Change("Menu", LevelSelection, MainMenu);
    public void MenuToShop() => Change("Shop", MainMenu, Shop);
    public void ShopToMenu() => Change("Menu", Shop, MainMenu);
    public void MenuToScore() => Change("Score", MainMenu, Score);
    public void ScoreToMenu() => Change("Menu", Score, MainMenu);
    public void MenuToStore() => Change("Store", MainMenu, Store);
    public void StoreToMenu() => Change("Menu", Store, MainMenu);
    public void MenuToQuest() => Change("Quest", MainMenu, Quest);
    public void QuestToMenu() => Change("Menu", Quest, MainMenu);
    public void MenuToSetting() => Change("setting", MainMenu, Setting);
    public void SettingToMenu() => Change("Menu", Setting, MainMenu);
    public void ShopToStore() => Change("Store", Shop, Store);

    public void QuestMedalA() => Pulse(QuestMedal);
    public void ShopCashA() => Pulse(ShopCash);
    public void ShopMedalA() => Pulse(ShopMedal);

    void Change(string next, SceneObject from, SceneObject to)
    {
        status = next;
        swipe?.Play();
        if (from != null)
        {
            dialogs?.CloseUnder(from);
            Out(from);
        }
        In(to);
    }

    static void In(SceneObject panel)
    {
        if (panel == null) return;
        panel.SetActive(true);
        // The keyboard and the pad start on the screen's first button (the pointer is free to go anywhere).
        UINavigation.Select(panel.GetComponentsInChildren<UIButton>().FirstOrDefault(b => b.interactable));
        var a = panel.GetComponent<PanelAnimator>();
        if (a == null) return;
        a.MoveIn(PanelMode.SelfAndChildren);
    }

    /// <summary>Slides the panel off and hides it once it is off, so nothing of it can be clicked on the way.</summary>
    static void Out(SceneObject panel)
    {
        var a = panel.GetComponent<PanelAnimator>();
        if (a == null || !panel.ActiveInHierarchy) { panel.SetActive(false); return; }
        a.MoveOut(PanelMode.SelfAndChildren);
        if (!a.IsMoving) panel.SetActive(false);
    }

    static void Pulse(SceneObject counter)
    {
        var a = counter?.GetComponent<PanelAnimator>();
        if (a == null || !counter.ActiveInHierarchy || a.IsMoving) return;
        a.MoveIn(PanelMode.Self);
    }
}
