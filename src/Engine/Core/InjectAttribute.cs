using System.Collections.Concurrent;
using System.Reflection;

namespace Duskvane.Engine.Core;

/// <summary>
/// Marks a field of a behaviour that the engine fills from its process's
/// <see cref="ProcessCore.Services"/> as the behaviour is added to an object, so
/// before it wakes: the way per-process state (the player's profile, the run of a
/// level, a match) reaches the behaviours that use it. A field already set when the
/// behaviour is added (a scene builder or a test handing in its own object) is left
/// as it is. A service the process does not hold fails the add, naming the behaviour
/// and the service.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class InjectAttribute : Attribute
{
}

/// <summary>Fills <see cref="InjectAttribute"/> fields; the fields of each type are found once.</summary>
internal static class Injection
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Resolve(Behaviour behaviour, IServiceProvider services)
    {
        var fields = Fields.GetOrAdd(behaviour.GetType(), Find);
        foreach (var field in fields)
        {
            if (field.GetValue(behaviour) is not null)
            {
                continue;
            }
            var service = services.GetService(field.FieldType)
                ?? throw new InvalidOperationException($"{behaviour.GetType().Name}.{field.Name} needs a {field.FieldType.Name}, and this process holds none (the host installs it before the first scene)");
            field.SetValue(behaviour, service);
        }
    }

    private static FieldInfo[] Find(Type type)
    {
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(InjectAttribute), inherit: false))
                {
                    found.Add(f);
                }
            }
        }
        return [.. found];
    }
}
