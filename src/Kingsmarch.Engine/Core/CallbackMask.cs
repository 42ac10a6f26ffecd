/*
 * Tells SceneLifecycle, through cached reflection, which callback lists an enabled behaviour
 * joins, so a type without an override is never stepped over in a pass.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kingsmarch.Engine;

/// <summary>Which frame callbacks a behaviour type overrides, found once per type.</summary>
internal readonly record struct CallbackMask(bool update, bool fixedUpdate, bool lateUpdate)
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> cache = new();

    public static CallbackMask For(Type type) => cache.GetOrAdd(type, static t => new CallbackMask(
        Overrides(t, "Update"),
        Overrides(t, "FixedUpdate"),
        Overrides(t, "LateUpdate")));

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a method that merely hides
        // Behaviour's with the same name is its own base definition, so it does not.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
