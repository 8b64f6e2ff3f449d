using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;

namespace CastleDefense.Platform;

/// <summary>
/// Finds a component's parameterless operation by name, for delayed calls and animation events.
/// Each (type, name) pair is resolved once into a compiled delegate, so later calls do not allocate.
/// </summary>
public static class Operations
{
    /// <summary>The members a component type keeps for lookups by name.</summary>
    internal const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Cache = new();

    /// <summary>The operation, or null when the type has no parameterless method of that name.</summary>
    public static Action<Component>? Find([DynamicallyAccessedMembers(Members)] Type type, string name)
    {
        if (Cache.TryGetValue((type, name), out var op)) return op;
        op = Build(type, name);
        Cache.TryAdd((type, name), op);
        return op;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "The walk goes up from a component type to Component; every type on the way derives from Component, whose annotation keeps their methods.")]
    private static Action<Component>? Build([DynamicallyAccessedMembers(Members)] Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var method = t.GetMethods(flags | BindingFlags.DeclaredOnly)
                .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition);
            if (method == null) continue;
            var p = Expression.Parameter(typeof(Component), "c");
            Expression call = Expression.Call(Expression.Convert(p, t), method);
            return Expression.Lambda<Action<Component>>(call, p).Compile();
        }
        return null;
    }

    /// <summary>Calls <paramref name="name"/> on every component of <paramref name="target"/> that has it,
    /// enabled or not. Returns how many components took the call.</summary>
    public static int Send(SceneObject target, string name)
    {
        int n = 0;
        var list = target._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c._removed) continue;
            var op = Find(c.GetType(), name);
            if (op == null) continue;
            op(c);
            n++;
        }
        return n;
    }
}
