using Skarnvale.Engine;

namespace Skarnvale.Hazards;

/// <summary>The level's explosives, breakables and hanging loads, destroyed ones kept, with the blasts counted:
/// the report reads it. It belongs to the game host that was current when the first was added; a scene's
/// objects leave it when the scene unloads, so a mission played again does not keep the last one alive.</summary>
public static class HazardRoster
{
    static readonly List<ExplosiveObject> explosives = new();
    static readonly List<BreakableObject> breakables = new();
    static readonly List<AppleFall> hanging = new();
    static int detonations;
    static GameHost owner;

    static void Own()
    {
        var current = GameHost.HasCurrent ? GameHost.Current : null;
        if (ReferenceEquals(owner, current)) return;
        explosives.Clear();
        breakables.Clear();
        hanging.Clear();
        detonations = 0;
        owner = current;
        if (current == null) return;
        current.Scenes.SceneUnloading += old =>
        {
            if (!ReferenceEquals(owner, current)) return;
            explosives.RemoveAll(x => x.SceneObject == null || x.SceneObject.Scene == old);
            breakables.RemoveAll(x => x.SceneObject == null || x.SceneObject.Scene == old);
            hanging.RemoveAll(x => x.SceneObject == null || x.SceneObject.Scene == old);
        };
    }

    public static IReadOnlyList<ExplosiveObject> Explosives { get { Own(); return explosives; } }
    public static IReadOnlyList<BreakableObject> Breakables { get { Own(); return breakables; } }
    public static IReadOnlyList<AppleFall> Hanging { get { Own(); return hanging; } }
    public static int Detonations { get { Own(); return detonations; } }

    internal static void Add(ExplosiveObject e) { Own(); explosives.Add(e); }
    internal static void Add(BreakableObject b) { Own(); breakables.Add(b); }
    internal static void Add(AppleFall a) { Own(); hanging.Add(a); }
    internal static void CountDetonation() { Own(); detonations++; }
}
