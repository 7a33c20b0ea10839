/*
 * Finds the slot members of behaviours by reflection, then either fills them or reports those
 * holding nothing. Fill and Empty share one depth-first walk over the live part of an object tree
 * and differ only in what they do at each member. TemplateBuilder calls Fill once the whole tree
 * is built, so a slot can point at a node added after its behaviour; Showcase calls Empty after
 * its frames have run.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kethrune.Engine;

/// <summary>Fills and checks the <see cref="SlotAttribute"/> members of the behaviours in an object tree.</summary>
public static class TemplateSlots
{
    private sealed record Member(string SlotName, string Label, Type Type, bool Optional, Func<object, object?> Get, Action<object, object?> Set);

    /// <summary>
    /// Shared by all hosts and keyed by the behaviour's runtime type. A type whose scan throws is
    /// not stored, so it throws again at the next walk.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Member[]> Cache = new();

    /// <summary>
    /// Fills every empty slot from <paramref name="named"/> (nodes the template marked as slots), else from a descendant of
    /// the behaviour's object with the slot's name. Returns the slots left empty as "Behaviour.Member".
    /// </summary>
    public static List<string> Fill(GameObject root, IReadOnlyDictionary<string, GameObject>? named = null)
    {
        var empty = new List<string>();
        Walk(root, (b, m) =>
        {
            // A value set earlier, for instance by a With callback, is kept.
            if (m.Get(b) != null) return;
            GameObject? node = null;
            if (named != null) named.TryGetValue(m.SlotName, out node);
            // The name search starts at the behaviour's own object, not at the template root. It
            // runs only when no node was marked with that name: a marked node lacking the wanted
            // component leaves the slot empty.
            node ??= b.gameObject.FindDeep(m.SlotName);
            object? value = node == null ? null : Resolve(node, m.Type);
            if (value != null) m.Set(b, value);
            else if (!m.Optional) empty.Add(m.Label);
        });
        return empty;
    }

    /// <summary>The required slots of the tree's behaviours that hold nothing, as "Behaviour.Member on path".</summary>
    public static List<string> Empty(GameObject root)
    {
        var empty = new List<string>();
        Walk(root, (b, m) =>
        {
            if (!m.Optional && IsEmpty(m.Get(b))) empty.Add($"{m.Label} on '{b.gameObject.Path}'");
        });
        return empty;
    }

    /// <summary>
    /// A reference to a destroyed object is not null, so IsAlive is tested too.
    /// </summary>
    private static bool IsEmpty(object? value) => value == null || value is Component { IsAlive: false } || value is GameObject { IsAlive: false };

    private static object? Resolve(GameObject node, Type type)
    {
        if (type == typeof(GameObject)) return node;
        if (type == typeof(Transform)) return node.Transform;
        // The first live match in component order wins, and derived types match.
        foreach (var c in node.Components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    private static void Walk(GameObject go, Action<Behaviour, Member> visit)
    {
        foreach (var c in go.Components)
        {
            if (c is not Behaviour b || !b.IsAlive) continue;
            foreach (var m in MembersOf(b.GetType())) visit(b, m);
        }
        foreach (var child in go.Children)
            if (child.IsAlive) Walk(child, visit);
    }

    private static Member[] MembersOf(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<Member>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Reflection on a derived type omits private members of its bases, so each level is read
        // separately, up to but excluding Behaviour.
        for (var cur = t; cur != null && cur != typeof(Behaviour); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(flags))
            {
                var a = f.GetCustomAttribute<SlotAttribute>();
                if (a == null) continue;
                Check(t, f.Name, f.FieldType);
                // With [Slot("Caption")] on a field Title inherited by Panel, the lookup uses
                // "Caption" and the label reads "Panel.Title".
                list.Add(new Member(a.Name ?? f.Name, $"{t.Name}.{f.Name}", f.FieldType, a.Optional, f.GetValue, f.SetValue));
            }
            foreach (var p in cur.GetProperties(flags))
            {
                var a = p.GetCustomAttribute<SlotAttribute>();
                if (a == null) continue;
                Check(t, p.Name, p.PropertyType);
                // A private setter passes; a get-only property throws.
                if (!p.CanRead || !p.CanWrite) throw new InvalidOperationException($"slot {t.Name}.{p.Name} must be readable and writable");
                list.Add(new Member(a.Name ?? p.Name, $"{t.Name}.{p.Name}", p.PropertyType, a.Optional, p.GetValue, p.SetValue));
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Runs during the scan, so a slot of type string or of an interface type throws even when
    /// optional.
    /// </summary>
    private static void Check(Type owner, string name, Type type)
    {
        if (type != typeof(GameObject) && type != typeof(Transform) && !typeof(Component).IsAssignableFrom(type))
            throw new InvalidOperationException($"slot {owner.Name}.{name} is a {type.Name}; slots hold an object, a transform or a component");
    }
}
