using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Skarnvale.Engine;

/// <summary>
/// Calls of operations by name (messages, delayed calls, button bindings, tween callbacks, routines by name).
/// Each (type, name) pair is resolved once into compiled delegates; later calls cost a dictionary look-up.
/// </summary>
public static class NameCalls
{
    sealed class Entry
    {
        public Func<object, object> call0;          // no argument
        public Func<object, object, object> call1;  // one argument
        public Type argType;
        public Delegate typedCall;                   // Action<object, argType>, made on the first typed call
        public bool exists => call0 != null || call1 != null;
    }

    static readonly Dictionary<(Type, string), Entry> cache = new();

    static Entry Resolve(Type type, string name)
    {
        var key = (type, name);
        if (cache.TryGetValue(key, out var e)) return e;
        e = new Entry();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 && e.call0 == null) e.call0 = Compile0(m);
                else if (ps.Length == 1 && e.call1 == null) { e.call1 = Compile1(m, ps[0].ParameterType); e.argType = ps[0].ParameterType; }
            }
        }
        cache[key] = e;
        return e;
    }

    static Func<object, object> Compile0(MethodInfo m)
    {
        var target = Expression.Parameter(typeof(object));
        Expression call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m);
        call = m.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<object, object>>(call, target).Compile();
    }

    static Func<object, object, object> Compile1(MethodInfo m, Type argType)
    {
        var target = Expression.Parameter(typeof(object));
        var arg = Expression.Parameter(typeof(object));
        Expression call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, Expression.Convert(arg, argType));
        call = m.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<object, object, object>>(call, target, arg).Compile();
    }

    public static bool HasOperation(Type type, string name) => Resolve(type, name).exists;

    /// <summary>Converts an argument to the parameter's type where that is a plain widening or numeric change.</summary>
    static bool TryConvert(object arg, Type to, out object converted)
    {
        converted = arg;
        if (arg == null) return !to.IsValueType || Nullable.GetUnderlyingType(to) != null;
        if (to.IsInstanceOfType(arg)) return true;
        if (arg is IConvertible && (to.IsPrimitive || to == typeof(string) || to == typeof(decimal)))
        {
            try { converted = Convert.ChangeType(arg, to, System.Globalization.CultureInfo.InvariantCulture); return true; }
            catch (Exception) { return false; }
        }
        return false;
    }

    /// <summary>Calls the named operation on one target. Returns false when it has no such operation.</summary>
    public static bool CallOperation(object target, string name, object arg, out object result)
    {
        result = null;
        var e = Resolve(target.GetType(), name);
        if (!e.exists) return false;
        try
        {
            if (arg != null && e.call1 != null && TryConvert(arg, e.argType, out var a)) result = e.call1(target, a);
            else if (e.call0 != null) result = e.call0(target);
            else if (e.call1 != null && TryConvert(arg, e.argType, out var b)) result = e.call1(target, b);
            else if (e.call1 != null) result = e.call1(target, e.argType.IsValueType ? Activator.CreateInstance(e.argType) : null);
        }
        catch (Exception ex)
        {
            var inner = ex is TargetInvocationException t && t.InnerException != null ? t.InnerException : ex;
            Log.Error($"{target.GetType().Name}.{name} failed: {inner}");
        }
        return true;
    }

    public static bool CallOperation(object target, string name, object arg) => CallOperation(target, name, arg, out _);

    /// <summary>Calls the named operation on every behaviour of an object; true when at least one had it.</summary>
    public static bool CallOnObject(SceneObject o, string name, object arg)
    {
        bool any = false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.destroyed) continue;
            any |= CallOperation(b, name, arg);
        }
        return any;
    }

    /// <summary>
    /// <see cref="CallOnObject"/> with a value handed over unboxed when the operation takes exactly a
    /// <typeparamref name="T"/> (a tween's number every frame, say); other operations get it as
    /// <see cref="CallOnObject"/> would give it.
    /// </summary>
    public static bool CallOnObjectWithValue<T>(SceneObject o, string name, T value) where T : struct
    {
        bool any = false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.destroyed) continue;
            var e = Resolve(b.GetType(), name);
            if (!e.exists) continue;
            any = true;
            if (e.call1 == null || e.argType != typeof(T)) { CallOperation(b, name, value); continue; }
            var call = (Action<object, T>)(e.typedCall ??= CompileTyped<T>(b.GetType(), name));
            try { call(b, value); }
            catch (Exception ex) { Log.Error($"{b.GetType().Name}.{name} failed: {ex}"); }
        }
        return any;
    }

    static Action<object, T> CompileTyped<T>(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // The same method the untyped entry resolved: the first one-argument overload up the type chain.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length != 1) continue;
                var target = Expression.Parameter(typeof(object));
                var arg = Expression.Parameter(typeof(T));
                var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, arg);
                return Expression.Lambda<Action<object, T>>(call, target, arg).Compile();
            }
        throw new InvalidOperationException($"{type.Name}.{name} has no one-argument overload");
    }

    internal static IEnumerator StartRoutineByName(Behaviour b, string name, object arg)
    {
        if (!CallOperation(b, name, arg, out var r))
        {
            Log.Error($"{b.GetType().Name} has no routine '{name}'");
            return null;
        }
        if (r is IEnumerator it) return it;
        Log.Error($"{b.GetType().Name}.{name} is not a routine");
        return null;
    }
}
