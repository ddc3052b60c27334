/*
 * Caches reflection results per type, so the cost is paid on first use. TypeInfoCache records
 * which hooks a behaviour overrides, which World reads to choose the hook lists it joins, and the
 * order by which HookList sorts it. MethodCache resolves methods by name and parameter count,
 * remembering misses as null.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Per-type facts looked up once: which hooks a behaviour overrides, its execution order, its constraints.</summary>
internal static class TypeInfoCache
{
    /// <summary>
    /// Values are powers of two so that one field can hold several hooks, which World tests with a
    /// bitwise and.
    /// </summary>
    [Flags]
    internal enum Hooks
    {
        None = 0,
        FixedUpdate = 1, Update = 2, LateUpdate = 4, AfterFrame = 8, Gui = 16, AppEvents = 32,
    }

    internal sealed class Info
    {
        public Hooks Hooks;
        public int Order;
        public bool DisallowMultiple;
        public Type[] Required = Type.EmptyTypes;
    }

    private static readonly ConcurrentDictionary<Type, Info> cache = new();

    /// <summary>
    /// Threads racing on a new type may both run Build, but GetOrAdd stores one result and hands it
    /// to both.
    /// </summary>
    public static Info Get(Type t) => cache.GetOrAdd(t, Build);

    private static Info Build(Type t)
    {
        var info = new Info
        {
            Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
            DisallowMultiple = t.GetCustomAttribute<DisallowMultipleAttribute>(true) != null,
            Required = t.GetCustomAttributes<RequireComponentAttribute>(true).Select(a => a.Required).ToArray(),
        };
        // Other component types keep Hooks at None.
        if (typeof(Behaviour).IsAssignableFrom(t))
        {
            if (Overrides(t, "FixedUpdate")) info.Hooks |= Hooks.FixedUpdate;
            if (Overrides(t, "Update")) info.Hooks |= Hooks.Update;
            if (Overrides(t, "LateUpdate")) info.Hooks |= Hooks.LateUpdate;
            if (Overrides(t, "OnAfterFrame")) info.Hooks |= Hooks.AfterFrame;
            if (Overrides(t, "OnGUI")) info.Hooks |= Hooks.Gui;
            // The three application events share one flag, so overriding any of them gets the
            // behaviour called for all three; those not overridden run the base version.
            if (Overrides(t, "OnApplicationPause") || Overrides(t, "OnApplicationFocus") || Overrides(t, "OnApplicationQuit"))
                info.Hooks |= Hooks.AppEvents;
        }
        return info;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            null, method.StartsWith("OnApplication") && method != "OnApplicationQuit" ? new[] { typeof(bool) } : Type.EmptyTypes, null);
        // The base definition check accepts true overrides only: a method that hides Update with
        // "new" is its own base definition and doesn't count.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Methods called by name (routines by name, delayed calls, messages, animation events), found once per type.</summary>
public static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> cache = new();

    /// <summary>Finds an instance method with no parameters, or, when <paramref name="argument"/> is given, one whose
    /// single parameter accepts it (falling back to the parameterless one).</summary>
    public static MethodInfo? Find(Type type, string name, object? argument)
    {
        if (argument != null)
        {
            var withArg = cache.GetOrAdd((type, name, 1), k => Lookup(k.Item1, k.Item2, 1));
            // The key holds no argument type, so the cached method is checked against the actual
            // argument on each call.
            if (withArg != null && withArg.GetParameters()[0].ParameterType.IsInstanceOfType(argument)) return withArg;
        }
        return cache.GetOrAdd((type, name, 0), k => Lookup(k.Item1, k.Item2, 0));
    }

    private static MethodInfo? Lookup(Type type, string name, int parameters)
    {
        // Goes from the most derived type upwards, one level at a time, because reflection doesn't
        // return a base class's private methods when asked for the derived type.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == parameters && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }
}
