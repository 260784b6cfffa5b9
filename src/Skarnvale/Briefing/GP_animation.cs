using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.UI;
using Skarnvale.Profile;

namespace Skarnvale.Briefing;

/// <summary>
/// The mission's banners, on "GP_Manager": the objective banner (at the end of the briefing and as a reminder
/// while objectives remain) and the extra-task banner (an extra objective done). Each slides in and goes out 10 s
/// of game time later; showing it again restarts the 10 s.
/// </summary>
public class GP_animation : Behaviour, IMissionNotices
{
    public Canvas m_Canvas;
    public PanelAnimator TargetTask;
    public PanelAnimator ExtraTaskComplete;
    public UIText TxtTargetTask;
    public UIText TxtExtraTaskComple;

    /// <summary>Seconds of game time a banner stays.</summary>
    public float showSeconds = 10f;

    public bool TargetTaskUp { get; private set; }
    public bool ExtraTaskUp { get; private set; }

    protected override void OnCreated()
    {
        if (TxtTargetTask != null) TxtTargetTask.text = PlayerPref.MissionTask ?? "";
        if (Enabled) PanelAnimator.AutomaticAnimation = false;
    }

    public void TargetTaskTextShow()
    {
        TargetTaskUp = true;
        Show(TargetTask);
        CancelInvoke(nameof(TargetTaskTextHide));
        Invoke(nameof(TargetTaskTextHide), showSeconds);
    }

    public void TargetTaskTextHide()
    {
        TargetTaskUp = false;
        CancelInvoke(nameof(TargetTaskTextHide));
        Hide(TargetTask);
    }

    public void ExtraTaskCompleteShow(string Task)
    {
        if (TxtExtraTaskComple != null) TxtExtraTaskComple.text = Task ?? "";
        ExtraTaskUp = true;
        Show(ExtraTaskComplete);
        CancelInvoke(nameof(ExtraTaskCompleteHide));
        Invoke(nameof(ExtraTaskCompleteHide), showSeconds);
    }

    public void ExtraTaskCompleteHide()
    {
        ExtraTaskUp = false;
        CancelInvoke(nameof(ExtraTaskCompleteHide));
        Hide(ExtraTaskComplete);
    }

    static void Show(PanelAnimator p)
    {
        if (p == null) return;
        if (!p.SceneObject.ActiveSelf) p.SceneObject.SetActive(true);
        p.MoveIn();
    }

    static void Hide(PanelAnimator p)
    {
        if (p != null && p.SceneObject.ActiveInHierarchy) p.MoveOut();
    }
}
