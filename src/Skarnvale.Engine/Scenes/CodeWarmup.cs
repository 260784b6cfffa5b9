using System.Reflection;
using System.Runtime.CompilerServices;

namespace Skarnvale.Engine;

/// <summary>
/// Compiles code before it first runs. The first call of a method in a process compiles it, and a scene's first load
/// calls hundreds for the first time (its builders, then every behaviour's first-frame and every-frame calls): tens of
/// milliseconds on the frame thread. Run as a preparation step, this compiles them on a loading worker instead, and
/// the frame thread finds them ready. It only compiles: no method runs and no static constructor is called on
/// purpose (the compiler may run a static field initialiser early, so keep those free of scene and host state).
/// </summary>
public static class CodeWarmup
{
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Compiles every method and constructor with a body declared on <paramref name="types"/> and the types
    /// nested in them (lambdas, closures, iterators); open generic ones are left for their first call. The types are
    /// compiled several at once (the compiler runs on any number of threads). Returns how many were compiled.</summary>
    public static int Prepare(IEnumerable<Type> types)
    {
        var methods = new List<RuntimeMethodHandle>();
        foreach (var t in types) Collect(t, methods);
        int n = 0;
        // One method at a time to each worker: a few types hold most of the code.
        var one = System.Collections.Concurrent.Partitioner.Create(methods, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(one, m => { if (Compile(m)) Interlocked.Increment(ref n); });
        return n;
    }

    /// <summary>The types of <paramref name="assembly"/> in one of <paramref name="namespaces"/> or below them;
    /// every type of it when none are named.</summary>
    public static IEnumerable<Type> TypesIn(Assembly assembly, params string[] namespaces)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsNested) continue; // compiled with the type they are nested in
            if (namespaces.Length == 0) { yield return t; continue; }
            var ns = t.Namespace ?? "";
            foreach (var want in namespaces)
                if (ns == want || ns.StartsWith(want + ".", StringComparison.Ordinal)) { yield return t; break; }
        }
    }

    static void Collect(Type t, List<RuntimeMethodHandle> methods)
    {
        if (!t.ContainsGenericParameters && !t.IsInterface)
        {
            foreach (var m in t.GetMethods(Declared))
                if (!m.IsAbstract && !m.ContainsGenericParameters) methods.Add(m.MethodHandle);
            foreach (var c in t.GetConstructors(Declared)) methods.Add(c.MethodHandle);
        }
        foreach (var nested in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) Collect(nested, methods);
    }

    static bool Compile(RuntimeMethodHandle method)
    {
        // Methods without a body of their own (runtime-provided delegate members, externs) refuse; they need nothing.
        try { RuntimeHelpers.PrepareMethod(method); return true; }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException) { return false; }
    }
}
