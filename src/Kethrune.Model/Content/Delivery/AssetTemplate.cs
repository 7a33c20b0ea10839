using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>
/// A loaded object template: a built-in object builder or an asset inside a package. Copies are made from it;
/// the template itself is never placed in a scene.
/// </summary>
public sealed class AssetTemplate
{
    private readonly Func<GameObject?, GameObject?> _build;

    public AssetTemplate(string name, Func<GameObject?, GameObject?> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>The package the template came from, or null for a built-in object.</summary>
    public AssetPackage? Package { get; init; }

    /// <summary>The package entry the template stands for, or null for a built-in object.</summary>
    public PackageEntry? Entry { get; init; }

    /// <summary>A new copy, or null when the builder failed (logged by the builder).</summary>
    public GameObject? Instantiate(GameObject? parent = null)
    {
        try { return _build(parent); }
        catch (Exception ex)
        {
            EngineLog.Error("ResourceCache", "building a copy of '" + Name + "' failed: " + ex.Message);
            return null;
        }
    }
}
