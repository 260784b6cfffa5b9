using Skarnvale.Engine;
using Skarnvale.Profile;

namespace Skarnvale.Briefing;

/// <summary>
/// Chooses the mission's opening: entered from the menu, missions 1 and 2 open with the title card and later ones
/// with the typed briefing; a replay skips both, showing the objective banner and starting the intro flight at once.
/// </summary>
public class StartLevel_info : Behaviour
{
    public SceneObject Level_One_info;
    public SceneObject other_level_info;
    public SceneObject FlyingCamera;

    protected override void OnStart()
    {
        int mission = BriefingTexts.MissionNo;
        bool fromMenu = PlayerPref.IsComeFromMenu;
        Log.Info("mission no = " + mission + "  come from menu " + (fromMenu ? "True" : "False"));
        if (fromMenu)
        {
            if (BriefingTexts.OpensWithCard(mission))
            {
                BriefingState.Mode = BriefingState.Card;
                Level_One_info?.SetActive(true);
                Invoke(nameof(leveloneinfo), 0.05f);
            }
            else
            {
                BriefingState.Mode = BriefingState.Typed;
                other_level_info?.SetActive(true);
            }
        }
        else
        {
            BriefingState.Mode = BriefingState.None;
            GetComponent<GP_animation>()?.TargetTaskTextShow();
            FlyingCamera?.SetActive(true);
        }
        PlayerPref.IsComeFromMenu = false;
    }

    public void leveloneinfo() => Level_One_info?.GetComponent<Info>()?.newsd();
}
