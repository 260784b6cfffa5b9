using System.Reflection;
using Skarnvale.Engine;

namespace Skarnvale.Player;

/// <summary>
/// Finds what a shot hit by the receiver's class name and calls its operation by name. The weapons know
/// the receivers (character damage, hit zones, hostages, computers, bombers, mines, explosives, breakables)
/// only by these names, so a receiver works as soon as its class exists, whatever assembly order the
/// subsystems land in.
/// </summary>
public static class ShotReceivers
{
    static readonly Dictionary<(Type, string, int), MethodInfo> cache = new();

    /// <summary>The first enabled behaviour on <paramref name="obj"/> whose class is named <paramref name="typeName"/>.</summary>
    public static Behaviour Find(SceneObject obj, string typeName)
    {
        if (obj == null) return null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.GetType().Name == typeName && b) return b;
        return null;
    }

    /// <summary>Calls <paramref name="method"/> with exactly these arguments (numbers converted to the
    /// parameter types). False when the receiver has no such operation.</summary>
    public static bool Call(object target, string method, params object[] args)
    {
        if (target == null) return false;
        var key = (target.GetType(), method, args.Length);
        if (!cache.TryGetValue(key, out var m))
        {
            m = target.GetType()
                .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length);
            cache[key] = m;
        }
        if (m == null) return false;
        var ps = m.GetParameters();
        var converted = new object[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var t = ps[i].ParameterType;
            if (a != null && !t.IsInstanceOfType(a) && a is IConvertible && t.IsPrimitive)
                a = Convert.ChangeType(a, t, System.Globalization.CultureInfo.InvariantCulture);
            else if (a != null && !t.IsInstanceOfType(a)) a = null;
            converted[i] = a;
        }
        try { m.Invoke(target, converted); }
        catch (TargetInvocationException ex)
        {
            Log.Error($"{target.GetType().Name}.{method} failed: {ex.InnerException ?? ex}");
        }
        return true;
    }

    /// <summary>Reads a numeric field or property by name (for receivers known only by name).</summary>
    public static float ReadFloat(object target, string member, float fallback = 0f)
    {
        if (target == null) return fallback;
        var t = target.GetType();
        var f = t.GetField(member, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (f != null) return Convert.ToSingle(f.GetValue(target), System.Globalization.CultureInfo.InvariantCulture);
        var p = t.GetProperty(member, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (p != null) return Convert.ToSingle(p.GetValue(target), System.Globalization.CultureInfo.InvariantCulture);
        return fallback;
    }
}
