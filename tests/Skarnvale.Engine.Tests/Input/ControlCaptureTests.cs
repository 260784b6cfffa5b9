/*
 * Checks that captured controls read as idle to game code until the last owner lets go. Reader
 * copies what Input reports in OnUpdate, so the test sees what a behaviour would see.
 */
using Skarnvale.Engine;

namespace Skarnvale.Engine.Tests.Replays;

public class ControlCaptureTests
{
    sealed class Reader : Behaviour
    {
        public bool held, down, back;
        public float axis;
        protected internal override void OnUpdate()
        {
            held = Input.GetButton("Fire");
            // Latched with |=, so a press that shows for one frame stays visible to the assert.
            down |= Input.GetButtonDown("Fire");
            back |= Input.BackPressed;
            axis = Input.GetAxisRaw("Mouse X");
        }
    }

    [Fact]
    public void While_any_owner_holds_the_controls_buttons_axes_and_back_read_as_idle_and_return_after_the_last_release()
    {
        var host = GameHost.CreateHeadless();
        var r = new SceneObject("reader").AddComponent<Reader>();
        host.Step();
        Input.CaptureControls("card");
        Input.CaptureControls("popup");
        Input.State.SetButton("Fire", true);
        Input.State.SetAxis("Mouse X", 3f);
        Input.State.PressBack();
        host.Step();
        Assert.Equal((false, false, false, 0f), (r.held, r.down, r.back, r.axis));

        Input.ReleaseControls("card");
        // The repeated release must not use up the popup's hold: owners are told apart by name,
        // not counted.
        Input.ReleaseControls("card");
        host.Step();
        Assert.True(Input.ControlsCaptured);
        Assert.False(r.held);

        Input.ReleaseControls("popup");
        host.Step();
        // Fire and the axis were set during the capture, which hides state without discarding it.
        Assert.Equal((true, 3f), (r.held, r.axis));

        Input.CaptureControls("left behind");
        GameHost.CreateHeadless();
        Assert.False(Input.ControlsCaptured, "a new host starts with the controls free");
    }
}
