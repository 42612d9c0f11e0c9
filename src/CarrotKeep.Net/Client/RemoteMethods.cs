using System.Collections.Concurrent;
using System.Reflection;
using CarrotKeep.Engine;

namespace CarrotKeep.Net;

/// <summary>
/// Finds and runs remote-callable methods by name on an object's components. Only methods
/// marked <see cref="RemoteCallableAttribute"/> are reachable: a message from the network
/// must not be able to call any method it names.
/// </summary>
internal static class RemoteMethods
{
    private static readonly ConcurrentDictionary<(Type, string), Entry[]> Cache = new();

    private sealed record Entry(MethodInfo Method, Type[] Arguments, bool WantsInfo);

    private static Entry[] Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var list = new List<Entry>();
        // Goes from the most derived type upward, one level at a time, which also reaches private
        // methods of base classes and puts derived overloads first.
        for (var t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition || m.GetCustomAttribute<RemoteCallableAttribute>() is null) continue;
                // An override shares its base definition with the method it overrides; the derived
                // one is already listed, so the base one is skipped.
                if (list.Exists(x => x.Method.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                // A trailing info parameter is filled in locally: (int, NetworkMessageInfo) is
                // matched against one sent argument.
                bool info = ps.Length > 0 && ps[^1] == typeof(NetworkMessageInfo);
                list.Add(new Entry(m, info ? ps[..^1] : ps, info));
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Types must match without numeric conversion: a boxed int 5 does not fit a float. Null fits
    /// only reference and nullable parameters.
    /// </summary>
    private static bool Fits(Type[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = parameters[i];
            if (args[i] is null)
            {
                if (p.IsValueType && Nullable.GetUnderlyingType(p) is null) return false;
            }
            else if (!p.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }

    /// <summary>Whether a component of the object has a remote-callable method of that name.</summary>
    public static bool Has(GameObject go, string method)
    {
        foreach (var c in go.Components)
            if (Find(c.GetType(), method).Length > 0) return true;
        return false;
    }

    /// <summary>Runs the method on every component of the object that has a fitting one; false when none has.</summary>
    public static bool Invoke(GameObject go, string method, object?[] args, NetworkMessageInfo info, Log log)
    {
        bool any = false;
        // Iterates over a copy, since a called method may add or remove components.
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            foreach (var e in Find(c.GetType(), method))
            {
                if (!Fits(e.Arguments, args)) continue;
                // Set before the call, so a method that throws still counts as found.
                any = true;
                var callArgs = e.WantsInfo ? args.Append(info).ToArray() : args;
                try
                {
                    e.Method.Invoke(c, callArgs);
                }
                catch (TargetInvocationException ex) when (ex.InnerException is not null)
                {
                    log.Exception(ex.InnerException, $"{c.GetType().Name}.{method}");
                }
                break;
            }
        }
        return any;
    }
}
