using System.Collections;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Menu;

/// <summary>
/// A full-screen overlay picture on the main camera that fades in to hide a scene switch and out as a scene starts.
/// Every scene that has it starts covered and clears after 1.5 s plus the fade (the first fade of the object waits,
/// later ones clear at once). The fades and the wait run in real time, so a frozen game (time scale 0) does not
/// hold them.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    /// <summary>The overlay picture; a plain colour when empty.</summary>
    public Texture image;
    /// <summary>How fast the overlay moves toward its target, per second (a blend factor).</summary>
    public float fadeSpeed = 1.5f;
    /// <summary>The overlay is drawn.</summary>
    public bool showTex;
    /// <summary>The overlay's colour; its alpha is its opacity.</summary>
    public Color fadeCol = Opaque;
    public bool isStart = true;

    /// <summary>Seconds the first clearing waits, covered.</summary>
    public const float StartWait = 1.5f;
    /// <summary>A fade snaps to its end past these opacities.</summary>
    public const float SnapOpaque = 0.96f, SnapClear = 0.04f;

    static readonly Color Opaque = new(1f, 1f, 1f, 1f), Clear = new(1f, 1f, 1f, 0f);

    protected override void OnStart()
    {
        StopFades();
        FadeToWhite();
    }

    protected override void OnLegacyGui()
    {
        if (!showTex) return;
        var all = new Rect(0, 0, Screen.Width, Screen.Height);
        if (image != null) LegacyGui.DrawTexture(all, image, fadeCol);
        else LegacyGui.DrawRect(all, fadeCol);
    }

    /// <summary>Covers the screen: from clear to opaque.</summary>
    public void FadeToBlack() => StartRoutine(nameof(FadingToBlack));

    /// <summary>Uncovers the screen: from opaque to clear.</summary>
    public void FadeToWhite() => StartRoutine(nameof(FadingToWhite));

    public void StopFades()
    {
        StopRoutine(nameof(FadingToBlack));
        StopRoutine(nameof(FadingToWhite));
    }

    /// <summary>The overlay is fully opaque (what a scene switch waits for).</summary>
    public bool IsOpaque => showTex && fadeCol.A >= 1f;

    IEnumerator FadingToBlack()
    {
        fadeCol = Clear;
        showTex = true;
        while (true)
        {
            fadeCol = Color.Lerp(fadeCol, Opaque, Math.Clamp(fadeSpeed * Time.UnscaledDeltaTime, 0f, 1f));
            if (fadeCol.A >= SnapOpaque) { fadeCol = Opaque; yield break; }
            yield return null;
        }
    }

    IEnumerator FadingToWhite()
    {
        fadeCol = Opaque;
        showTex = true;
        if (isStart)
        {
            yield return Wait.RealSeconds(StartWait);
            isStart = false;
        }
        while (true)
        {
            fadeCol = Color.Lerp(fadeCol, Clear, Math.Clamp(fadeSpeed * Time.UnscaledDeltaTime, 0f, 1f));
            if (fadeCol.A <= SnapClear)
            {
                fadeCol = Clear;
                showTex = false;
                yield break;
            }
            yield return null;
        }
    }
}
