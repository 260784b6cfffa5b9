using Skarnvale.Engine;

namespace Skarnvale.Hosting;

/// <summary>
/// When the mouse looks and when it points: held for looking while a player is in play (the "FPS Player"
/// object is active and the game is not frozen), free in menus, on pause and on the outcome screens, which
/// all stop the clock. Only changes are written, so game code may still set <see cref="Input.CursorLocked"/>
/// itself in between.
/// </summary>
public sealed class CursorPolicy : IEngineSystem
{
    const int LookEvery = 30;
    SceneObject player;
    int sinceLook = LookEvery;
    bool? decided;

    void IEngineSystem.SceneLoaded(Scene scene)
    {
        player = null;
        sinceLook = LookEvery;
    }

    void IEngineSystem.AfterLateUpdate()
    {
        // The player may be spawned after the scene starts; looking it up now and then is enough.
        if (player == null && ++sinceLook >= LookEvery)
        {
            sinceLook = 0;
            player = SceneObject.Find("FPS Player");
        }
        bool look = player != null && player.ActiveInHierarchy && Time.TimeScale > 0f && !Input.GetButton("Free Cursor");
        if (look == decided) return;
        decided = look;
        Input.CursorLocked = look;
    }
}
