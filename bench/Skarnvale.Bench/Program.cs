using System.Diagnostics;
using System.Reflection;

namespace Skarnvale.Bench;

/// <summary>A named group of measurements: `dotnet run -c Release --project bench/Skarnvale.Bench -- NAME`.</summary>
public interface IBenchGroup
{
    string Name { get; }
    /// <summary>Runs the measurements and prints each figure as `name: value unit`.</summary>
    int Run(string[] args);
}

public static class Program
{
    // Groups are found by reflection, so a new group is one new file and no edit here.
    static IBenchGroup[] Groups() => typeof(Program).Assembly.GetTypes()
        .Where(t => typeof(IBenchGroup).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
        .Select(t => (IBenchGroup)Activator.CreateInstance(t)!)
        .OrderBy(g => g.Name).ToArray();

    public static int Main(string[] args)
    {
        var groups = Groups();
        if (args.Length == 0 || groups.All(g => g.Name != args[0]))
        {
            Console.Error.WriteLine("usage: Skarnvale.Bench <group> [args]");
            Console.Error.WriteLine("groups: " + string.Join(", ", groups.Select(g => g.Name).Distinct()));
            return 2;
        }
        return groups.Where(g => g.Name == args[0]).Aggregate(0, (rc, g) => Math.Max(rc, g.Run(args.Skip(1).ToArray())));
    }

    public static void Figure(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"{name}: {value:0.###} {unit}"));

    /// <summary>Median of several timed runs of <paramref name="body"/>, in seconds.</summary>
    public static double Median(int runs, Action body)
    {
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            body();
            times[i] = sw.Elapsed.TotalSeconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }
}
