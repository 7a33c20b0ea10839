using System.Collections.Concurrent;
using System.Reflection;

namespace Kethrune.Engine;

/// <summary>
/// Whether a behaviour type overrides Update or LateUpdate. Most drawing behaviours do neither, and a frame need not
/// visit thousands of them to call empty methods.
/// </summary>
internal static class UpdateHooks
{
    private static readonly ConcurrentDictionary<Type, bool> Known = new();

    public static bool Ticks(Behaviour b) => Known.GetOrAdd(b.GetType(), static t => Overrides(t, "Update") || Overrides(t, "LateUpdate"));

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                    return true;
        return false;
    }
}
