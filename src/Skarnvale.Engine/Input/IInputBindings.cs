namespace Skarnvale.Engine;

/// <summary>
/// One control and what drives it out of the box. Sources are written as the device layer reads them
/// ("Key.W", "Mouse.Left", "Pad.RightFaceDown", "PadAxis.LeftX", "Mouse.X", "Mouse.Wheel"; a leading '-'
/// reverses one). An axis sums its sources; a button is held while any of them is.
/// </summary>
public sealed record ControlDefault(string Control, bool IsAxis, params string[] Sources);

/// <summary>
/// The table from control names to physical controls, as game code may change it (a controls menu, a
/// setting): changes are saved with the profile and take effect on the next frame.
/// </summary>
public interface IInputBindings
{
    /// <summary>Every bound control, in the order they were first bound.</summary>
    IReadOnlyList<string> Controls { get; }
    /// <summary>What drives <paramref name="control"/> now, written as in <see cref="ControlDefault.Sources"/>; empty when unbound.</summary>
    IReadOnlyList<string> SourcesOf(string control);
    bool IsAxis(string control);
    /// <summary>Replaces what drives a control and saves the table; throws <see cref="ArgumentException"/> on a
    /// source it cannot read, leaving the control as it was.</summary>
    void Rebind(string control, params string[] sources);
    /// <summary>The whole table back to its defaults, saved.</summary>
    void Reset();
}

/// <summary>The binding table of the running host: set by whoever starts the game, absent (null) otherwise.</summary>
public static class InputBindings
{
    static IInputBindings current;
    static GameHost owner;

    public static IInputBindings Current =>
        owner != null && GameHost.HasCurrent && ReferenceEquals(owner, GameHost.Current) ? current : null;

    /// <summary>Makes <paramref name="bindings"/> the table of the current host (and of no later one).</summary>
    public static void Install(IInputBindings bindings)
    {
        current = bindings;
        owner = GameHost.Current;
    }
}
