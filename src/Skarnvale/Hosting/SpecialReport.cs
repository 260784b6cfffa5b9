/*
 * Fills the exit report with a mission's state, read afresh from the live scene on each call. Fill
 * looks objects up by name or by type, asks ThreatLinks, BriefingState and PickupKit for the rest,
 * and stores each figure under its own key. Up serves the briefing panels, counting a missing one
 * as not up.
 */
using Skarnvale.Briefing;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Pickups;
using Skarnvale.Threats;

namespace Skarnvale.Hosting;

/// <summary>The briefing, the intro flight, the special threats and the pickups as the exit report shows them.</summary>
public sealed class SpecialReport : IReportProvider
{
    public void Fill(ReportValues r)
    {
        // Only a mission has these.
        if (!GameHost.HasCurrent || SceneObject.Find("GP_Manager") == null) return;
        r["Briefing"] = BriefingState.Mode;
        r["BriefingUp"] = Up("Level_One_info") || Up("Missioninfosimple") || Up("other_level_info");
        var banners = SceneObject.Find("GP_Manager")?.GetComponent<GP_animation>();
        // Null covers both a missing manager component and a banner that is down, so text appears
        // only while the banner is up.
        r["TargetBanner"] = banners != null && banners.TargetTaskUp ? banners.TxtTargetTask?.text : null;
        r["ExtraTaskBanner"] = banners != null && banners.ExtraTaskUp ? banners.TxtExtraTaskComple?.text : null;
        r["FlyThrough"] = BriefingState.FlyThrough;
        var cam = SceneObject.Find("Main Camera")?.GetComponent<Camera>();
        r["FarClip"] = cam?.farClipPlane;
        var manager = ThreatLinks.Manager();
        r["MenuButton"] = manager?.GPZoom.MainMenu != null ? manager.GPZoom.MainMenu.ActiveInHierarchy : null;
        // Reads the button's own active flag, unlike MenuButton above, which also depends on its
        // parents.
        r["FireButton"] = manager?.GPZoom.Gun != null ? manager.GPZoom.Gun.ActiveSelf : null;
        r["Mines"] = SceneObject.FindAll<MineExplosion>().Count(m => !m.isRadiusCollider && !m.detonated);
        r["MinesWarnings"] = ThreatLinks.MineWarnings;
        r["Bombers"] = SceneObject.FindAll<Suicide>().Where(b => !b.isDead).Select(b => b.Transform.Position).ToArray();
        r["BomberWarnings"] = ThreatLinks.BomberWarnings;
        r["Snowmen"] = SceneObject.FindAll<snowman>().Count(s => s.behaviour == snowman.Idle);
        r["Pickups"] = PickupKit.Left();
        if (Camera.main != null)
        {
            var e = Camera.main.Transform.EulerAngles;
            // Turns an angle of 0 to 360 into a signed pitch with the sign flipped: 350 gives 10,
            // and 20 gives -20.
            float pitch = e.X > 180f ? 360f - e.X : -e.X;
            r["view"] = new[] { MathF.Round(e.Y, 1), MathF.Round(pitch, 1) };
        }
    }

    static bool Up(string name)
    {
        var o = SceneObject.Find(name);
        return o != null && o.ActiveInHierarchy;
    }
}
