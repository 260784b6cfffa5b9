using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

/// <summary>A coloured full-screen flash that fades out over game time, then removes its object (or, when
/// <see cref="recycle"/> is set, puts it away for the next flash, so steady fire at the player makes no garbage).</summary>
public class PainFade : Behaviour
{
    public SceneObject painFadeObj;
    public Color color;
    public Texture fadeTexture;
    /// <summary>Current opacity of the overlay.</summary>
    public float alpha;
    /// <summary>Deactivate the object at the end instead of destroying it.</summary>
    public bool recycle;

    float startAlpha, length, elapsed;
    bool fading;

    /// <summary>Whether the flash is still showing (a recycled one is free again once it is not).</summary>
    public bool Fading => fading;

    public void FadeIn(Color c, Texture texture, float fadeLength)
    {
        painFadeObj ??= SceneObject;
        color = c;
        fadeTexture = texture;
        if (texture != null) { texture.SetPixel(0, 0, c.ToColor32()); texture.MarkChanged(); }
        painFadeObj.Layer = Layers.Fades;
        alpha = startAlpha = Mathx.Clamp01(c.A);
        length = fadeLength;
        elapsed = 0f;
        fading = true;
        Step();   // the first step is taken at once, like the frame the flash starts on
    }

    protected override void OnUpdate()
    {
        if (fading) Step();
    }

    void Step()
    {
        if (elapsed < length)
        {
            elapsed += Time.DeltaTime;
            alpha = startAlpha * (1f - Mathx.Clamp01(elapsed / length));
            return;
        }
        alpha = 0f;
        fading = false;
        if (recycle) painFadeObj.SetActive(false);
        else Destroy(painFadeObj);
    }

    protected override void OnLegacyGui()
    {
        if (alpha > 0f) LegacyGui.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), fadeTexture, color.WithAlpha(alpha));
    }
}
