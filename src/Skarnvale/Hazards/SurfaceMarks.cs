using Skarnvale.Engine;
using Skarnvale.Player;
using Skarnvale.Pooling;

namespace Skarnvale.Hazards;

/// <summary>Bullet marks stuck on an object that is about to vanish go back to the pool first, so they neither
/// hang in the air nor go down with it.</summary>
public static class SurfaceMarks
{
    [ThreadStatic] static List<BulletMarkDecal> scratch;

    /// <summary>Every mark among <paramref name="obj"/>'s descendants (inactive ones too): its holder is put back
    /// under the pool's object and switched off, and so is the mark.</summary>
    public static void ReturnMarks(SceneObject obj)
    {
        if (obj == null) return;
        var list = scratch ??= new List<BulletMarkDecal>();
        list.Clear();
        obj.GetComponentsInChildren(list, true);
        if (list.Count == 0) return;
        var pool = ObjectPool.instance;
        foreach (var d in list)
        {
            // The pooled copy is the mark's holder; a mark stuck straight on the object is its own.
            var holder = d.Transform.Parent;
            if (holder == null || holder == obj.Transform) holder = d.Transform;
            if (pool != null) holder.SetParent(pool.Transform, true);
            holder.SceneObject.SetActive(false);
            d.SceneObject.SetActive(false);
        }
        list.Clear();
    }
}
