using Skarnvale.Engine;
using Skarnvale.Engine.UI;

namespace Skarnvale.Mission;

/// <summary>
/// Keeps the sniper scope's mask whole on any screen shape: the round lens is as large as the screen's shorter
/// side, and black bars fill from its edge to the screen's on all four sides (the sides on wide screens, above
/// and below on tall ones). Each bar reaches a hair into the lens's black corner so no seam shows.
/// </summary>
public class ScopeMask : Behaviour
{
    public UIRect lens, left, right, top, bottom;
    const float Overlap = 4f;
    Canvas canvas;
    float fitted = -1f;

    /// <summary>The lens's side in canvas units, as last fitted.</summary>
    public float LensSize => fitted;

    protected override void OnStart() => canvas = GetComponentInParent<Canvas>();

    protected override void OnLateUpdate()
    {
        float scale = canvas != null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        float size = MathF.Min(Screen.Width, Screen.Height) / scale;
        if (size == fitted || lens == null) return;
        fitted = size;
        lens.sizeDelta = new(size, size);
        float cut = -size / 2f + Overlap;
        if (left != null) left.sizeDelta = new(cut, 0f);
        if (right != null) right.sizeDelta = new(cut, 0f);
        if (top != null) top.sizeDelta = new(0f, cut);
        if (bottom != null) bottom.sizeDelta = new(0f, cut);
    }
}
