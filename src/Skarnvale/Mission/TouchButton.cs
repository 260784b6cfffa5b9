using Skarnvale.Engine;
using Skarnvale.Engine.UI;

namespace Skarnvale.Mission;

/// <summary>
/// An on-screen button that drives a named control while the pointer holds it, so clicking the HUD's
/// fire, jump or grenade button acts like the key bound to that control.
/// </summary>
public class TouchButton : Behaviour
{
    public string controlName;
    public UIButton button;
    bool held;

    protected override void OnStart() => button ??= GetComponent<UIButton>();

    protected override void OnUpdate()
    {
        bool now = button != null && button.IsPressed && button.interactable;
        if (now == held || string.IsNullOrEmpty(controlName)) return;
        held = now;
        Input.State.SetButton(controlName, now);
    }

    protected override void OnDisabled()
    {
        if (!held) return;
        held = false;
        Input.State.SetButton(controlName, false);
    }
}
