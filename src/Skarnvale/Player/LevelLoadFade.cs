/*
 * Draws a full-screen colour whose opacity a coroutine changes over time. FadeAndLoadLevel stores
 * the colour and starts one of two routines, which step alpha each frame while OnLegacyGui paints
 * with it. Fading in ends by destroying the fade object; fading out reloads the active scene
 * first.
 */
using System.Collections;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

/// <summary>A full-screen fade from or to a colour; fading out reloads the active scene.</summary>
public class LevelLoadFade : Behaviour
{
    public SceneObject LevelLoadFadeobj;
    public Color color = Color.Black;
    public float alpha;
    public bool fading;

    public void FadeAndLoadLevel(Color c, float fadeLength, bool fadeIn)
    {
        LevelLoadFadeobj ??= SceneObject;
        color = c;
        // WorldRecenter leaves root objects on this layer out of its shift.
        LevelLoadFadeobj.Layer = Layers.Fades;
        fading = true;
        if (fadeIn)
        {
            SceneObject.KeepAcrossLoads(LevelLoadFadeobj);
            StartRoutine(FadeIn(fadeLength));
        }
        else StartRoutine(FadeOut(fadeLength));
    }

    IEnumerator FadeIn(float length)
    {
        float t = 0f;
        alpha = 1f;
        while (t < length)
        {
            t += Time.DeltaTime;
            // With a length of 2, t = 0.5 gives 0.75; the clamp stops the last frame's overshoot
            // from going below 0.
            alpha = 1f - Mathx.Clamp01(t / length);
            yield return null;
        }
        Destroy(LevelLoadFadeobj);
    }

    IEnumerator FadeOut(float length)
    {
        float t = 0f;
        alpha = 0f;
        while (t < length)
        {
            t += Time.DeltaTime;
            alpha = Mathx.Clamp01(t / length);
            yield return null;
        }
        // Survive the reload for a moment so the screen stays dark while the scene rebuilds.
        SceneObject.KeepAcrossLoads(LevelLoadFadeobj);
        GameHost.Current.Scenes.ReloadActiveScene();
        // Alpha stays where the loop left it, so OnLegacyGui keeps painting during this last
        // second.
        Destroy(LevelLoadFadeobj, 1f);
    }

    protected override void OnLegacyGui()
    {
        if (fading && alpha > 0f) LegacyGui.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), null, color.WithAlpha(alpha));
    }
}
