/*
 * Sets up what content tests need to run without a display: a host on the headless backend, the
 * game's modules applied to it, and a template manager that is also published through
 * ServiceLocator. Tests load templates with Add or pack them with Package, and dispose the state
 * to release the host.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content;

/// <summary>A headless host with a registered template manager.</summary>
internal sealed class ContentTestState : IDisposable
{
    public EngineHost Host { get; }
    public EntityTemplateManager Templates { get; }

    public ContentTestState()
    {
        Host = new EngineHost(new HeadlessBackend());
        GameModules.Context.ApplyTemplates(Host);
        Templates = new EntityTemplateManager(Host);
        // Static, so code that looks templates up here sees the state constructed last.
        ServiceLocator.EntityTemplates = Templates;
    }

    public static Dictionary<string, object?> Obj(string json) => Json.ParseObject(json) ?? throw new ArgumentException("bad JSON: " + json);

    /// <summary>Registers flattened templates as the server's runtime templates would.</summary>
    public void Add(params string[] templates)
    {
        // A refused template fails the test at once, not later at some missing lookup.
        foreach (var t in templates) Assert.True(Templates.LoadRuntimeEntity(Obj(t)), "template refused: " + t);
    }

    /// <summary>A "GameData" package from template files (path → JSON text) and an optional index.</summary>
    public static AssetPackage Package(string? index, params (string path, string json)[] files)
    {
        var w = new PackageWriter("GameData", 1);
        if (index != null) w.AddText(EntityTemplateManager.INDEX_ENTRY, index, PackageEntryKind.Json);
        foreach (var (path, json) in files) w.AddText(path, json, PackageEntryKind.Json);
        // Goes through bytes and back, so tests read the package as the real reader delivers it.
        return AssetPackage.Open(w.ToBytes()) ?? throw new InvalidOperationException("package refused");
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
