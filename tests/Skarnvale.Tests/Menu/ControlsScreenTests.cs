/*
 * Drives the controls page of the settings screen through a fixture, by clicks, key presses and
 * the back action, and checks the bindings that result. Choosing a row puts the screen in a
 * waiting state, held in capturing, and the next usable source becomes that control's binding. The
 * tests cover what ends the wait, what is ignored during it and which page follows. Each one
 * starts from OnControls, which opens the page and confirms it is showing.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;
using Skarnvale.Menu;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Menu;

public class ControlsScreenTests : IDisposable
{
    /// <summary>
    /// Both the store and the preferences are static, so they are put back for whichever test runs
    /// next.
    /// </summary>
    public void Dispose()
    {
        Store.Current = ProfileStore.InMemory();
        PlayerPref.ResetToInitialValues();
    }

    /// <summary>
    /// Opening the page is itself checked, so a failure here is not mistaken for one in the test.
    /// It also records the first status, which is why later status lists begin with controls.
    /// </summary>
    static SettingsFixture OnControls()
    {
        var f = new SettingsFixture();
        f.Click("controls");
        Assert.True(f.Find("Controls").ActiveInHierarchy);
        Assert.False(f.Find("SettingPage").ActiveInHierarchy);
        Assert.Equal(new[] { "controls" }, f.statuses);
        return f;
    }

    [Fact]
    public void The_list_shows_the_keyboard_and_mouse_bindings_of_every_button_control()
    {
        var f = OnControls();
        Assert.Equal("W, Up", f.Find("Forward/Rebind/RebindCaption").GetComponent<Engine.UI.UIText>().text);
        Assert.Equal("Mouse Left", f.Find("Fire/Rebind/RebindCaption").GetComponent<Engine.UI.UIText>().text);
        var listed = ControlsScreen.Listed(f.bindings).ToList();
        // Compares the whole sequence, so the rows must follow the order of the defaults with the
        // axes left out.
        Assert.Equal(ControlBindings.Defaults.Where(d => !d.IsAxis).Select(d => d.Control), listed);
        Assert.DoesNotContain("Mouse X", listed);
    }

    [Fact]
    public void A_click_then_a_key_rebinds_keeping_the_pad_and_taking_the_key_off_other_controls()
    {
        var f = OnControls();
        f.Click("Jump/Rebind");
        Assert.Equal("Jump", f.screen.controls.capturing);
        // Forward starts with W and Up. Giving W to Jump replaces Jump's keyboard source, keeps
        // its pad button and leaves Forward with Up alone.
        f.PressKey("Key.W");

        Assert.Null(f.screen.controls.capturing);
        Assert.Equal(new[] { "Key.W", "Pad.RightFaceDown" }, f.bindings.SourcesOf("Jump"));
        Assert.Equal(new[] { "Key.Up" }, f.bindings.SourcesOf("Forward"));
        Assert.Equal("W", f.Find("Jump/Rebind/RebindCaption").GetComponent<Engine.UI.UIText>().text);
        Assert.Equal("Up", f.Find("Forward/Rebind/RebindCaption").GetComponent<Engine.UI.UIText>().text);
    }

    [Fact]
    public void The_click_that_chose_the_row_is_not_taken_as_the_new_binding()
    {
        var f = OnControls();
        // The press of that click reached the screen as a mouse button going down.
        var at = f.Find("Reload/Rebind").GetComponent<Engine.UI.UIRect>().ScreenRect.Center;
        Input.State.SetPointer(at, true);
        // Pointer and source are pressed for the same step, as a real click would do, so the press
        // that starts the wait is also a candidate for ending it.
        Input.State.PressSource("Mouse.Left");
        f.host.Step();
        Input.State.SetPointer(at, false);
        f.host.Step();
        // Extra steps give that press time to show up if it had been kept.
        f.host.Step(3);
        Assert.Equal("Reload", f.screen.controls.capturing);
        // A mouse button pressed off the buttons is bound.
        Input.State.SetPointer(f.Find("Controls/Title").GetComponent<Engine.UI.UIRect>().ScreenRect.Center, false);
        f.PressKey("Mouse.Middle");
        Assert.Equal(new[] { "Mouse.Middle", "Pad.RightFaceLeft" }, f.bindings.SourcesOf("Reload"));
    }

    [Fact]
    public void A_click_on_a_button_while_waiting_is_that_buttons_click_and_binds_nothing()
    {
        var f = OnControls();
        f.Click("Zoom/Rebind");
        var back = f.Find("ControlsToSetting").GetComponent<Engine.UI.UIRect>().ScreenRect.Center;
        Input.State.SetPointer(back, true);
        // The press arrives both as a click on the back button and as a bindable source. The
        // button wins: Zoom keeps Mouse.Right, the wait ends and the page changes.
        Input.State.PressSource("Mouse.Left");
        f.host.Step();
        Input.State.SetPointer(back, false);
        f.host.Step();
        Assert.Equal(new[] { "Mouse.Right" }, f.bindings.SourcesOf("Zoom"));
        Assert.Null(f.screen.controls.capturing);
        Assert.Equal("setting", f.screen.status);
    }

    [Fact]
    public void Esc_cancels_a_wait_then_goes_back_to_the_settings()
    {
        var f = OnControls();
        // A copy, so the comparison below is with the sources as they were before the wait.
        var before = f.bindings.SourcesOf("Crouch").ToArray();
        f.Click("Crouch/Rebind");
        f.Back();
        Assert.Null(f.screen.controls.capturing);
        Assert.Equal(before, f.bindings.SourcesOf("Crouch"));
        Assert.Equal("controls", f.screen.status);
        // Neither Esc nor F11 is ever taken as a binding.
        f.Click("Crouch/Rebind");
        f.PressKey("Key.F11");
        // An ignored key does not end the wait, so two backs follow: the first cancels it and the
        // second leaves the page.
        Assert.Equal("Crouch", f.screen.controls.capturing);
        f.Back();
        f.Back();
        Assert.Equal("setting", f.screen.status);
        Assert.True(f.Find("SettingPage").ActiveInHierarchy);
        // Cancelling a wait reports no status; only the two page changes are listed.
        Assert.Equal(new[] { "controls", "setting" }, f.statuses);
        Assert.Equal(0, f.backs);
    }

    [Fact]
    public void Reset_puts_every_binding_back_and_every_change_is_saved()
    {
        var f = OnControls();
        // "Use" is far down the list: the wheel brings it up.
        f.ScrollTo("Use/Rebind");
        f.Click("Use/Rebind");
        // Read after the row was chosen, so only saves caused by the new key count.
        int saves = f.bindings.Saves;
        f.PressKey("Key.J");
        Assert.Equal(new[] { "Key.J", "Pad.LeftTrigger1" }, f.bindings.SourcesOf("Use"));
        Assert.True(f.bindings.Saves > saves);
        Assert.Equal("J", f.Find("Use/Rebind/RebindCaption").GetComponent<Engine.UI.UIText>().text);

        saves = f.bindings.Saves;
        f.Click("ResetControls");
        // Reset restores all the bindings with a single save, not one per control.
        Assert.Equal(saves + 1, f.bindings.Saves);
        Assert.Equal(new[] { "Key.F", "Pad.LeftTrigger1" }, f.bindings.SourcesOf("Use"));
        Assert.Equal("F", f.Find("Use/Rebind/RebindCaption").GetComponent<Engine.UI.UIText>().text);
    }

    [Fact]
    public void The_back_buttons_leave_the_controls_and_the_panel()
    {
        var f = OnControls();
        f.Click("ControlsToSetting");
        Assert.Equal("setting", f.screen.status);
        f.Click("SettingToMenu");
        // Leaving the settings page is reported outwards through the back count, whereas going
        // from controls to settings stays inside the screen.
        Assert.Equal(1, f.backs);
    }
}
