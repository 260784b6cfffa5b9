using Skarnvale.Engine;

namespace Skarnvale.Tests.Menu;

/// <summary>A binding table over given defaults, as the engine's interface promises it: a change replaces a control's
/// sources and counts a save, reset brings the defaults back. (The desktop's own table and its saved form are the
/// backend's, tested there.)</summary>
public sealed class TableBindings : IInputBindings
{
    readonly IReadOnlyList<ControlDefault> defaults;
    readonly Dictionary<string, string[]> table = new(StringComparer.Ordinal);
    readonly List<string> order = new();
    public int Saves;

    public TableBindings(IReadOnlyList<ControlDefault> defaults)
    {
        this.defaults = defaults;
        Fill();
    }

    void Fill()
    {
        table.Clear();
        order.Clear();
        foreach (var d in defaults)
        {
            table[d.Control] = d.Sources.ToArray();
            order.Add(d.Control);
        }
    }

    public IReadOnlyList<string> Controls => order;
    public IReadOnlyList<string> SourcesOf(string control) => table.TryGetValue(control, out var s) ? s : Array.Empty<string>();
    public bool IsAxis(string control) => defaults.Any(d => d.Control == control && d.IsAxis);

    public void Rebind(string control, params string[] sources)
    {
        if (sources.Any(s => !s.TrimStart('-').Contains('.'))) throw new ArgumentException("not a source");
        if (!table.ContainsKey(control)) order.Add(control);
        table[control] = sources.ToArray();
        Saves++;
    }

    public void Reset()
    {
        Fill();
        Saves++;
    }
}
