/*
 * Reads the game's source as text, builds a graph of which top-level folder names which namespace,
 * and fails on a cycle or on a shared folder that names too much. Graph() does the scan for both
 * tests and rereads the files on each call.
 */
using System.Text.RegularExpressions;

namespace Skarnvale.Tests;

/// <summary>
/// The game's subsystems (the folders under src/Skarnvale) depend on each other in one direction: the
/// graph of which folder names which namespace has no cycle, and the shared contracts depend on nothing.
/// </summary>
public class NamespaceGraphTests
{
    /// <summary>
    /// Captures only the first part after the root, so Skarnvale.Scenes.Level counts as Scenes.
    /// Engine and Testing are left out of the graph.
    /// </summary>
    static readonly Regex Named = new(@"\bSkarnvale\.(?!Engine\b|Testing\b)([A-Z]\w*)");

    static Dictionary<string, HashSet<string>> Graph()
    {
        string src = Path.Combine(ArchitectureTests.RepositoryRoot(), "src", "Skarnvale");
        var graph = new Dictionary<string, HashSet<string>>();
        foreach (var dir in Directory.EnumerateDirectories(src))
        {
            string from = Path.GetFileName(dir);
            if (from is "bin" or "obj") continue;
            var to = graph[from] = new HashSet<string>();
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
                foreach (var line in File.ReadLines(file))
                {
                    // A comment or a file's own namespace line is not a dependency.
                    if (line.TrimStart().StartsWith("//", StringComparison.Ordinal) || line.StartsWith("namespace ", StringComparison.Ordinal)) continue;
                    foreach (Match m in Named.Matches(line))
                        if (m.Groups[1].Value != from) to.Add(m.Groups[1].Value);
                }
        }
        return graph;
    }

    [Fact]
    public void The_subsystems_depend_on_each_other_without_a_cycle()
    {
        var graph = Graph();
        Assert.Contains("Player", graph.Keys); // the scan found the folders
        var state = new Dictionary<string, int>(); // 1 on the path, 2 done
        var path = new Stack<string>();
        string cycle = null;
        void Visit(string n)
        {
            if (cycle != null || !graph.ContainsKey(n)) return;
            if (state.GetValueOrDefault(n) == 2) return;
            // The stack lists its newest entry first, so it is reversed and the lead-in dropped:
            // with A, B, C on the path and C naming B, the text is "B -> C -> B".
            if (state.GetValueOrDefault(n) == 1) { cycle = string.Join(" -> ", path.Reverse().SkipWhile(p => p != n).Append(n)); return; }
            state[n] = 1;
            path.Push(n);
            // Sorting makes the same cycle get reported on each run.
            foreach (var m in graph[n].Order()) Visit(m);
            path.Pop();
            state[n] = 2;
        }
        foreach (var n in graph.Keys.Order()) Visit(n);
        Assert.True(cycle == null, "namespace cycle: " + cycle);
    }

    [Theory]
    [InlineData("Contracts", "")]
    [InlineData("Content", "Contracts")]
    [InlineData("Pooling", "Contracts")]
    [InlineData("Profile", "Contracts")]
    public void The_shared_folders_name_only_what_lies_below_them(string folder, string allowed)
    {
        // Dropping empty entries turns "" into an empty list, so Contracts may name nothing.
        var ok = allowed.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var extra = Graph()[folder].Except(ok).Order().ToList();
        Assert.True(extra.Count == 0, $"{folder} names {string.Join(", ", extra)}");
    }
}
