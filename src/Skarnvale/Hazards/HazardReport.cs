using Skarnvale.Engine;
using Skarnvale.Profile;

namespace Skarnvale.Hazards;

/// <summary>What the exit report says of the level's explosives, breakables and hanging loads (the destroyed
/// ones kept, "present" false), the blasts so far and whether armour is worn.</summary>
public static class HazardReport
{
    public static void Fill(Action<string, object> report)
    {
        if (!GameHost.HasCurrent) return;
        var explosives = HazardRoster.Explosives;
        var breakables = HazardRoster.Breakables;
        var hanging = HazardRoster.Hanging;
        // Outside a mission (the menu, a bare scene) there is nothing to say.
        if (explosives.Count + breakables.Count + hanging.Count == 0 && SceneObject.Find("GP_Manager") == null) return;
        if (explosives.Count > 0)
            report("Explosives", explosives.Select(e => new KeyValuePair<string, object>[]
            {
                new("name", e.SceneObject.Name),
                new("position", e.Transform.Position),
                new("hitPoints", e.hitPoints),
                new("detonated", e.detonated),
                new("present", !e.SceneObject.IsDestroyed),
            }).ToList());
        report("Detonations", HazardRoster.Detonations);
        if (breakables.Count > 0)
            report("Breakables", breakables.Select(b => new KeyValuePair<string, object>[]
            {
                new("name", b.SceneObject.Name),
                new("hitPoints", b.hitPoints),
                new("broken", b.broken),
                new("present", !b.SceneObject.IsDestroyed),
            }).ToList());
        if (hanging.Count > 0)
            report("Hanging", hanging.Select(h => new KeyValuePair<string, object>[]
            {
                new("name", h.SceneObject.Name),
                new("falling", !h.SceneObject.IsDestroyed && h.falling),
            }).ToList());
        report("ArmorWorn", PlayerPref.IsPickArmor);
    }
}
