using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Content.Delivery;

/// <summary>
/// Start-up step that brings the packages of the first minutes of play into the disk cache, then releases them
/// from memory. Any failure ends the start-up with the "Download Error" panic once every prefetch has ended.
/// </summary>
public sealed class BundlePrefetchDependencyAction : IDependencyAction
{
    public const string DownloadErrorText = "We've encountered an issue while downloading game data. Please try again!";

    private DependencyExecutor? m_executor;
    private bool m_loading;
    private bool m_finished;
    public List<BundlePrefetch>? BundlesToPrefetch;

    public string Name => "BundlePrefetchDependencyAction";
    public string FriendlyName => "Fetching Bundles";
    public List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "EngineInitDependencyAction", "FontDependencyAction", "ManifestLoadDependencyAction",
    };

    // The model's services of the host its executor starts; none before the step is handed to one.
    private ModelServices? Model => m_executor?.Model;

    public DependencyExecutor? Executor
    {
        get => m_executor;
        set => m_executor = value;
    }

    /// <summary>The cache used; the registry's unless set.</summary>
    public ResourceCache? Cache { get; set; }

    /// <summary>Panics go through the root object unless a test replaces them.</summary>
    public Action<string, string, string>? PanicHandler { get; set; }

    public bool Finished => m_finished;

    private ResourceCache? TargetCache => Cache ?? Model?.ResourceCache;

    public void Execute()
    {
        var cache = TargetCache;
        if (cache == null)
        {
            GameLog.error("No resource cache for the bundle prefetch", "BundlePrefetchDependencyAction");
            Panic("DownloadFailed: ShadersList@1");
            return;
        }
        // The shader package stays loaded for the whole run; a failure does not stop the step.
        cache.FetchAssetBundle("ShadersList", "ShadersList", 1, _ => OnShadersReady());
    }

    private void OnShadersReady()
    {
        int s = GameConstants.IS_LOW_MEM_DEVICE ? 1 : 2;
        BundlesToPrefetch = new List<BundlePrefetch>();
        AddBundleToPrefetch("Crypt-Iso1", true, 1);
        AddBundleToPrefetch("Crypt-Background1", true, 1);
        AddBundleToPrefetch("Runewood-DungeonBGM", true, 1);
        AddBundleToPrefetch("Haven-BattleBGM", true, 1);
        AddBundleToPrefetch("Events-General", true, 1);
        if (!GameConstants.PARSE_ENTITY_TEMPLATES) AddBundleToPrefetch("GameData", true, 1);
        if (!GameConstants.IS_LOW_MEM_DEVICE)
        {
            AddBundleToPrefetch("WorldMap-Common", true, 1);
            AddBundleToPrefetch("WorldMap-Map", true, 1);
            AddBundleToPrefetch("Town-Research-Icons-2", true, 1);
        }
        AddBundleToPrefetch("skin_0001_kethrune_war_h1_1_alt_1", true, s);
        AddBundleToPrefetch("skin_0003_kethrune_rog_h1_1", true, s);
        AddBundleToPrefetch("skin_0004_kethrune_arc_h1_1", true, s);
        AddBundleToPrefetch("skin_0005_kethrune_kni_h1_1", true, s);
        AddBundleToPrefetch("skin_0002_kethrune_wiz_h1_1", true, s);
        AddBundleToPrefetch("skin_9014_rimeholmhuman_war_c1_1", true, s - 1);
        AddBundleToPrefetch("skin_9014_rimeholmhuman_war_c1_1", true, s);

        // Entries that complete inside this loop must not finish the step before every entry has started.
        m_loading = true;
        foreach (var entry in BundlesToPrefetch) entry.Load();
        m_loading = false;
        CheckComplete();
        if (m_finished) return;
        DownloadStatus.Reset();
        DownloadStatus.Instance.Capture();
    }

    public void AddBundleToPrefetch(string name, bool autoEject, int size)
    {
        (BundlesToPrefetch ??= new List<BundlePrefetch>()).Add(new BundlePrefetch
        {
            BundleName = name, AutoEject = autoEject, Size = size, Cache = Cache, OnPrefetchReady = CheckComplete,
        });
    }

    private void CheckComplete()
    {
        if (m_loading || m_finished || BundlesToPrefetch == null) return;
        if (BundlesToPrefetch.Any(b => !b.Complete)) return;
        m_finished = true;
        var failed = new List<BundlePrefetch>();
        foreach (var entry in BundlesToPrefetch)
        {
            if (entry.Failed) failed.Add(entry);
            entry.Unload();
        }
        DownloadStatus.Reset();
        if (failed.Count > 0)
        {
            foreach (var entry in failed) GameLog.error("Required bundle failed! " + entry.BundleName + "@" + entry.Size);
            Panic("DownloadFailed: " + string.Join(", ", failed.Select(f => f.BundleName + "@" + f.Size)));
            return;
        }
        m_executor?.onActionComplete(this);
    }

    private void Panic(string reason)
    {
        if (PanicHandler != null) PanicHandler(reason, "Download Error", DownloadErrorText);
        else if (Model?.Root is { } root) root.PanicExplicit(reason, "Download Error", DownloadErrorText);
        else GameLog.error("[PANIC] " + reason + " (no root object)", "BundlePrefetchDependencyAction");
    }
}
