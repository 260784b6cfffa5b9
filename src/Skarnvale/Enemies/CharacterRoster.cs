using Skarnvale.Engine;

namespace Skarnvale.Enemies;

/// <summary>Every character placed or spawned in the running scenes, the dead kept, in order of placing: the
/// report reads it. It belongs to the game host that was current when the first was added; a scene's
/// characters leave it when the scene unloads (else every replayed mission would keep the last one's alive).</summary>
public static class CharacterRoster
{
    static readonly List<Soldier> all = new();
    static GameHost owner;

    public static IReadOnlyList<Soldier> All
    {
        get
        {
            if (!GameHost.HasCurrent || !ReferenceEquals(owner, GameHost.Current))
            {
                all.Clear();
                owner = GameHost.HasCurrent ? GameHost.Current : null;
                if (owner != null)
                {
                    var host = owner;
                    host.Scenes.SceneUnloading += old =>
                    {
                        if (ReferenceEquals(owner, host)) all.RemoveAll(s => s.root == null || s.root.Scene == old || s.root.Scene == null);
                    };
                }
            }
            return all;
        }
    }

    public static void Add(Soldier s)
    {
        _ = All;
        all.Add(s);
    }

    /// <summary>Takes a soldier off the roster (a spawn template is no character of the game).</summary>
    public static void Remove(Soldier s)
    {
        _ = All;
        all.Remove(s);
    }
}
