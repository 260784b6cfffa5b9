using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Player;

namespace Skarnvale.Briefing;

/// <summary>
/// The intro flight, on its own camera: after <see cref="staytimeflycamera"/> seconds it flies 10 s along a smooth
/// curve through <see cref="movePath"/>, looking along <see cref="lookPath"/>. Meanwhile the player's camera draws
/// only to 5 m, the menu and fire buttons are hidden and the player's controls rest (the pause key still works).
/// At the end the title panel goes out, the buttons come back, the player's camera gets <see cref="cameraFarplan"/>
/// and the fly camera is removed.
/// </summary>
public class FlythroughCameraController : Behaviour
{
    public Transform[] movePath = System.Array.Empty<Transform>();
    public Transform[] lookPath = System.Array.Empty<Transform>();
    public Transform lookTarget;
    public float percentage;
    public float redPosition = 0.16f, bluePosition = 0.53f, greenPosition = 1f;
    public SceneObject FlayingCamera;
    public SceneObject Menu, Fire;
    public Canvas m_Canvas;
    public PanelAnimator title;
    public Camera playerCamera;
    public float staytimeflycamera = 0.7f;
    public float cameraFarplan = 500f;

    /// <summary>Far distance of the player's camera during the flight.</summary>
    public const float FlightFarClip = 5f;
    /// <summary>Seconds the flight takes.</summary>
    public const int FlightSeconds = 10;

    /// <summary>Game time each flight began (its tween's first step), for tests.</summary>
    public float FlightStartedAt { get; private set; } = -1f;

    Vector3[] movePoints = System.Array.Empty<Vector3>(), lookPoints = System.Array.Empty<Vector3>();
    Tween flight;
    InputControl input;

    protected override void OnCreated()
    {
        if (Enabled) PanelAnimator.AutomaticAnimation = false;
    }

    protected override void OnStart()
    {
        FlayingCamera ??= SceneObject;
        Menu?.SetActive(false);
        Fire?.SetActive(false);
        // The mission's title stands over the flight and goes out when the player takes over.
        title?.SceneObject.SetActive(true);
        playerCamera = SceneObject.Find("Main Camera")?.GetComponent<Camera>() ?? playerCamera;
        if (playerCamera != null) playerCamera.farClipPlane = FlightFarClip;
        input = FlightLinks.Input();
        if (input != null) input.inputResting = true;
        movePoints = Points(movePath);
        lookPoints = Points(lookPath);
        BriefingState.FlyThrough = BriefingState.Waiting;
        Place();
        Invoke(nameof(moveCAmera), staytimeflycamera);
    }

    static Vector3[] Points(Transform[] path)
    {
        var list = new List<Vector3>();
        if (path != null)
            foreach (var t in path)
                if (t != null) list.Add(t.Position);
        return list.ToArray();
    }

    public void moveCAmera() => SlideTo(1f);

    /// <summary>Flies from where the flight is now to <paramref name="position"/> over a fresh 10 s.</summary>
    public void SlideTo(float position)
    {
        Tween.Stop(FlayingCamera);
        flight = Tween.ValueTo(FlayingCamera, Tween.Hash(
            "from", percentage, "to", position, "time", FlightSeconds, "eassetype", 5,
            "onupdate", nameof(SlidePercentage), "onstart", nameof(StartAnimation), "oncomplete", nameof(CompleteAniamtion)));
    }

    public void SlidePercentage(float p) => percentage = p;

    public void StartAnimation()
    {
        FlightStartedAt = Time.NowF;
        BriefingState.FlyThrough = BriefingState.Flying;
        Log.Info("start animation");
    }

    public void CompleteAniamtion()
    {
        if (title != null)
        {
            title.SceneObject.SetActive(true);
            title.MoveOut();
        }
        Menu?.SetActive(true);
        Fire?.SetActive(true);
        Log.Info("End animation");
        if (playerCamera != null) playerCamera.farClipPlane = cameraFarplan;
        if (input != null) input.inputResting = false;
        BriefingState.FlyThrough = BriefingState.Done;
        Destroy(FlayingCamera);
    }

    // Placed after every frame's tween step, so the camera stands where the flight is whether or not a window draws.
    protected override void OnLateUpdate() => Place();

    void Place()
    {
        if (movePoints.Length == 0) return;
        var at = TweenPath.PointOnPath(movePoints, percentage);
        var look = lookPoints.Length > 0 ? TweenPath.PointOnPath(lookPoints, percentage) : at + Transform.Forward;
        Transform.Position = at;
        if (lookTarget != null) lookTarget.Position = look;
        var d = look - at;
        if (d.LengthSquared() > 1e-6f) Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(d));
    }

    protected override void OnDestroyed()
    {
        // Removed early (the scene unloading): the player is not left resting.
        if (input != null) input.inputResting = false;
    }
}

/// <summary>The player's input layer as the flight finds it.</summary>
internal static class FlightLinks
{
    public static InputControl Input()
    {
        var cam = Camera.main;
        var rig = cam != null ? cam.GetComponent<CameraControl>() : null;
        return rig?.playerObj?.GetComponent<InputControl>() ?? SceneObject.Find("FPS Player")?.GetComponent<InputControl>();
    }
}
