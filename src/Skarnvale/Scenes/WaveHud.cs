using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;

namespace Skarnvale.Scenes;

/// <summary>
/// The wave texts' templates: each a canvas drawn one unit per pixel with two text layers, a dark shadow
/// a hair down and to the right, and the coloured text over it. The wave label sits at the bottom right above
/// the weapon read-outs, the warm-up text and banners at the top below the kill count; both draw under the
/// mission HUD's canvas, so its pause and outcome screens cover them.
/// </summary>
public static class WaveHud
{
    public static readonly Color WaveColor = new(0.92f, 0.9f, 0.78f);
    public static readonly Color WarmupColor = new(1f, 0.78f, 0.25f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.85f);

    /// <summary>The wave label group ("Wave 2 - Remaining : 4").</summary>
    public static SceneObject WaveLabelTemplate() => Group<WaveText>("Wave GUI", WaveColor, 0.985f, 0.155f, TextAnchor.LowerRight);

    /// <summary>The warm-up group ("Warmup Time : 12", "INCOMING WAVE", "WAVE COMPLETE").</summary>
    public static SceneObject WarmupTemplate() => Group<WarmupText>("Warmup GUI", WarmupColor, 0.5f, 0.83f, TextAnchor.UpperCenter);

    static SceneObject Group<T>(string name, Color color, float x, float y, TextAnchor align) where T : WaveLabel, new()
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<Canvas>(c => { c.sortOrder = 5; c.scaleMode = CanvasScaleMode.ConstantPixelSize; c.scaleFactor = 1f; c.raycasterEnabled = false; });
        // Widgets draw in hierarchy order, so the shadow layer comes first and the text covers it.
        Layer<T>(root, name + " Shadow", Shadow, x + 0.0015f, y - 0.003f, align);
        Layer<T>(root, name + " Text", color, x, y, align);
        return root;
    }

    static void Layer<T>(SceneObject root, string name, Color color, float x, float y, TextAnchor align) where T : WaveLabel, new()
    {
        var o = SceneObject.Create(name, root.Transform);
        o.AddComponent<UIRect>();
        o.AddComponent<UIText>(t => { t.alignment = align; t.color = color; t.raycastTarget = false; });
        o.AddComponent<T>(l => { l.textColor = color; l.horizontalOffset = x; l.verticalOffset = y; });
    }
}
