/*
 * Checks that the help overlay lists each control that has a source, in table order and in
 * readable words, and that it reads the bindings afresh on opening. The test installs a small
 * in-memory table, then toggles the overlay with Help taps and compares its lines.
 */
using Skarnvale.Engine;
using Skarnvale.Player;
using Xunit;

namespace Skarnvale.Tests.Player;

public class HelpOverlayTests
{
    sealed class Table : IInputBindings
    {
        readonly List<(string control, string[] sources)> rows = new();
        public Table Add(string control, params string[] sources) { rows.Add((control, sources)); return this; }
        public IReadOnlyList<string> Controls => rows.Select(r => r.control).ToList();
        public IReadOnlyList<string> SourcesOf(string control) => rows.First(r => r.control == control).sources;
        public bool IsAxis(string control) => false;
        public void Rebind(string control, params string[] sources)
        {
            int i = rows.FindIndex(r => r.control == control);
            rows[i] = (control, sources);
        }
        public void Reset() { }
    }

    [Fact]
    public void Help_lists_every_bound_control_with_its_sources_as_bound_when_it_opens()
    {
        var s = new MovementScene();
        var table = new Table()
            .Add("Jump", "Key.Space", "Pad.RightFaceDown")
            .Add("Sprint", "Key.LeftShift")
            .Add("Joystick Move Y", "-PadAxis.LeftY")
            .Add("Select Weapon 1", "Key.One")
            .Add("Unused")
            .Add("Zoom", "Mouse.Right");
        InputBindings.Install(table);
        var help = s.Rig.player.GetComponent<HelpOverlay>();
        s.Seconds(0.2f);
        Assert.False(help.shown);
        s.Tap("Help");
        s.Seconds(0.1f);
        Assert.True(help.shown);
        Assert.Equal(new[]
        {
            "Jump: Space, Pad right face down", "Sprint: Left Shift", "Joystick Move Y: Pad left stick Y (reversed)",
            "Select Weapon 1: 1", "Zoom: Right mouse button",
        }, help.lines);

        // A change of binding shows the next time help opens.
        table.Rebind("Jump", "Key.K");
        // The first tap closes the overlay and the second reopens it, since new sources are
        // expected only on opening.
        s.Tap("Help");
        s.Seconds(0.1f);
        Assert.False(help.shown);
        s.Tap("Help");
        s.Seconds(0.1f);
        Assert.Equal("Jump: K", help.lines[0]);
    }
}
