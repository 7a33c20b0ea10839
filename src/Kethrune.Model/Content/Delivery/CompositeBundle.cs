/*
 * Fetches one package through the resource cache and hands out templates, object copies and entry
 * text from it. Load starts the fetch, OnFetched records the outcome and runs the waiting
 * callbacks, and the lookups read what it stored. Loaded only means the fetch has ended, so
 * callbacks must check Failed before relying on Bundle. Eject comes last.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Content.Delivery;

/// <summary>
/// One multi-asset package, loaded once through the resource cache and asked for assets by name. The wrapper
/// holds exactly one reference: callers that ask while the package is arriving are queued, each is called once,
/// and <see cref="Eject"/> gives that one reference back once.
/// </summary>
public sealed class CompositeBundle
{
    public const string Section = "CompositeBundle";

    public string bundleName = "";
    public BundleLoaded? BundleReadyCallback;
    public List<BundleLoaded>? Callbacks;
    public bool Loaded;
    public bool Failed;
    public AssetPackage? Bundle;
    /// <summary>
    /// Names match by exact case; a stored null records a miss, so the package is not searched
    /// again.
    /// </summary>
    public readonly Dictionary<string, object?> LoadedObjects = new(StringComparer.Ordinal);
    private BundleContents? m_Contents;
    private bool m_fetching;
    private bool m_ejected;

    public CompositeBundle() { }

    public CompositeBundle(string name) => bundleName = name;

    /// <summary>The cache used; the registry's unless set.</summary>
    public ResourceCache? Cache { get; set; }

    /// <summary>
    /// Resolved anew on each use, so Cache should stay unchanged between Load and Eject, or the
    /// reference goes back to a different cache.
    /// </summary>
    private ResourceCache? TargetCache => Cache ?? ModelServices.Current.ResourceCache;

    public List<string> Contents => m_Contents?.Listing ?? new List<string>();

    public void Load(BundleLoaded callback)
    {
        // True after a failed fetch as well: later callers are answered at once with Failed set,
        // and no second fetch starts.
        if (Loaded)
        {
            Invoke(callback);
            return;
        }
        // During a fetch, calls with A, B and C leave A here and B and C in Callbacks; OnFetched
        // runs them in that order.
        if (BundleReadyCallback == null) BundleReadyCallback = callback;
        else (Callbacks ??= new List<BundleLoaded>()).Add(callback);
        if (m_fetching) return;
        // Set before fetching, so OnFetched can clear it even when the answer arrives inside this
        // call.
        m_fetching = true;
        var cache = TargetCache;
        if (cache == null)
        {
            GameLog.error("No resource cache for bundle " + bundleName, Section);
            OnFetched(null);
            return;
        }
        cache.FetchAssetBundle(bundleName, bundleName, 1, OnFetched);
    }

    private void OnFetched(AssetPackage? package)
    {
        Bundle = package;
        Failed = package == null;
        Loaded = true;
        m_fetching = false;
        m_Contents = BundleContents.Load(package);
        // Both are taken and cleared, with Loaded already set, before any callback runs: one that
        // calls Load again is answered directly and cannot alter the list being walked.
        var first = BundleReadyCallback;
        var waiting = Callbacks?.ToList();
        BundleReadyCallback = null;
        Callbacks = null;
        if (first != null) Invoke(first);
        if (waiting != null)
            foreach (var cb in waiting)
                if (cb != null) Invoke(cb);
    }

    /// <summary>The package's asset template of that name (loaded once, a miss remembered), or null.</summary>
    public AssetTemplate? GetGameObject(string name)
    {
        if (!Loaded) GameLog.warn("Trying to load an asset before finished loading", Section);
        else if (Failed) GameLog.warn("Trying to load an asset bundle that failed to load", Section);
        if (string.IsNullOrEmpty(name) || Bundle == null) return null;
        if (!LoadedObjects.TryGetValue(name, out var found))
        {
            found = Bundle.Has(name) ? ResourceCache.ResolveBundledGameObject(Bundle, name) : null;
            LoadedObjects[name] = found;
        }
        return found as AssetTemplate;
    }

    public GameObject? CreateObject(string name, bool suppressError = false)
    {
        var template = GetGameObject(name);
        var copy = template?.Instantiate();
        if (copy == null && !suppressError) GameLog.error("Couldn't instantiate " + name + " out of bundle " + bundleName, Section);
        return copy;
    }

    /// <summary>The text of an entry (listings, data files), or null.</summary>
    public string? GetText(string name) => Bundle != null && Bundle.Has(name) ? Bundle.GetText(name) : null;

    public bool HasObject(string name) => m_Contents != null && m_Contents.Listing.Contains(name);

    public void Eject()
    {
        // A call before loading ends leaves m_ejected unset, so a later Eject can still give the
        // reference back.
        if (!Loaded || m_ejected) return;
        m_ejected = true;
        TargetCache?.EjectBundle(bundleName);
    }

    public static bool IsBundleLoaded(string name) => ModelServices.Current.ResourceCache?.IsBundleLoaded(name, name, 1) ?? false;

    public void ListContents()
    {
        GameLog.warn("=================", Section);
        foreach (var line in Contents) GameLog.warn(line, Section);
        GameLog.warn("=================", Section);
    }

    private void Invoke(BundleLoaded callback)
    {
        // An exception is logged here so that the callbacks queued behind this one still run.
        try { callback(this); }
        catch (Exception ex) { GameLog.error("Bundle callback failed: " + ex, Section); }
    }
}
