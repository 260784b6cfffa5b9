using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Mission;
using Skarnvale.Player;
using Skarnvale.Pooling;

namespace Skarnvale.Threats;

/// <summary>
/// How the special threats find the mission: the player through the camera rig, the manager on "GP_Manager",
/// and the in-mission notices, which the offers component of "GP_Manager" shows when a scene has one. Each
/// notice raised is counted whether or not a receiver shows it, so a mission without the offers component
/// still reports what it would have shown.
/// </summary>
public static class ThreatLinks
{
    public const string BomberNearbyNotice = "ExtraTextShow_in";
    public const string MinesNearbyNotice = "MinesNearby_in";

    static GameHost countsOwner;
    static int bomberWarnings, mineWarnings;

    /// <summary>Bomber-nearby and mines-nearby warnings raised on this host.</summary>
    public static int BomberWarnings => Owned() ? bomberWarnings : 0;
    public static int MineWarnings => Owned() ? mineWarnings : 0;

    static bool Owned() => GameHost.HasCurrent && ReferenceEquals(countsOwner, GameHost.Current);

    static void Count(ref int counter)
    {
        if (!Owned())
        {
            countsOwner = GameHost.Current;
            bomberWarnings = mineWarnings = 0;
        }
        counter++;
    }

    /// <summary>Sends a notice to "GP_Manager" (a missing manager or receiver shows nothing) and counts it.</summary>
    public static void RaiseNotice(string notice)
    {
        if (notice == BomberNearbyNotice) Count(ref bomberWarnings);
        else if (notice == MinesNearbyNotice) Count(ref mineWarnings);
        SceneObject.Find("GP_Manager")?.SendMessage(notice);
    }

    public static CameraControl CameraRig()
    {
        var cam = Camera.main;
        return cam != null ? cam.SceneObject.GetComponent<CameraControl>() : SceneObject.FindFirst<CameraControl>();
    }

    public static FPSPlayer Player() => CameraRig()?.playerObj?.GetComponent<FPSPlayer>() ?? SceneObject.Find("FPS Player")?.GetComponent<FPSPlayer>();

    public static GP_manager Manager() => SceneObject.Find("GP_Manager")?.GetComponent<GP_manager>();

    /// <summary>Marks and decals stuck to <paramref name="holder"/> go back to their pool before it goes.</summary>
    public static void ReleaseAttachments(Transform holder)
    {
        var pool = ObjectPool.instance;
        if (pool == null || holder == null) return;
        for (int c = holder.ChildCount - 1; c >= 0; c--)
        {
            var child = holder.GetChild(c).SceneObject;
            for (int e = 0; e < pool.objRegistry.Count; e++)
                if (pool.objRegistry[e].pooledObjs.Contains(child))
                {
                    pool.RecyclePooledObj(e, child);
                    break;
                }
        }
    }
}
