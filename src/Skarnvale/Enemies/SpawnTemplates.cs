using Skarnvale.Content.Characters;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;

namespace Skarnvale.Enemies;

/// <summary>
/// Soldier templates for the spawners: rigged like a placed soldier but switched off, kept outside the scene
/// and off the roster. Each copy a spawner makes is put on the roster under its own name.
/// </summary>
public static class SpawnTemplates
{
    /// <summary>A template from a soldier built by the content.</summary>
    public static SceneObject Soldier(SoldierBody body, SoldierSettings settings, SceneObject gunItem = null, string name = null)
    {
        body.Root.SetActive(false);
        return Keep(SoldierRig.Attach(body, settings, gunItem, name), name);
    }

    /// <summary>A template from built character parts.</summary>
    public static SceneObject Soldier(CharacterParts parts, SoldierSettings settings, string name = null)
    {
        parts.root.SetActive(false);
        return Keep(SoldierRig.Attach(parts, settings, name), name);
    }

    static SceneObject Keep(Soldier s, string name)
    {
        CharacterRoster.Remove(s);
        var root = s.root;
        if (name != null) root.Name = name;
        var holder = SceneObject.CreateTemplate((name ?? root.Name) + " Template");
        root.Transform.SetParent(holder.Transform, false);
        return root;
    }

    /// <summary>Puts a spawned copy on the roster, as the report lists characters.</summary>
    public static Soldier Adopt(SceneObject instance, string id)
    {
        var s = new Soldier
        {
            root = instance,
            id = id,
            ai = instance.GetComponent<AI>(),
            damage = instance.GetComponent<CharacterDamage>(),
            attack = instance.GetComponent<NPCAttack>(),
            agent = instance.GetComponent<NavMeshAgent>(),
            removeBody = instance.GetComponent<RemoveBody>(),
            parts = new CharacterParts { root = instance, bar = instance.GetComponentInChildren<FacingtoCanera>(true) },
        };
        s.zones.AddRange(instance.GetComponentsInChildren<LocationDamage>(true));
        if (s.ai == null || s.damage == null || s.attack == null) return null;
        CharacterRoster.Add(s);
        return s;
    }
}
