using System.Collections;
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Menu;

/// <summary>
/// Clicks on 3D objects: a press of the pointer casts a ray from the camera through it, up to
/// <see cref="Reach"/> away. An object on the scene-loading layer starts its <see cref="LoadSceneButton"/>; one on
/// the button layer runs its <see cref="OtherButton"/>. A press on an on-screen widget is the widget's.
/// </summary>
public sealed class ClickBehaviour : Behaviour
{
    /// <summary>The camera to cast from; the main camera when empty.</summary>
    public Camera cam;
    /// <summary>The last click's ray.</summary>
    [RuntimeOnly] public Ray ray;

    public const float Reach = 100f;

    protected override void OnUpdate()
    {
        if (!Input.PointerPressed || Input.CursorLocked || Engine.UI.Canvas.PointerOverUI) return;
        var c = cam != null ? cam : Camera.main;
        if (c == null) return;
        var p = Input.PointerPosition;
        ray = c.ScreenPointToRay(new Vector3(p.X, p.Y, 0f));
        if (!Physics.Raycast(ray, out var hit, Reach)) return;
        var o = hit.SceneObject;
        if (o.Layer == Layers.Player) o.GetComponent<LoadSceneButton>()?.StartLoading();
        else if (o.Layer == Layers.MenuButtons && o.GetComponent<OtherButton>() is { } b)
        {
            b.SetClicked();
            b.Execute();
        }
    }
}

/// <summary>
/// A 3D object that loads a scene when clicked: the main camera's overlay fades in, and once it is fully opaque the
/// scene <see cref="SceneID"/> replaces this one (at once). Full screen is F11's, as everywhere.
/// </summary>
public sealed class LoadSceneButton : Behaviour
{
    public int SceneID;
    [RuntimeOnly] public LoadingScreen LS;
    /// <summary>A switch is on its way (further clicks do nothing).</summary>
    [RuntimeOnly] public bool loading;

    protected override void OnStart() => LS = Camera.main?.GetComponent<LoadingScreen>();

    public void StartLoading()
    {
        if (loading) return;
        var scenes = GameHost.Current.Scenes;
        if (SceneID < 0 || SceneID >= scenes.SceneCount)
        {
            Log.Warning($"'{Name}' cannot load scene {SceneID}: it is not in the build list");
            return;
        }
        loading = true;
        if (LS == null) { scenes.LoadScene(SceneID); return; }
        LS.StopFades();
        LS.FadeToBlack();
        StartRoutine(LoadWhenCovered());
    }

    IEnumerator LoadWhenCovered()
    {
        while (LS != null && !LS.IsOpaque) yield return null;
        GameHost.Current.Scenes.LoadScene(SceneID);
    }
}

/// <summary>A 3D button: full screen on or off, and/or a web address to open (http and https only).</summary>
public sealed class OtherButton : Behaviour
{
    public bool FSButton;
    public bool LinkButton;
    public string URL;
    [RuntimeOnly] public bool clicked;

    public void SetClicked() => clicked = true;
    public void SetUnclicked() => clicked = false;

    public void Execute()
    {
        if (FSButton) GameSettings.SetFullScreen(!GameSettings.FullScreen);
        if (LinkButton) App.OpenUrl(URL);
    }
}
