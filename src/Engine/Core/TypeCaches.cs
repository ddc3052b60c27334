using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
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
        public RequireComponentAttribute[] Required = Array.Empty<RequireComponentAttribute>();
    }

    private static readonly ConcurrentDictionary<Type, Info> cache = new();

    public static Info Get([DynamicallyAccessedMembers(Component.Kept)] Type t) => cache.TryGetValue(t, out var info) ? info : cache.GetOrAdd(t, Build(t));

    private static Info Build([DynamicallyAccessedMembers(Component.Kept)] Type t)
    {
        var info = new Info
        {
            Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
            DisallowMultiple = t.GetCustomAttribute<DisallowMultipleAttribute>(true) != null,
            Required = t.GetCustomAttributes<RequireComponentAttribute>(true).ToArray(),
        };
        if (typeof(Behaviour).IsAssignableFrom(t))
        {
            if (Overrides(t, "FixedUpdate")) info.Hooks |= Hooks.FixedUpdate;
            if (Overrides(t, "Update")) info.Hooks |= Hooks.Update;
            if (Overrides(t, "LateUpdate")) info.Hooks |= Hooks.LateUpdate;
            if (Overrides(t, "OnAfterFrame")) info.Hooks |= Hooks.AfterFrame;
            if (Overrides(t, "OnGUI")) info.Hooks |= Hooks.Gui;
            if (Overrides(t, "OnApplicationPause") || Overrides(t, "OnApplicationFocus") || Overrides(t, "OnApplicationQuit"))
                info.Hooks |= Hooks.AppEvents;
        }
        return info;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.Kept)] Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            null, method.StartsWith("OnApplication") && method != "OnApplicationQuit" ? new[] { typeof(bool) } : Type.EmptyTypes, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Methods called by name (routines by name, delayed calls, messages, animation events), found once per type.</summary>
public static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> cache = new();

    /// <summary>Finds an instance method with no parameters, or, when <paramref name="argument"/> is given, one whose
    /// single parameter accepts it (falling back to the parameterless one).</summary>
    public static MethodInfo? Find([DynamicallyAccessedMembers(Component.Kept)] Type type, string name, object? argument)
    {
        if (argument != null)
        {
            var withArg = Cached(type, name, 1);
            if (withArg != null && withArg.GetParameters()[0].ParameterType.IsInstanceOfType(argument)) return withArg;
        }
        return Cached(type, name, 0);
    }

    private static MethodInfo? Cached([DynamicallyAccessedMembers(Component.Kept)] Type type, string name, int parameters)
    {
        if (cache.TryGetValue((type, name, parameters), out var m)) return m;
        m = Lookup(type, name, parameters);
        cache.TryAdd((type, name, parameters), m);
        return m;
    }

    // The type's own methods of any access and what it inherits but the base classes' private ones; the most derived
    // declaration wins, the first one within a class.
    private static MethodInfo? Lookup([DynamicallyAccessedMembers(Component.Kept)] Type type, string name, int parameters)
    {
        MethodInfo? found = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.Name != name || m.DeclaringType == typeof(object) || m.IsGenericMethodDefinition || m.GetParameters().Length != parameters) continue;
            if (MoreDerived(m, found)) found = m;
        }
        return found;
    }

    internal static bool MoreDerived(MethodInfo m, MethodInfo? than) => than == null || m.DeclaringType!.IsSubclassOf(than.DeclaringType!);
}
