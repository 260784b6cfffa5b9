using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Scenes;

/// <summary>
/// The title text and the title screen's controls: fire or a click starts loading the first mission behind the
/// title, with a bar for how far the load got; back quits.
/// </summary>
public sealed class TitleControls : Behaviour
{
    public string text = TitleScreen.Title;
    public string hint = "click to start  -  Esc quits";
    public string loadingText = "loading";

    /// <summary>The mission loading behind the title, once started.</summary>
    [RuntimeOnly] public SceneLoadOperation loading;

    protected override void OnUpdate()
    {
        if (Input.BackPressed) { App.Quit(); return; }
        var scenes = GameHost.Current.Scenes;
        if (loading == null && (Input.GetButtonDown("Fire") || Input.PointerPressed) && scenes.SceneCount > 1)
            loading = scenes.LoadSceneAsync(1);
    }

    protected override void OnLegacyGui()
    {
        float w = Screen.Width, h = Screen.Height;
        int size = Math.Max(24, (int)(h * 0.13f));
        LegacyGui.Label(new Rect(0, h * 0.18f + 4, w, size * 1.2f), text, size, new Color(0f, 0f, 0f, 0.55f), TextAnchor.MiddleCenter);
        LegacyGui.Label(new Rect(0, h * 0.18f, w, size * 1.2f), text, size, new Color(1f, 0.95f, 0.82f), TextAnchor.MiddleCenter);
        if (loading == null)
        {
            LegacyGui.Label(new Rect(0, h * 0.82f, w, 30), hint, Math.Max(14, size / 5), Color.White, TextAnchor.MiddleCenter);
            return;
        }
        // The bar in place of the hint: the share of the mission's work done.
        float barW = w * 0.4f, barH = Math.Max(8f, h * 0.014f), x = (w - barW) * 0.5f, y = h * 0.84f;
        LegacyGui.Label(new Rect(0, y - 34f, w, 26), loadingText, Math.Max(14, size / 5), Color.White, TextAnchor.MiddleCenter);
        LegacyGui.Box(new Rect(x - 2f, y - 2f, barW + 4f, barH + 4f), new Color(0f, 0f, 0f, 0.6f));
        LegacyGui.Box(new Rect(x, y, barW * Math.Clamp(loading.Progress, 0f, 1f), barH), new Color(1f, 0.78f, 0.35f));
    }
}
