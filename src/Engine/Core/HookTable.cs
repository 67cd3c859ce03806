using System.Collections.Concurrent;
using System.Reflection;

namespace Duskvane.Engine.Core;

/// <summary>
/// Which hooks a behaviour type overrides, so the frame skips the rest and physics looks only at
/// the pairs that someone hears about ("contacts": any trigger or collision hook).
/// </summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate, bool Contacts)> Cache = new();

    public static (bool Update, bool LateUpdate, bool Contacts) For(Type type) => Cache.GetOrAdd(type, static t => (
        Overrides(t, nameof(Behaviour.Update)),
        Overrides(t, nameof(Behaviour.LateUpdate)),
        Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider)) || Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider))
            || Overrides(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision)) || Overrides(t, nameof(Behaviour.OnCollisionExit), typeof(Collision))));

    private static bool Overrides(Type t, string name, params Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
