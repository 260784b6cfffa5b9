using Skarnvale.Engine;

namespace Skarnvale.Contracts;

/// <summary>
/// Finds the receivers of a hit or a use by the contract they implement, on the struck object or its
/// parents (a limb's collider reaches the character it belongs to). Walks the component lists in place:
/// no allocation, no names.
/// </summary>
public static class Receivers
{
    /// <summary>True for a live component, and for a behaviour only while it is enabled.</summary>
    public static bool Live(Component c) => c is Behaviour b ? b && b.Enabled : c;

    /// <summary>The nearest object, <paramref name="obj"/> or one of its parents, holding a live
    /// <typeparamref name="T"/>; null when none does.</summary>
    public static SceneObject HolderOf<T>(SceneObject obj) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            if (FirstOn<T>(t.SceneObject) != null) return t.SceneObject;
        return null;
    }

    /// <summary>The first live <typeparamref name="T"/> on <paramref name="obj"/> or its nearest parent holding one.</summary>
    public static T Find<T>(SceneObject obj) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var r = FirstOn<T>(t.SceneObject);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>The first live <typeparamref name="T"/> on <paramref name="obj"/> itself.</summary>
    public static T FirstOn<T>(SceneObject obj) where T : class
    {
        if (obj == null) return null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T r && Live(comps[i])) return r;
        return null;
    }

    /// <summary>Every live damageable on the nearest object holding one takes <paramref name="hit"/>.
    /// True when at least one took it.</summary>
    public static bool Damage(SceneObject struck, in DamageInfo hit)
    {
        var holder = HolderOf<IDamageable>(struck);
        if (holder == null) return false;
        bool any = false;
        var comps = holder.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IDamageable d && Live(comps[i]) && d.TakesHits)
            {
                d.ApplyDamage(in hit);
                any = true;
            }
        return any;
    }

    /// <summary>Every live scenery receiver on the nearest object holding one takes <paramref name="damage"/>.
    /// True when at least one took it.</summary>
    public static bool DamageScenery(SceneObject struck, float damage)
    {
        var holder = HolderOf<ISceneryDamageable>(struck);
        if (holder == null) return false;
        bool any = false;
        var comps = holder.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ISceneryDamageable d && Live(comps[i]))
            {
                d.ApplyDamage(damage);
                any = true;
            }
        return any;
    }

    /// <summary>The use button's tap: every pickup and then every usable on <paramref name="obj"/> and each of
    /// its parents, nearest first (none need be there).</summary>
    public static void Use(SceneObject obj, SceneObject user)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPickup p && Live(comps[i])) p.PickUpItem(user);
        }
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IUsable u && Live(comps[i])) u.ActivateObject();
        }
    }
}
