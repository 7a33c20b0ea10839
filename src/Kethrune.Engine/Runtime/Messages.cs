using System.Collections.Concurrent;
using System.Reflection;

namespace Kethrune.Engine;

/// <summary>
/// Calls a method by name on every behaviour of an object (0 or 1 parameter). Lookups are resolved once per type and
/// cached; a target without such a method ignores the message.
/// </summary>
public static class Messages
{
    private sealed record Handler(MethodInfo Method, Type? ParameterType);

    private static readonly ConcurrentDictionary<(Type, string), Handler[]> Cache = new();
    [ThreadStatic] private static object?[]? t_args;

    public static void Send(GameObject? target, string method, object? arg = null)
    {
        if (target == null || target.IsDestroyed) return;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b._destroyed && !b._removed) Invoke(b, method, arg);
        }
    }

    public static void Broadcast(GameObject? target, string method, object? arg = null)
    {
        if (target == null || target.IsDestroyed) return;
        Send(target, method, arg);
        foreach (var child in target.ChildList.ToArray()) Broadcast(child, method, arg);
    }

    /// <summary>True when some behaviour of the target would receive the message.</summary>
    public static bool HasReceiver(GameObject? target, string method)
    {
        if (target == null) return false;
        foreach (var c in target.ComponentList)
            if (c is Behaviour && Resolve(c.GetType(), method).Length > 0) return true;
        return false;
    }

    /// <summary>Calls the method on one behaviour; returns false when it has none.</summary>
    public static bool Invoke(Behaviour receiver, string method, object? arg = null)
    {
        var handlers = Resolve(receiver.GetType(), method);
        if (handlers.Length == 0) return false;
        Handler? chosen = null;
        foreach (var h in handlers)
        {
            if (h.ParameterType == null) { chosen ??= h; continue; }
            if (arg == null ? !h.ParameterType.IsValueType || Nullable.GetUnderlyingType(h.ParameterType) != null
                            : h.ParameterType.IsInstanceOfType(arg))
            {
                chosen = h;
                break;
            }
        }
        if (chosen == null)
        {
            EngineLog.Warn("Messages", $"'{method}' on {receiver.GetType().Name} does not take {arg?.GetType().Name ?? "null"}");
            return false;
        }
        // Timers send a message a second to each listener: the argument's array is reused, unless a handler sends
        // one itself while it is in use.
        object?[]? args = null;
        if (chosen.ParameterType != null)
        {
            args = t_args ?? new object?[1];
            t_args = null;
            args[0] = arg;
        }
        try
        {
            chosen.Method.Invoke(receiver, args);
        }
        catch (TargetInvocationException ex)
        {
            EngineLog.Error(receiver.GetType().Name, $"message '{method}': {ex.InnerException ?? ex}");
        }
        finally
        {
            if (args != null)
            {
                args[0] = null;
                t_args = args;
            }
        }
        return true;
    }

    private static Handler[] Resolve(Type type, string method) =>
        Cache.GetOrAdd((type, method), static key =>
        {
            var (t, name) = key;
            var list = new List<Handler>();
            for (var cur = t; cur != null && cur != typeof(Behaviour); cur = cur.BaseType)
            {
                foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length > 1) continue;
                    if (list.Exists(h => h.Method.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                    list.Add(new Handler(m, ps.Length == 1 ? ps[0].ParameterType : null));
                }
            }
            return list.ToArray();
        });
}
