using System.Collections;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

/// <summary>A coloured full-screen flash that fades out over game time, then removes its object.</summary>
public class PainFade : Behaviour
{
    public SceneObject painFadeObj;
    public Color color;
    public Texture fadeTexture;
    /// <summary>Current opacity of the overlay.</summary>
    public float alpha;

    public void FadeIn(Color c, Texture texture, float fadeLength)
    {
        painFadeObj ??= SceneObject;
        color = c;
        fadeTexture = texture;
        if (texture != null) { texture.SetPixel(0, 0, c.ToColor32()); texture.MarkChanged(); }
        painFadeObj.Layer = Layers.Fades;
        alpha = Mathx.Clamp01(c.A);
        StartRoutine(Fade(fadeLength));
    }

    IEnumerator Fade(float length)
    {
        float start = alpha;
        float t = 0f;
        while (t < length)
        {
            t += Time.DeltaTime;
            alpha = start * (1f - Mathx.Clamp01(t / length));
            yield return null;
        }
        alpha = 0f;
        Destroy(painFadeObj);
    }

    protected override void OnLegacyGui()
    {
        if (alpha > 0f) LegacyGui.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), fadeTexture, color.WithAlpha(alpha));
    }
}
