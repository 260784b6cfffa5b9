using Skarnvale.Engine;

namespace Skarnvale.Scenes;

/// <summary>
/// The game's build list: the main menu at 0, missions "Mission1".."Mission5" at 1-5 as they come,
/// and scenes reached by name only (such as "demo") after them.
/// </summary>
public static class GameScenes
{
    public const string MainMenu = "MainMenu";

    static readonly SortedDictionary<int, SceneDefinition> indexed = new()
    {
        [0] = new SceneDefinition(MainMenu, MainMenuScene.Plan),
        [1] = new SceneDefinition("Mission1", Mission1.Plan),
        [2] = new SceneDefinition("Mission2", Mission2.Plan),
        [3] = new SceneDefinition("Mission3", Mission3.Plan),
        [4] = new SceneDefinition("Mission4", Mission4.Plan),
        [5] = new SceneDefinition("Mission5", Mission5.Plan),
    };
    static readonly List<SceneDefinition> byNameOnly = new();

    /// <summary>Puts a scene at a build index, replacing what was there.</summary>
    public static void Register(int index, string name, Action<Scene> build) => Register(index, SceneDefinition.OneStep(name, build));

    /// <summary>Puts a scene built in steps at a build index, replacing what was there.</summary>
    public static void Register(int index, SceneDefinition definition)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentNullException.ThrowIfNull(definition);
        indexed[index] = definition;
    }

    /// <summary>Takes a scene out of the build list (tests put their own scenes in and out).</summary>
    internal static void Unregister(int index) => indexed.Remove(index);
    internal static void UnregisterNamed(string name) => byNameOnly.RemoveAll(d => d.Name == name);

    /// <summary>Adds a scene that is loaded by name (it gets the next free index after the numbered ones).</summary>
    public static void RegisterNamed(string name, Action<Scene> build)
    {
        byNameOnly.RemoveAll(d => d.Name == name);
        byNameOnly.Add(SceneDefinition.OneStep(name, build));
    }

    /// <summary>The build list in order.</summary>
    public static IReadOnlyList<SceneDefinition> All
    {
        get
        {
            var list = new List<SceneDefinition>();
            int expect = 0;
            foreach (var (i, d) in indexed)
            {
                if (i != expect) throw new InvalidOperationException($"scene {expect} is missing before scene {i} \"{d.Name}\"");
                list.Add(d);
                expect++;
            }
            list.AddRange(byNameOnly);
            return list;
        }
    }

    /// <summary>Puts the build list on a host, with the game's rule of what its walkable areas leave out as characters.</summary>
    public static void Install(SceneManager scenes)
    {
        foreach (var d in All) scenes.Add(d);
        // A run's shot records start with it.
        Contracts.ShotLog.Clear();
        Engine.Navigation.NavWorld.Rules = MissionSetup.Characters;
        // A game just started: its first mission counts as entered from the menu (it opens with its briefing).
        Profile.PlayerPref.IsComeFromMenu = true;
    }

    /// <summary>Finds a scene by build index ("1") or name ("Mission1"); -1 when there is none.</summary>
    public static int Resolve(string indexOrName)
    {
        var all = All;
        if (int.TryParse(indexOrName, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i))
            return i < all.Count ? i : -1;
        for (int k = 0; k < all.Count; k++)
            if (string.Equals(all[k].Name, indexOrName, StringComparison.Ordinal)) return k;
        return -1;
    }

    public static string Describe() => string.Join(", ", All.Select((d, i) => $"{i} {d.Name}"));
}
