namespace Skarnvale.Contracts;

/// <summary>
/// The mission manager as the objectives see it: an objective met re-runs the completion test, a dead hostage
/// ends the mission. The manager is the object "GP_Manager".
/// </summary>
public interface IMissionOutcome
{
    /// <summary>Completes the mission once every enemy is dead and, where the mission has them, enough
    /// objectives are met (<c>PlayerPref.ExtraTask_achivement</c> is raised before the call).</summary>
    void CheckMissionCompleteCondition();
    /// <summary>The mission is lost: the game-over screen with the usual reward.</summary>
    void GameOver();
}
