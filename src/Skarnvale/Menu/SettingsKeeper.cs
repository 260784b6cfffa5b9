using Skarnvale.Engine;

namespace Skarnvale.Menu;

/// <summary>
/// Loads the settings into the shared state at every menu start (scene 0), before the menu's first frame, and saves
/// the window's full-screen state whenever it changed behind the settings (F11), so the switch and the key agree.
/// </summary>
public sealed class SettingsKeeper : IEngineSystem
{
    void IEngineSystem.SceneLoaded(Scene scene)
    {
        if (scene.BuildIndex == 0) GameSettings.Load();
    }

    void IEngineSystem.AfterLateUpdate() => GameSettings.NoteFullScreen();
}
