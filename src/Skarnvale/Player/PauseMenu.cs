using Skarnvale.Engine;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

/// <summary>
/// The player's in-mission menu and pause keys. Each holds its own pause request on the game clock: the pause key
/// toggles only its own (it cannot lift the mission's pause screen, and defers to that screen where there is one),
/// the menu ignores the pause key while shown, and closing the menu also lifts a pause taken before it opened.
/// </summary>
public sealed class PauseMenu
{
    public const string MenuReason = "player menu", PauseReason = "player pause";

    readonly FPSPlayer hub;

    public bool menuDisplayed;
    /// <summary>Clock speed when the menu opened, and when the pause key paused.</summary>
    public float menuTime = 1f, pauseTime = 1f;
    public bool paused;

    public PauseMenu(FPSPlayer hub) => this.hub = hub;

    /// <summary>A new player holds neither pause (they may outlive the last mission's load).</summary>
    internal void Start()
    {
        menuDisplayed = false;
        TimeScale.Resume(MenuReason);
        TimeScale.Resume(PauseReason);
    }

    internal void Step(InputControl input)
    {
        var menu = hub.MainMenuComponent;
        if (input != null && input.menuPress && menu != null && menu.useMainMenu)
        {
            if (!menu.Enabled) menu.Enabled = true;
            else { menu.Enabled = false; paused = false; }
            menuDisplayed = !menuDisplayed;
            if (menuDisplayed)
            {
                if (!paused) menuTime = Time.TimeScale;
                TimeScale.Pause(MenuReason);
            }
            else LiftPauses();
        }
        // A mission with a pause screen takes the pause key itself (the mission manager shows the screen).
        var mission = hub.Ob_GPmanaer;
        bool missionPauses = mission != null && mission.HasPauseScreen;
        if (input != null && input.pausePress && !menuDisplayed && !missionPauses)
        {
            if (paused) { TimeScale.Resume(PauseReason); paused = false; }
            else { pauseTime = Time.TimeScale; paused = true; TimeScale.Pause(PauseReason); }
        }
    }

    /// <summary>The menu's own resume: the menu goes away and the game runs again (a pause key press included).</summary>
    public void CloseMenu()
    {
        var menu = hub.MainMenuComponent;
        if (menu != null) menu.Enabled = false;
        menuDisplayed = false;
        paused = false;
        LiftPauses();
    }

    static void LiftPauses()
    {
        TimeScale.Resume(MenuReason);
        TimeScale.Resume(PauseReason);
    }
}
