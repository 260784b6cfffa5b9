namespace Skarnvale.Contracts;

/// <summary>The mission's notices on the object "GP_Manager": the objective banner and the extra-task banner.</summary>
public interface IMissionNotices
{
    /// <summary>The objective banner slides in (and out again after a while).</summary>
    void TargetTaskTextShow();
    /// <summary>The extra-task banner shows <paramref name="Task"/> ("Diffuse Bomb  1/3").</summary>
    void ExtraTaskCompleteShow(string Task);
    void ExtraTaskCompleteHide();
}
