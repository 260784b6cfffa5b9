/*
 * Checks the table of default control bindings as plain data, without a window or an input device.
 * The list of control names is kept here by hand and looked up in ControlBindings.Defaults, so a
 * control that the game starts to ask for must be added here to be covered. The other tests fix
 * which controls are axes and look for keys shared between buttons.
 */
using Skarnvale.Hosting;

namespace Skarnvale.Tests.Hosting;

public class ControlBindingsTests
{
    public static TheoryData<string> GameControls()
    {
        var names = new TheoryData<string>
        {
            "Left", "Right", "Forward", "Back", "Joystick Move X", "Joystick Move Y", "Joystick Look X", "Joystick Look Y",
            "Mouse X", "Mouse Y", "Xbox R Trigger", "Xbox L Trigger", "Fire", "Zoom", "Xbox Dpad X", "Xbox Dpad Y",
            "Mouse Scroll Wheel", "Reload", "Fire Mode", "Jump", "Crouch", "Prone", "Lean Left", "Lean Right", "Toggle Camera",
            "Throw Grenade", "Melee Attack", "Toggle Flashlight", "Holster Weapon", "Drop Weapon", "Bullet Time",
            "Toggle Deadzone Aiming", "Help", "Main Menu", "Pause", "Select Next Weapon", "Select Previous Weapon",
            "Select Next Grenade", "Use", "Sprint", "Armour", "Free Cursor",
        };
        // Runs from "Select Weapon 0" to "Select Weapon 9".
        for (int i = 0; i < 10; i++) names.Add($"Select Weapon {i}");
        return names;
    }

    [Theory]
    [MemberData(nameof(GameControls))]
    public void Every_control_the_game_asks_for_is_bound_once_by_default(string control)
    {
        var bound = ControlBindings.Defaults.Where(d => d.Control == control).ToList();
        // Fails on a missing control and on one listed twice.
        Assert.Single(bound);
        Assert.NotEmpty(bound[0].Sources);
    }

    [Fact]
    public void Axes_are_the_sticks_triggers_dpad_mouse_and_wheel()
    {
        // Sorted, so the order of the table is free but the list below must stay alphabetical.
        var axes = ControlBindings.Defaults.Where(d => d.IsAxis).Select(d => d.Control).Order();
        Assert.Equal(new[]
        {
            "Joystick Look X", "Joystick Look Y", "Joystick Move X", "Joystick Move Y", "Mouse Scroll Wheel", "Mouse X", "Mouse Y",
            "Xbox Dpad X", "Xbox Dpad Y", "Xbox L Trigger", "Xbox R Trigger",
        }, axes);
    }

    [Fact]
    public void No_key_drives_two_buttons_by_default()
    {
        // Makes one pair per key and button, then keeps keys with more than one pair, so a failure
        // names the key and its buttons. Sources without the "Key." prefix are not compared.
        var shared = ControlBindings.Defaults.Where(d => !d.IsAxis)
            .SelectMany(d => d.Sources.Where(s => s.StartsWith("Key.", StringComparison.Ordinal)).Select(s => (s, d.Control)))
            .GroupBy(x => x.s).Where(g => g.Count() > 1).Select(g => $"{g.Key}: {string.Join(", ", g.Select(x => x.Control))}");
        Assert.Empty(shared);
    }
}
