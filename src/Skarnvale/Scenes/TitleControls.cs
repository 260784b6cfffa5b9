using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Scenes;

/// <summary>The title text and the title screen's controls: fire or a click starts the first mission, back quits.</summary>
public sealed class TitleControls : Behaviour
{
    public string text = TitleScreen.Title;
    public string hint = "click to start  -  Esc quits";

    protected override void OnUpdate()
    {
        if (Input.BackPressed) { App.Quit(); return; }
        var scenes = GameHost.Current.Scenes;
        if ((Input.GetButtonDown("Fire") || Input.PointerPressed) && scenes.SceneCount > 1)
            scenes.LoadScene(1);
    }

    protected override void OnLegacyGui()
    {
        float w = Screen.Width, h = Screen.Height;
        int size = Math.Max(24, (int)(h * 0.13f));
        LegacyGui.Label(new Rect(0, h * 0.18f + 4, w, size * 1.2f), text, size, new Color(0f, 0f, 0f, 0.55f), TextAnchor.MiddleCenter);
        LegacyGui.Label(new Rect(0, h * 0.18f, w, size * 1.2f), text, size, new Color(1f, 0.95f, 0.82f), TextAnchor.MiddleCenter);
        LegacyGui.Label(new Rect(0, h * 0.82f, w, 30), hint, Math.Max(14, size / 5), Color.White, TextAnchor.MiddleCenter);
    }
}
