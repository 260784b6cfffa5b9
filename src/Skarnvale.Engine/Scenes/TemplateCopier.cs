/*
 * Copies a template in three passes that share one map from each source object to its copy.
 * CloneStructure first builds every object and an empty component for each one it keeps, then
 * CopyFields fills those components, and last each copy gets OnCopiedFromTemplate. The order
 * matters: a field may refer to an object anywhere in the tree, so the map must hold the whole
 * hierarchy before CopyValue looks anything up.
 */
using System.Collections;
using System.Reflection;

namespace Skarnvale.Engine;

/// <summary>
/// Deep copy of a template's hierarchy: objects, components and their field values. References that point
/// inside the template are redirected to the copy; references outside it, and assets (meshes, clips,
/// materials), are shared. Copied fields: public instance fields and fields marked [Serialized], minus
/// [RuntimeOnly] ones; plain [Serializable] classes are copied member by member.
/// </summary>
internal static class TemplateCopier
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Copy(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneStructure(source, null, map);
        // Taken as an array because CopyFields adds [Serializable] objects to the map, which may
        // not change while it is enumerated.
        var pairs = map.Where(p => p.Key is Component and not Transform).ToArray();
        foreach (var pair in pairs) CopyFields(pair.Key, pair.Value, map);
        // A loop of its own, so a callback finds the fields of all the copied components already
        // filled, not just its own.
        foreach (var pair in pairs) ((Component)pair.Value).OnCopiedFromTemplate((Component)pair.Key);
        return root;
    }

    static SceneObject CloneStructure(SceneObject src, SceneObject parent, Dictionary<object, object> map)
    {
        var dst = SceneObject.CreateDetached(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.activeSelf = src.activeSelf;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (parent != null)
        {
            dst.Transform.SetParentRaw(parent.Transform);
            parent.Transform.children.Add(dst.Transform);
        }
        foreach (var c in src.components)
        {
            // The new object already has its Transform, mapped above. A destroyed component gets
            // no map entry, so a reference to it is kept as it is.
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true);
            copy.owner = dst;
            // Enabled is set here because CopiedFields stops below Behaviour.
            if (copy is Behaviour b) { b.typeInfo = BehaviourTypeInfo.Get(b.GetType()); b.Enabled = ((Behaviour)c).Enabled; }
            dst.components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.children)
            CloneStructure(child.SceneObject, dst, map);
        return dst;
    }

    internal static FieldInfo[] CopiedFields(Type t)
    {
        if (fieldCache.TryGetValue(t, out var fields)) return fields;
        var list = new List<FieldInfo>();
        // Climbs one class at a time with DeclaredOnly, since reflection on a derived type does
        // not return the private fields of its bases.
        for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(RuntimeOnlyAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) list.Add(f);
            }
        }
        fields = list.ToArray();
        fieldCache[t] = fields;
        return fields;
    }

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in CopiedFields(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map, 0));
    }

    /// <summary>
    /// Depth counts nested arrays and lists: in a List&lt;List&lt;int&gt;&gt; field the outer list
    /// is at 0, the inner ones at 1, the numbers at 2. Past 16 the value is shared; CopyFields
    /// starts again at 0.
    /// </summary>
    static object CopyValue(object v, Dictionary<object, object> map, int depth)
    {
        if (v == null) return null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is decimal) return v;
        if (v is SceneObject or Component)
            return map.TryGetValue(v, out var mapped) ? mapped : v;
        if (t.IsValueType) return v;
        if (depth > 16) return v;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in (IList)v) list.Add(CopyValue(item, map, depth + 1));
            return list;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null && !typeof(Delegate).IsAssignableFrom(t))
        {
            if (map.TryGetValue(v, out var done)) return done;
            var copy = Activator.CreateInstance(t)!;
            // Mapped before its fields are copied, so an object that refers back to itself finds
            // this copy instead of recursing forever, and two fields holding one object still
            // share one copy.
            map[v] = copy;
            CopyFields(v, copy, map);
            return copy;
        }
        return v;
    }
}
