/*
 * Drives InputMapper with fake devices and checks the InputFrame it fills, then checks how
 * bindings are parsed, saved and reset. A test sets what is held in FakeDevices and calls Fill,
 * which hands the mapper a fresh frame each time; anything remembered from one frame to the next,
 * such as a swallowed click, is therefore kept by the mapper. The binding tests go through an
 * in-memory profile store. The constructor creates a headless host for each test, which the HUD
 * test picks up as GameHost.Current.
 */
using System.Numerics;
using Raylib_cs;
using Skarnvale.Engine.Raylib.InputMapping;
using Skarnvale.Engine.Storage;

namespace Skarnvale.Engine.Raylib.Tests.Input;

public class InputMapperTests
{
    public InputMapperTests() => GameHost.CreateHeadless();

    /// <summary>
    /// Reports as down just what the test has put in its sets, frame after frame until the test
    /// changes them; an axis without an entry reads 0.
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
        public float PadAxis(GamepadAxis axis) => axes.GetValueOrDefault(axis);
        public Vector2 MouseDelta => delta;
        public Vector2 MousePosition => position;
        public float Wheel => wheel;
    }

    static InputFrame Fill(InputMapper mapper, FakeDevices dev, bool captured)
    {
        var f = new InputFrame();
        mapper.Fill(dev, captured, f);
        return f;
    }

    /// <summary>A control table of the shape a game hands over: buttons on keys, mouse and pad; stick, trigger,
    /// pad-button and mouse axes.</summary>
    static readonly ControlDefault[] Table =
    {
        new("Forward", false, "Key.W", "Key.Up"),
        new("Sprint", false, "Key.LeftShift"),
        new("Slot 3", false, "Key.Three"),
        new("Fire", false, "Mouse.Left"),
        new("Zoom", false, "Mouse.Right"),
        new("Jump", false, "Key.Space", "Pad.RightFaceDown"),
        new("Pause", false, "Key.Escape"),
        new("Move Y", true, "-PadAxis.LeftY"),
        new("Look X", true, "PadAxis.RightX"),
        new("Trigger", true, "PadAxis.RightTrigger"),
        new("Dpad X", true, "Pad.LeftFaceRight", "-Pad.LeftFaceLeft"),
        new("Mouse X", true, "Mouse.X"),
        new("Mouse Y", true, "Mouse.Y"),
        new("Wheel", true, "Mouse.Wheel"),
    };

    /// <summary>
    /// Each call makes new bindings and a new mapper, so no swallowed button or held key carries
    /// over from another test.
    /// </summary>
    static InputMapper Mapper() => new(new Bindings(Table));

    [Fact]
    public void The_engine_controls_come_with_every_table_unless_the_game_binds_them_itself()
    {
        var plain = new Bindings(Table);
        Assert.Equal(new[] { "Key.Down", "Pad.LeftFaceDown" }, plain["UI Down"].Select(x => x.ToString()));
        // The game's own entry replaces the engine's sources instead of adding to them, and the
        // control is still listed once.
        var own = new Bindings(Table.Append(new ControlDefault("UI Down", false, "Key.S")));
        Assert.Equal(new[] { "Key.S" }, own["UI Down"].Select(x => x.ToString()));
        Assert.Single(own.ControlNames, c => c == "UI Down");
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

        var f = Fill(Mapper(), dev, captured: true);
        // The d-pad also moves the menu focus (an engine control every table carries).
        Assert.Equal(new[] { "Forward", "Slot 3", "Sprint", "UI Left", "Zoom" }, f.Held.Order());
        // The minus in "-PadAxis.LeftY" turns the raw -1 into 1, so pushing the stick away counts
        // as forward.
        Assert.Equal(1f, f.Axes["Move Y"]);
        // A drift of 0.01 leaves the axis out of the frame altogether, rather than present with a
        // small value.
        Assert.False(f.Axes.ContainsKey("Look X"));
        Assert.Equal(0.8f, f.Axes["Trigger"]);
        // The left d-pad button is bound with a minus, so holding it gives -1 on the axis.
        Assert.Equal(-1f, f.Axes["Dpad X"]);
        Assert.Equal(-1f, f.Axes["Wheel"]);
        // The wheel feeds two places: the bound "Wheel" axis and the frame's own Scroll.
        Assert.Equal(-1f, f.Scroll);
    }

    [Fact]
    public void The_mouse_looks_while_captured_and_points_while_free()
    {
        var mapper = Mapper();
        var dev = new FakeDevices { delta = new Vector2(10f, -4f), position = new Vector2(300f, 200f) };
        dev.mouse.Add(MouseButton.Left);

        var look = Fill(mapper, dev, captured: true);
        Assert.Equal(10f * mapper.Bindings.MouseSensitivity, look.Axes["Mouse X"]);
        // The device's Y grows downward, so a raw -4 has to come out as +4 times the sensitivity.
        Assert.Equal(4f * mapper.Bindings.MouseSensitivity, look.Axes["Mouse Y"]);   // moved up: looks up
        Assert.False(look.HasPointer);
        Assert.Contains("Fire", look.Held);

        // Same devices, free cursor: the mouse axes disappear, and position and left button are
        // reported as the pointer instead.
        var point = Fill(mapper, dev, captured: false);
        Assert.False(point.Axes.ContainsKey("Mouse X"));
        Assert.True(point.HasPointer);
        Assert.Equal(new Vector2(300f, 200f), point.Pointer);
        Assert.True(point.PointerHeld);
    }

    [Fact]
    public void The_click_that_captures_the_cursor_fires_nothing_until_released()
    {
        var mapper = Mapper();
        var dev = new FakeDevices();
        dev.mouse.UnionWith(new[] { MouseButton.Left, MouseButton.Right });
        // Only the left button is swallowed, so the right one, held at the same time, still gives
        // "Zoom".
        mapper.Swallow(MouseButton.Left);
        var f = Fill(mapper, dev, true);
        Assert.DoesNotContain("Fire", f.Held);
        Assert.Contains("Zoom", f.Held);
        Assert.DoesNotContain("Fire", Fill(mapper, dev, true).Held);
        dev.mouse.Remove(MouseButton.Left);
        // The mapper learns of the release only by filling a frame with the button up; without
        // this call the next press would look like the same long one.
        Fill(mapper, dev, true);
        dev.mouse.Add(MouseButton.Left);
        Assert.Contains("Fire", Fill(mapper, dev, true).Held);
    }

    [Fact]
    public void Escape_pauses_while_held_and_presses_back_once()
    {
        var mapper = Mapper();
        var dev = new FakeDevices();
        dev.keys.Add(KeyboardKey.Escape);
        // Back is true only in the frame where the key goes down, while the "Pause" control stays
        // held as long as the key does.
        var first = Fill(mapper, dev, false);
        var second = Fill(mapper, dev, false);
        Assert.True(first.Back);
        Assert.False(second.Back);
        Assert.Contains("Pause", first.Held);
        Assert.Contains("Pause", second.Held);
        dev.keys.Clear();
        // A frame with the key up is needed before a second press can count as new.
        Fill(mapper, dev, false);
        dev.keys.Add(KeyboardKey.Escape);
        Assert.True(Fill(mapper, dev, false).Back);
    }

    [Fact]
    public void A_rebinding_is_saved_in_the_profile_read_back_and_reset_to_the_defaults()
    {
        var store = ProfileStore.InMemory();
        IInputBindings mapper = InputMapper.FromProfile(store, Table);
        mapper.Rebind("Jump", "Key.J", "Pad.RightFaceDown");
        // "Crouch" is not in the table: rebinding an unknown name adds it as a control, and with a
        // key as its source it is a button, not an axis.
        mapper.Rebind("Crouch", "Key.C");
        // One unreadable source refuses the whole call: "Key.K" is valid, yet "Jump" keeps the
        // sources it had.
        Assert.Throws<ArgumentException>(() => mapper.Rebind("Jump", "Key.K", "Key.NotAKey"));
        Assert.Equal(new[] { "Key.J", "Pad.RightFaceDown" }, mapper.SourcesOf("Jump"));

        // A second mapper on the same store sees the changes without a call to Save, so Rebind
        // stores them itself. The sensitivity below is set on the bindings directly and is saved
        // explicitly.
        var again = InputMapper.FromProfile(store, Table);
        Assert.Equal(new[] { "Key.J", "Pad.RightFaceDown" }, again.SourcesOf("Jump"));
        Assert.Equal(new[] { "Key.C" }, again.SourcesOf("Crouch"));
        Assert.False(again.IsAxis("Crouch"));
        Assert.True(again.IsAxis("Move Y"));
        Assert.Equal(new[] { "Mouse.Left" }, again.SourcesOf("Fire"));

        again.Bindings.MouseSensitivity = 0.1f;
        again.Bindings.Save(store);
        Assert.Equal(0.1f, Bindings.Load(store, Table).MouseSensitivity);

        // Reset must reach the store too, since the next mapper is read from it: "Crouch" is gone,
        // and the controls are the table's in order, followed by the engine's.
        again.Reset();
        var reset = InputMapper.FromProfile(store, Table);
        Assert.Equal(Table.Select(d => d.Control).Concat(Bindings.EngineDefaults.Select(d => d.Control)), reset.Controls);
        Assert.All(Table, d => Assert.Equal(d.Sources, reset.SourcesOf(d.Control)));
        Assert.Equal(new Bindings().MouseSensitivity, reset.Bindings.MouseSensitivity);
    }

    [Fact]
    public void A_default_the_device_layer_cannot_read_is_refused_at_once()
    {
        // "Mouse.Middle" can be read, so the error must come from the second source and name it.
        var e = Assert.Throws<ArgumentException>(() => new Bindings(new[] { new ControlDefault("Fire", false, "Mouse.Middle", "Key.Fire") }));
        Assert.Contains("'Key.Fire'", e.Message);
    }

    /// <summary>
    /// Names must match exactly, case included. "Key.87" is refused although a plain enum parse
    /// would accept a number, and "Key.Null" although the enum has that member.
    /// </summary>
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
        Assert.Equal(ok, InputSource.TryParse(text, out var s));
        // Accepted text has to come back unchanged, including a leading minus.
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
        // One step lets the new canvas and button run before the mapper has to find what lies
        // under the pointer.
        host.Step();

        var mapper = Mapper();
        var dev = new FakeDevices();
        dev.mouse.Add(MouseButton.Left);
        dev.position = new Vector2(50, 50);
        Assert.DoesNotContain("Fire", Fill(mapper, dev, captured: false).Held);
        // With the cursor captured the pointer position does not count, so the same click over the
        // button fires.
        Assert.Contains("Fire", Fill(mapper, dev, captured: true).Held);
        // Outside the 200 by 200 button a click with the free cursor is a shot again.
        dev.position = new Vector2(900, 500);
        Assert.Contains("Fire", Fill(mapper, dev, captured: false).Held);
    }
}
