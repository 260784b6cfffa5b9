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

    /// <summary>Text drawn in the middle of the overlay while it shows (a splash's title), or null.</summary>
    public string title;

    /// <summary>Puts the game's splash on a camera: its title over a dusk gradient, clearing as the scene starts.</summary>
    public static LoadingScreen Splash(SceneObject camera, string title = "SKARNVALE") =>
        camera.AddComponent<LoadingScreen>(l => { l.image = SplashPicture; l.title = title; l.fadeSpeed = 3f; });

    static Texture splash;

    /// <summary>A dark blue-grey gradient with a low amber glow, made once.</summary>
    public static Texture SplashPicture => splash ??= MakeSplash();

    static Texture MakeSplash()
    {
        const int w = 8, h = 128;
        var t = new Texture(w, h, "Splash") { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        for (int y = 0; y < h; y++)
        {
            float v = y / (h - 1f);
            float glow = MathF.Exp(-MathF.Pow((v - 0.78f) / 0.12f, 2f)) * 0.35f;
            var c = new Color(0.05f + 0.06f * v + glow, 0.06f + 0.05f * v + glow * 0.6f, 0.09f + 0.03f * v + glow * 0.15f);
            for (int x = 0; x < w; x++) t.SetPixel(x, y, c.ToColor32());
        }
        return t;
    }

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
        if (string.IsNullOrEmpty(title)) return;
        int size = Math.Max(24, (int)(Screen.Height * 0.12f));
        LegacyGui.Label(new Rect(0, Screen.Height * 0.4f, Screen.Width, size * 1.3f), title, size,
            new Color(1f, 0.85f, 0.55f, fadeCol.A), TextAnchor.MiddleCenter);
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
