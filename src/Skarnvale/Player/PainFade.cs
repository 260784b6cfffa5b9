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
        Destroy(LevelLoadFadeobj, 1f);
    }

    protected override void OnLegacyGui()
    {
        if (fading && alpha > 0f) LegacyGui.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), null, color.WithAlpha(alpha));
    }
}

/// <summary>
/// An instant slow-motion jolt a scene event may call: the clock drops to <see cref="slowdownFactor"/> and eases
/// back to normal speed by at most 3 × the frame's game time per frame, snapping to normal within 0.05.
/// </summary>
public class TimeManager : Behaviour
{
    public const string SlowMotionKey = "slow-motion switch";

    public float slowdownFactor = 0.05f;
    public float slowdownLength = 2f;

    /// <summary>The speed this switch asks for now (1: it asks nothing).</summary>
    public float CurrentFactor { get; private set; } = 1f;

    public void DoSlowmotion()
    {
        CurrentFactor = slowdownFactor;
        TimeScale.Request(SlowMotionKey, CurrentFactor);
    }

    protected override void OnUpdate()
    {
        if (CurrentFactor == 1f || Time.TimeScale <= 0f) return;
        CurrentFactor = 1f - MathF.Abs(CurrentFactor) > 0.05f ? Mathx.MoveTowards(CurrentFactor, 1f, 3f * Time.DeltaTime) : 1f;
        if (CurrentFactor == 1f) TimeScale.Release(SlowMotionKey);
        else TimeScale.Request(SlowMotionKey, CurrentFactor);
    }

    protected override void OnDestroyed()
    {
        if (CurrentFactor != 1f) TimeScale.Release(SlowMotionKey);
    }
}
