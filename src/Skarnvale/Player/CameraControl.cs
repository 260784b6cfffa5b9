using System.Numerics;
using Skarnvale.Engine;

namespace Skarnvale.Player;

/// <summary>
/// The camera rig on the main camera: the meeting point through which the player kit finds the player,
/// the weapon rig and the movement component. This version keeps the rig at the player's head: it eases
/// toward the stance's camera height and follows the lean.
/// </summary>
public class CameraControl : Behaviour
{
    public SceneObject playerObj;
    public SceneObject weaponObj;
    public FPSRigidBodyWalker FPSWalkerComponent;
    public bool thirdPersonActive;
    public bool rotating;
    public float zoomDistance;
    public float currentDistance;
    /// <summary>Current camera height above the body's centre.</summary>
    public float camHeight = float.NaN;
    /// <summary>How fast the height follows a stance change (per second).</summary>
    public float heightLerpSpeed = 10f;

    protected override void OnStart()
    {
        zoomDistance = 0f;
        currentDistance = 0f;
        if (playerObj != null) FPSWalkerComponent ??= playerObj.GetComponent<FPSRigidBodyWalker>();
    }

    protected override void OnLateUpdate()
    {
        var walker = FPSWalkerComponent;
        if (walker == null || playerObj == null) return;
        var rig = Transform.Parent ?? Transform;
        if (float.IsNaN(camHeight)) camHeight = walker.midPos;
        var recenter = playerObj.GetComponent<WorldRecenter>();
        bool snap = recenter != null && Time.NowF <= recenter.worldRecenterTime + 0.1f;
        camHeight = snap ? walker.midPos : Mathx.Lerp(camHeight, walker.midPos, Time.DeltaTime * heightLerpSpeed);
        var body = playerObj.Transform;
        rig.Position = body.Position + Vector3.UnitY * camHeight + body.Right * walker.leanPos;
    }
}
