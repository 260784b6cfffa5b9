using Skarnvale.Engine;
using Skarnvale.Engine.UI;

namespace Skarnvale.Mission;

/// <summary>
/// Lets a bindable control press an on-screen button ("Resume", "Replay Mission", "Next Mission", "Home" on the
/// pause and outcome screens). The control acts only while the button is on screen and can be clicked.
/// </summary>
public class ButtonControl : Behaviour
{
    public string controlName;
    public UIButton button;

    protected override void OnStart() => button ??= GetComponent<UIButton>();

    protected override void OnUpdate()
    {
        if (button == null || string.IsNullOrEmpty(controlName) || !button.interactable || !SceneObject.ActiveInHierarchy) return;
        if (Input.GetButtonDown(controlName)) button.Click();
    }
}
