using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Content;

/// <summary>Turns flattened template objects into template entities, and copies entities.</summary>
public static class EntityBuilder
{
    private const string Section = "Content";

    /// <summary>
    /// Attaches the root component and one component per entry of "components", each from the fixed registry.
    /// A kind the game does not have is logged with the caller's wording and skipped. Data a member cannot take
    /// throws <see cref="ComponentDataException"/>, which leaves the build at once.
    /// </summary>
    public static void BuildTemplate(GameObject target, string templateName, Dictionary<string, object?> template, string errorWording)
    {
        var root = target.AddComponent(new KethruneGameObjectComponent());
        root.InitializeComponent(templateName, template);
        if (!template.TryGetValue("components", out var components) || components is not Dictionary<string, object?> map) return;
        foreach (var (kind, data) in map)
        {
            string className = kind + "Component";
            if (!ComponentRegistry.TryGetByClassName(className, out var componentKind))
            {
                if (ComponentRegistry.IsPending(className))
                    GameLog.warn(errorWording + className + " (not available in this build yet; skipped in " + templateName + ")", Section);
                else
                    GameLog.error(errorWording + Printable(className), Section);
                continue;
            }
            var component = target.AddComponent(componentKind.Create());
            component.InitializeComponent(templateName, data as Dictionary<string, object?>);
        }
    }

    /// <summary>A new inactive object with copies of the source's entity components, in order.</summary>
    public static GameObject Copy(GameObject source, string name, GameObject? parent = null)
    {
        var copy = new GameObject(source.Host, name, parent);
        copy.SetActive(false);
        try
        {
            foreach (var component in source.Components)
            {
                switch (component)
                {
                    case KethruneGameObjectComponent root:
                    {
                        var r = new KethruneGameObjectComponent();
                        r.CopyFrom(root);
                        copy.AddComponent(r);
                        break;
                    }
                    case BaseComponent b:
                    {
                        var kind = ComponentRegistry.KindOf(b.GetType());
                        if (kind == null)
                        {
                            GameLog.error("Cannot copy unregistered component " + b.GetType().Name + " of " + source.Name, Section);
                            continue;
                        }
                        copy.AddComponent(kind.CreateCopy(b));
                        break;
                    }
                }
            }
        }
        catch
        {
            copy.Destroy();
            throw;
        }
        return copy;
    }

    internal static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var cut = s.Length > 120 ? s[..120] + "..." : s;
        return string.Concat(cut.Select(c => char.IsControl(c) ? '?' : c));
    }
}
