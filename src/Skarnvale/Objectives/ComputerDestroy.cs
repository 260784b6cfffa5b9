using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Profile;

namespace Skarnvale.Objectives;

/// <summary>
/// A computer to destroy with a shot: the first hit counts as an objective met, the screen flickers for a second
/// and goes dark; later hits do nothing.
/// </summary>
public class ComputerDestroy : Behaviour, IComputerTarget, IReportedZone
{
    public string ZoneKind => "computer";

    public bool Firecomplete;
    /// <summary>The screen: its renderer flickers, then goes off.</summary>
    public SceneObject lcd;
    public SceneObject MiniMap;
    public SceneObject MMIcon;
    public IMissionOutcome manager;
    public IMissionNotices notices;

    protected override void OnStart()
    {
        manager ??= ObjectiveLinks.Manager();
        notices ??= ObjectiveLinks.Notices();
        if (MMIcon == null && !Firecomplete) MMIcon = ObjectiveLinks.AddIcon(Transform);
    }

    public void FireAtComputer()
    {
        if (Firecomplete) return;
        Firecomplete = true;
        PlayerPref.ExtraTask_achivement += 1;
        notices?.ExtraTaskCompleteShow(ObjectiveLinks.Tally("Target Destroy  "));
        manager?.CheckMissionCompleteCondition();
        Tween.ValueTo(SceneObject, 2f, 1f, 1f, UpdateMonitor, offlcd, Ease.Linear);
        ObjectiveLinks.RemoveIcon(MMIcon);
    }

    MeshRenderer Screen => lcd?.GetComponent<MeshRenderer>();

    public void UpdateMonitor(float t)
    {
        var r = Screen;
        if (r != null) r.Enabled = !r.Enabled;
    }

    public void offlcd()
    {
        var r = Screen;
        if (r != null) r.Enabled = false;
    }

    /// <summary>Whether the screen still shows.</summary>
    public bool ScreenOn => Screen is { } r && r.Enabled;
}
