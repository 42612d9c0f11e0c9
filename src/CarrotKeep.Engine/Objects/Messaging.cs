/*
 * Finds and invokes component methods by name through reflection. Send visits an object's
 * components in list order, gets the candidates for each class from Find, and runs at most one
 * fitting method per component through Call. Find caches its arrays and hands the same one to
 * every caller, so they must not be changed.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace CarrotKeep.Engine;

/// <summary>Calls methods by name on an object's components (animation events, remote calls).</summary>
internal static class Messaging
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static MethodInfo[] Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var list = new List<MethodInfo>();
        for (var t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
        {
            // Walking class by class with DeclaredOnly also reaches private methods of base
            // classes, which an inherited lookup leaves out. The base definition check then keeps
            // only the most derived override.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                    && !list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                    list.Add(m);
        }
        return list.ToArray();
    });

    public static void Send(GameObject go, string name, object? arg, bool hasArgument)
    {
        if (go.IsDestroyed) return;
        // Iterates over a copy because an invoked method may add or remove components.
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            foreach (var m in Find(c.GetType(), name))
            {
                var ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    Call(c, m, null);
                    break;
                }
                // Null fits only reference-type parameters. Other arguments need a matching type
                // without numeric conversion, so an int does not reach a float parameter.
                if (hasArgument && (arg is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(arg)))
                {
                    Call(c, m, new[] { arg });
                    break;
                }
            }
        }
    }

    private static void Call(Component c, MethodInfo m, object?[]? args)
    {
        try
        {
            m.Invoke(c, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Logs the method's own exception instead of the reflection wrapper, and the remaining
            // components still get the call.
            c.World.Log.Exception(e.InnerException, $"{c.GetType().Name}.{m.Name}");
        }
    }
}
