using Skarnvale.Engine;

namespace Skarnvale.Mission;

/// <summary>A restart button: loads the scene named <see cref="sceneName"/> if the game has it, else the current scene again.</summary>
public class RestartButton : Behaviour
{
    public string sceneName = "demo";

    public void Restart()
    {
        var scenes = GameHost.Current.Scenes;
        // Leaving the scene lets go of whatever held the clock.
        TimeScale.ReleaseAll();
        if (!string.IsNullOrEmpty(sceneName) && scenes.IndexOf(sceneName) >= 0) scenes.LoadScene(sceneName);
        else scenes.LoadScene(scenes.ActiveScene.Name);
    }
}
