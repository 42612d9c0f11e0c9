/*
 * Works out by reflection which lifecycle methods a component class overrides and packs the answer
 * into flag bits. For runs Compute when a type is first asked about and afterwards returns the
 * cached mask. Compute walks the Hooks table, so a hook is noticed only if it has a row there as
 * well as a flag.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace CarrotKeep.Engine;

[Flags]
internal enum HookMask
{
    None = 0,
    Awake = 1,
    OnEnable = 2,
    Start = 4,
    Update = 8,
    FixedUpdate = 16,
    LateUpdate = 32,
    OnDisable = 64,
    OnDestroy = 128,
    ApplicationPause = 256,
    ApplicationQuit = 512,
}

/// <summary>Which hooks a component class overrides, found once per class.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    private static readonly (string Name, HookMask Mask, Type[] Args)[] Hooks =
    {
        ("Awake", HookMask.Awake, Type.EmptyTypes),
        ("OnEnable", HookMask.OnEnable, Type.EmptyTypes),
        ("Start", HookMask.Start, Type.EmptyTypes),
        ("Update", HookMask.Update, Type.EmptyTypes),
        ("FixedUpdate", HookMask.FixedUpdate, Type.EmptyTypes),
        ("LateUpdate", HookMask.LateUpdate, Type.EmptyTypes),
        ("OnDisable", HookMask.OnDisable, Type.EmptyTypes),
        ("OnDestroy", HookMask.OnDestroy, Type.EmptyTypes),
        ("OnApplicationPause", HookMask.ApplicationPause, new[] { typeof(bool) }),
        ("OnApplicationQuit", HookMask.ApplicationQuit, Type.EmptyTypes),
    };

    public static HookMask For(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (name, m, args) in Hooks)
        {
            var method = type.GetMethod(name, flags, null, args, null);
            // Only a true override counts: the virtual method must begin in Component and the body
            // found must come from a subclass. A same-named method declared with "new" is its own
            // base definition and is left out. Overriding Update and OnDestroy gives 8 | 128 =
            // 136.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component)
                && method.DeclaringType != typeof(Component))
                mask |= m;
        }
        return mask;
    }
}
