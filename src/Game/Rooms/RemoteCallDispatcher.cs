using System.Collections.Concurrent;
using System.Reflection;
using Duskvane.Engine.Core;

namespace Duskvane.Game.Rooms;

/// <summary>
/// Runs a remote call on an object: on each of its components that has a method
/// marked <see cref="RemoteCallAttribute"/> with the call's wire name and taking the
/// call's argument kinds. Unmarked methods are never found. A call that no
/// method takes comes back as a problem in words and runs nothing; an exception
/// inside a method is logged with the object's name and the others still run.
/// </summary>
public static class RemoteCallDispatcher
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, RemoteMethod[]>> Tables = new();

    /// <summary>
    /// Runs the call; returns the number of methods run. <paramref name="problem"/>
    /// is set when no component had the name, or when a method of that name did
    /// not take the arguments sent.
    /// </summary>
    public static int Run(GameObject target, string name, object[] args, CallSender sender, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(args);
        problem = null;
        var ran = 0;
        var named = false;
        // A copy: a call may add or remove components.
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed || !Table(component.GetType()).TryGetValue(name, out var methods))
            {
                continue;
            }
            named = true;
            foreach (var m in methods)
            {
                if (!m.Takes(args))
                {
                    problem ??= $"'{name}' of {component.GetType().Name} on '{target.Name}' takes ({m.Signature}), the call carried ({Describe(args)})";
                    continue;
                }
                ran++;
                try
                {
                    m.Method.Invoke(component, m.WantsSender ? [.. args, sender] : args);
                }
                catch (TargetInvocationException e)
                {
                    target.Process.Log.Error($"remote call '{name}' on '{target.Name}' ({component.GetType().Name}) failed: {e.InnerException?.Message ?? e.Message}");
                }
            }
        }
        if (!named)
        {
            problem = $"no component of '{target.Name}' has a remote call named '{name}'";
        }
        return ran;
    }

    private static Dictionary<string, RemoteMethod[]> Table(Type type) => Tables.GetOrAdd(type, Build);

    private static Dictionary<string, RemoteMethod[]> Build(Type type)
    {
        var found = new List<RemoteMethod>();
        // Private methods of base classes are only seen on the class that declares them.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<RemoteCallAttribute>() is not { } marked || found.Exists(f => f.Method.GetBaseDefinition() == m.GetBaseDefinition()))
                {
                    continue;
                }
                found.Add(RemoteMethod.From(marked.Name, m));
            }
        }
        return found.GroupBy(f => f.Name, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);
    }

    internal static string KindName(Type t) =>
        t == typeof(int) ? "int" : t == typeof(bool) ? "bool" : t == typeof(float) ? "float" : t == typeof(string) ? "string" : t.Name;

    private static string Describe(object[] args) => string.Join(", ", args.Select(a => a is null ? "null" : KindName(a.GetType())));

    private sealed record RemoteMethod(string Name, MethodInfo Method, Type[] Kinds, bool WantsSender, bool Usable)
    {
        public string Signature => string.Join(", ", Kinds.Select(KindName));

        public static RemoteMethod From(string name, MethodInfo m)
        {
            var ps = m.GetParameters().Select(p => p.ParameterType).ToList();
            var wantsSender = ps.Count > 0 && ps[^1] == typeof(CallSender);
            if (wantsSender)
            {
                ps.RemoveAt(ps.Count - 1);
            }
            var usable = ps.TrueForAll(p => p == typeof(int) || p == typeof(bool) || p == typeof(float) || p == typeof(string));
            return new RemoteMethod(name, m, [.. ps], wantsSender, usable);
        }

        public bool Takes(object[] args)
        {
            if (!Usable || args.Length != Kinds.Length)
            {
                return false;
            }
            for (var i = 0; i < args.Length; i++)
            {
                if (args[i] is null || args[i].GetType() != Kinds[i])
                {
                    return false;
                }
            }
            return true;
        }
    }
}
