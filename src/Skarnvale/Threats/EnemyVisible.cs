using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Threats;

/// <summary>An enemy's health bar, shown only while the main camera is nearer than <see cref="showDistance"/>.</summary>
public class EnemyVisible : Behaviour
{
    public Transform Target;
    public SceneObject HealthBar;
    public Camera mainCamera;
    public bool isEnemyVisible = true;
    public float playerDistance;
    /// <summary>Metres: the bar shows below this distance from the camera.</summary>
    public float showDistance = 15f;

    protected override void OnStart()
    {
        mainCamera = SceneObject.Find("Main Camera")?.GetComponent<Camera>() ?? Camera.main;
        Target = Transform;
    }

    protected override void OnUpdate()
    {
        if (mainCamera == null) return;
        playerDistance = Vector3.Distance(mainCamera.Transform.Position, Target.Position);
        if (HealthBar == null) return;
        bool show = playerDistance < showDistance;
        if (HealthBar.ActiveSelf != show) HealthBar.SetActive(show);
    }

    /// <summary>True when the point is inside the camera's view (in front of it, within the screen).</summary>
    public bool I_Can_See(Transform targetPoint)
    {
        if (mainCamera == null || targetPoint == null) return false;
        var v = mainCamera.WorldToViewportPoint(targetPoint.Position);
        return v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f && v.Z > 0f;
    }
}
