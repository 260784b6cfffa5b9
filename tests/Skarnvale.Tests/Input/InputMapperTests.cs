/*
 * Covers the path from raw devices to the named controls the game reads. A fake device reader
 * holds the keys, buttons and axes, the mapper turns them into an input frame through its
 * bindings, and the tests inspect that frame. The mapper remembers things between fills, such as a
 * swallowed click or a key already down, so several tests call it repeatedly in a set order. Other
 * tests cover the bindings alone: the defaults, saving to a profile, reading JSON and parsing
 * source names.
 */
using System.Numerics;
using Raylib_cs;
using Skarnvale.Engine;
using Skarnvale.Engine.Raylib.InputMapping;
using Skarnvale.Engine.Storage;

namespace Skarnvale.Tests.InputMapping;

public class InputMapperTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each gets its own host; the HUD test picks it
    /// up again through GameHost.Current.
    /// </summary>
    public InputMapperTests() => GameHost.CreateHeadless();

    /// <summary>
    /// Whatever a test puts in these sets stays down over later fills until it is removed, which is
    /// how holding and releasing are played out.
    /// </summary>
    sealed class FakeDevices : IDeviceReader
    {
        public readonly HashSet<KeyboardKey> keys = new();
        public readonly HashSet<MouseButton> mouse = new();
        public readonly HashSet<GamepadButton> pad = new();
        public readonly Dictionary<GamepadAxis, float> axes = new();
        public Vector2 delta, position;
        public float wheel;
        public bool KeyDown(KeyboardKey key) => keys.Contains(key);
        public bool MouseDown(MouseButton button) => mouse.Contains(button);
        public bool PadDown(GamepadButton button) => pad.Contains(button);
        /// <summary>
        /// An axis that was never set reads 0, like a stick at rest.
        /// </summary>
        public float PadAxis(GamepadAxis axis) => axes.GetValueOrDefault(axis);
        public Vector2 MouseDelta => delta;
        public Vector2 MousePosition => position;
        public float Wheel => wheel;
    }

    /// <summary>
    /// The frame is new on each call, so anything that carries over from one fill to the next comes
    /// from the mapper.
    /// </summary>
    static InputFrame Fill(InputMapper mapper, FakeDevices dev, bool captured)
    {
        var f = new InputFrame();
        mapper.Fill(dev, captured, f);
        return f;
    }

    public static TheoryData<string> GameControls()
    {
        var names = new TheoryData<string>
        {
            "Left", "Right", "Forward", "Back", "Joystick Move X", "Joystick Move Y", "Joystick Look X", "Joystick Look Y",
            "Mouse X", "Mouse Y", "Xbox R Trigger", "Xbox L Trigger", "Fire", "Zoom", "Xbox Dpad X", "Xbox Dpad Y",
            "Mouse Scroll Wheel", "Reload", "Fire Mode", "Jump", "Crouch", "Prone", "Lean Left", "Lean Right", "Toggle Camera",
            "Throw Grenade", "Melee Attack", "Toggle Flashlight", "Holster Weapon", "Drop Weapon", "Bullet Time",
            "Toggle Deadzone Aiming", "Help", "Main Menu", "Pause", "Select Next Weapon", "Select Previous Weapon",
            "Select Next Grenade", "Use", "Sprint",
        };
        // Adds Select Weapon 0 to Select Weapon 9, one theory case per digit.
        for (int i = 0; i < 10; i++) names.Add($"Select Weapon {i}");
        return names;
    }

    [Theory]
    [MemberData(nameof(GameControls))]
    public void Every_control_the_game_asks_for_is_bound_by_default(string control)
    {
        Assert.NotEmpty(Bindings.Defaults()[control]);
    }

    [Fact]
    public void No_key_drives_two_buttons_by_default_except_escape_for_pause_and_back()
    {
        // The button controls' key sources are grouped by source, so a group larger than one is a
        // key listed twice. Axis controls are left out, since they may share keys with buttons.
        var b = Bindings.Defaults();
        // Menu navigation acts only while a menu holds the focus, so it shares the arrow keys with moving.
        var keys = b.ControlNames.Where(c => !Bindings.IsAxis(c) && !c.StartsWith("UI ", StringComparison.Ordinal))
            .SelectMany(c => b[c].Where(s => s.Kind == SourceKind.Key).Select(s => (s, c)))
            .GroupBy(x => x.s).Where(g => g.Count() > 1).Select(g => g.Key.ToString());
        Assert.Empty(keys);
    }

    [Fact]
    public void Keys_buttons_sticks_and_triggers_become_named_controls()
    {
        var dev = new FakeDevices();
        dev.keys.UnionWith(new[] { KeyboardKey.W, KeyboardKey.LeftShift, KeyboardKey.Three });
        dev.mouse.Add(MouseButton.Right);
        dev.pad.Add(GamepadButton.LeftFaceLeft);
        dev.axes[GamepadAxis.LeftY] = -1f;        // stick pushed away from you
        dev.axes[GamepadAxis.RightX] = 0.01f;     // resting drift
        dev.axes[GamepadAxis.RightTrigger] = 0.8f;
        dev.wheel = -1f;

        // Order() sorts the held names, so the order in which the mapper adds them does not
        // matter. The trigger at 0.8 adds no held name; it appears only as an axis.
        var f = Fill(new InputMapper(), dev, captured: true);
        // The d-pad also moves the menu focus.
        Assert.Equal(new[] { "Forward", "Select Weapon 3", "Sprint", "UI Left", "Zoom" }, f.Held.Order());
        // The device reports a stick pushed away as -1, and the mapper turns the sign so that
        // forward is +1.
        Assert.Equal(1f, f.Axes["Joystick Move Y"]);
        // Drift of 0.01 leaves no entry at all, not an entry of zero.
        Assert.False(f.Axes.ContainsKey("Joystick Look X"));
        Assert.Equal(0.8f, f.Axes["Xbox R Trigger"]);
        Assert.Equal(-1f, f.Axes["Xbox Dpad X"]);
        Assert.Equal(-1f, f.Axes["Mouse Scroll Wheel"]);
        // The same wheel movement is reported twice, as a named axis and as the frame's own
        // Scroll.
        Assert.Equal(-1f, f.Scroll);
    }

    [Fact]
    public void The_mouse_looks_while_captured_and_points_while_free()
    {
        var mapper = new InputMapper();
        var dev = new FakeDevices { delta = new Vector2(10f, -4f), position = new Vector2(300f, 200f) };
        dev.mouse.Add(MouseButton.Left);

        // Mapper and device state are the same for both fills; only the captured flag changes what
        // the movement and the left button mean.
        var look = Fill(mapper, dev, captured: true);
        Assert.Equal(10f * mapper.Bindings.MouseSensitivity, look.Axes["Mouse X"]);
        Assert.Equal(4f * mapper.Bindings.MouseSensitivity, look.Axes["Mouse Y"]);   // moved up: looks up
        Assert.False(look.HasPointer);
        Assert.Contains("Fire", look.Held);

        var point = Fill(mapper, dev, captured: false);
        Assert.False(point.Axes.ContainsKey("Mouse X"));
        Assert.True(point.HasPointer);
        Assert.Equal(new Vector2(300f, 200f), point.Pointer);
        Assert.True(point.PointerHeld);
    }

    [Fact]
    public void The_click_that_captures_the_cursor_fires_nothing_until_released()
    {
        var mapper = new InputMapper();
        var dev = new FakeDevices();
        dev.mouse.UnionWith(new[] { MouseButton.Left, MouseButton.Right });
        // Swallow mutes only the left button, and lasts until a fill sees that button up. Two
        // fills with it held therefore give no Fire, while Zoom on the right button still comes
        // through.
        mapper.Swallow(MouseButton.Left);
        var f = Fill(mapper, dev, true);
        Assert.DoesNotContain("Fire", f.Held);
        Assert.Contains("Zoom", f.Held);
        Assert.DoesNotContain("Fire", Fill(mapper, dev, true).Held);
        dev.mouse.Remove(MouseButton.Left);
        // The release has to pass through a fill. Without this call the mapper would see the
        // button down throughout and could not tell the second press from the first.
        Fill(mapper, dev, true);
        dev.mouse.Add(MouseButton.Left);
        Assert.Contains("Fire", Fill(mapper, dev, true).Held);
    }

    [Fact]
    public void Escape_pauses_while_held_and_presses_back_once()
    {
        var mapper = new InputMapper();
        var dev = new FakeDevices();
        dev.keys.Add(KeyboardKey.Escape);
        var first = Fill(mapper, dev, false);
        var second = Fill(mapper, dev, false);
        // Back marks the moment Escape goes down, so the second fill with the key still held does
        // not repeat it; Pause follows the key for as long as it is down.
        Assert.True(first.Back);
        Assert.False(second.Back);
        Assert.Contains("Pause", first.Held);
        Assert.Contains("Pause", second.Held);
        dev.keys.Clear();
        // This fill shows the mapper the key up, which readies Back for the next press.
        Fill(mapper, dev, false);
        dev.keys.Add(KeyboardKey.Escape);
        Assert.True(Fill(mapper, dev, false).Back);
    }

    [Fact]
    public void A_rebinding_is_saved_in_the_profile_and_read_back()
    {
        var store = ProfileStore.InMemory();
        var mapper = InputMapper.FromProfile(store);
        // Rebind replaces the control's whole list of sources, so the pad button must be named
        // again to be kept.
        mapper.Rebind("Jump", "Key.J", "Pad.RightFaceDown");
        mapper.Bindings.MouseSensitivity = 0.1f;
        mapper.Bindings.Save(store);

        var again = Bindings.Load(store);
        Assert.Equal(new[] { "Key.J", "Pad.RightFaceDown" }, again["Jump"].Select(s => s.ToString()));
        Assert.Equal(0.1f, again.MouseSensitivity);
        // A control that was not rebound comes back from the profile equal to its default.
        Assert.Equal(Bindings.Defaults()["Fire"], again["Fire"]);
        Assert.Throws<ArgumentException>(() => mapper.Rebind("Jump", "Key.NotAKey"));
    }

    [Theory]
    [InlineData("{ not json", "Key.Space")]
    [InlineData("{\"controls\":{\"Jump\":[\"Key.Nope\"]}}", "Key.Space")]
    [InlineData("{\"controls\":{\"Jump\":[\"-Key.J\"]}}", "-Key.J")]
    public void A_broken_saved_set_falls_back_to_the_defaults_with_a_log_line(string json, string firstJumpSource)
    {
        // Clears earlier lines so that the check below sees only what this parse logs. Unreadable
        // JSON and an unknown key each give the default Key.Space and a log line; -Key.J is a
        // valid source with a reversed sign, so it is kept and nothing is logged.
        Log.Clear();
        var b = Bindings.FromJson(json);
        Assert.Equal(firstJumpSource, b["Jump"][0].ToString());
        Assert.Equal(firstJumpSource != "-Key.J", Log.Contains("input binding"));
    }

    [Theory]
    [InlineData("Key.W", true)]
    [InlineData("-PadAxis.LeftY", true)]
    [InlineData("Mouse.Wheel", true)]
    [InlineData("Mouse.Side", true)]
    [InlineData("Pad.MiddleRight", true)]
    [InlineData("Key.Null", false)]
    [InlineData("Key.87", false)]
    [InlineData("Key.w", false)]
    [InlineData("Joystick.A", false)]
    [InlineData("W", false)]
    [InlineData("", false)]
    public void Sources_read_only_what_they_name(string text, bool ok)
    {
        // Names must match exactly, including case. Key.87 is refused although a plain enum parse
        // would accept a number, and Key.Null is refused although the enum has it. Accepted text
        // must print back unchanged, because saved bindings are compared and stored in this form.
        Assert.Equal(ok, InputSource.TryParse(text, out var s));
        if (ok) Assert.Equal(text, s.ToString());
    }

    [Fact]
    public void A_click_on_a_hud_widget_is_not_a_shot_while_the_cursor_is_free()
    {
        var host = GameHost.Current;
        var canvas = new SceneObject("HUD");
        canvas.AddComponent<Engine.UI.Canvas>();
        var button = Engine.SceneObject.Create("Slider", canvas.Transform);
        button.AddComponent<Engine.UI.UIRect>().Place(new(0, 0), new(0, 0), new(200, 200), new(0, 0));
        button.AddComponent<Engine.UI.UIButton>();
        host.Step();

        var mapper = new InputMapper();
        var dev = new FakeDevices();
        dev.mouse.Add(MouseButton.Left);
        // The point (50, 50) lies on the 200 by 200 button, so the free cursor's press belongs to
        // the widget. With the cursor captured the position is not considered and the same press
        // fires; at (900, 500) nothing is under the cursor, so it fires too.
        dev.position = new Vector2(50, 50);
        Assert.DoesNotContain("Fire", Fill(mapper, dev, captured: false).Held);
        Assert.Contains("Fire", Fill(mapper, dev, captured: true).Held);
        dev.position = new Vector2(900, 500);
        Assert.Contains("Fire", Fill(mapper, dev, captured: false).Held);
    }
}
