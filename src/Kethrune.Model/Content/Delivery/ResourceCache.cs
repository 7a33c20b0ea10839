/*
 * Hands out copies of objects from two sources that share one template table. Built-in paths go
 * through Create, which loads the template, instantiates it and tags the copy so that its return
 * lowers that path's count. Package requests pass TryAdmit and are answered from CachedAssets,
 * from a loaded package or by a download; a delivered result holds a reference until EjectBundle
 * gives it back. Call init first, then LoadAssetManifest, because init creates the per-size tables
 * that the manifest fills and the fetches index. Callbacks may run before the fetch method
 * returns.
 */
using System.Globalization;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Content.Delivery;

/// <summary>
/// The one way to visual and audio objects: built-in objects by resource path (templates loaded once, copies
/// counted per path) and versioned packages by name and size class, reference-counted and unloaded when no user
/// is left. A package's references are counted under its package key (size class, "_", name, "_", name), the key
/// <see cref="EjectBundle(string, int)"/> releases, whatever asset was asked for.
/// </summary>
public sealed class ResourceCache
{
    public const string Section = "ResourceCache";
    public static readonly string[] SizeClasses = { "Hx", "1x", "2x", "4x" };
    private static readonly HashSet<string> SizeIndependentFolders = new(StringComparer.Ordinal) { "Directory", "Icons", "Rigs" };

    /// <summary>
    /// Holds two kinds of key: the plain path for built-in objects, and size class, package and
    /// asset name joined by "_" for package assets, such as "1x_Chest_Lid". A null value records a
    /// failed lookup made with USE_BUNDLES off.
    /// </summary>
    public readonly Dictionary<string, AssetTemplate?> CachedAssets = new(StringComparer.Ordinal);
    /// <summary>
    /// Copies in circulation per built-in path. A path that was asked for but not issued has an
    /// entry of 0, which lets FlushUnreferencedAssets drop its template.
    /// </summary>
    public readonly Dictionary<string, int> IssuedAssets = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Dictionary<string, AssetPackage>> LoadedBundles = new(StringComparer.Ordinal);
    /// <summary>
    /// Size class, then package key, to the number of holders; requests still downloading are
    /// counted too.
    /// </summary>
    public readonly Dictionary<string, Dictionary<string, int>> BundleRefCount = new(StringComparer.Ordinal);
    /// <summary>
    /// Size class, then plain package name (not the package key), to the manifest version.
    /// </summary>
    public readonly Dictionary<string, Dictionary<string, int>> assetVersions = new(StringComparer.Ordinal);

    /// <summary>Whether a manifest has been applied, so packages have versions to be fetched at.</summary>
    public bool HasManifest { get; private set; }

    /// <summary>The versioned disk cache of downloads; null keeps nothing on disk.</summary>
    public DownloadCache? DiskCache { get; set; }

    /// <summary>Where download routines run; the registry's routine host unless set.</summary>
    public Behaviour? RoutineHost { get; set; }

    /// <summary>Built-in objects by path; the engine's registered object templates unless replaced.</summary>
    public Func<string, AssetTemplate?> BuiltInLoader { get; set; } = DefaultBuiltIn;

    /// <summary>
    /// Run before this, LoadAssetManifest finds no tables and its versions are lost. A second call
    /// discards versions, loaded packages and reference counts, but leaves CachedAssets,
    /// IssuedAssets and HasManifest as they were.
    /// </summary>
    public void init()
    {
        foreach (var c in SizeClasses)
        {
            assetVersions[c] = new Dictionary<string, int>(StringComparer.Ordinal);
            LoadedBundles[c] = new Dictionary<string, AssetPackage>(StringComparer.Ordinal);
            BundleRefCount[c] = new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }

    // ---- Manifest ----

    /// <summary>Applies manifest lines ("path,version"); a version that is not an integer throws.</summary>
    /// <exception cref="FormatException">A two-field line whose version is not an integer.</exception>
    public void LoadAssetManifest(string? text)
    {
        if (text == null) return;
        // Set before the lines are read, so an empty text counts as a manifest, and so does one
        // that throws halfway, whose earlier lines stay applied.
        HasManifest = true;
        foreach (var raw in text.Split('\n'))
        {
            var fields = raw.Trim().Split(',');
            if (fields.Length != 2) continue;
            // Only the last two path segments matter: "a/Icons/Coin.prefab,7" gives folder
            // "Icons", name "Coin" and version 7. A path without a folder is skipped before its
            // version is parsed.
            var segments = fields[0].Split('/');
            if (segments.Length < 2) continue;
            string folder = segments[^2];
            string name = segments[^1].Replace(".prefab", "", StringComparison.Ordinal);
            // Parsed before the name check, so a bad version throws even on a line whose name
            // would be ignored. A number beyond the int range throws OverflowException.
            int version = int.Parse(fields[1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            if (!PackageNames.IsValidName(name))
            {
                GameLog.error("Manifest names an unusable package '" + name + "'; ignored", Section);
                continue;
            }
            if (SizeIndependentFolders.Contains(folder))
            {
                // The "1x" table decides for all size classes: if it holds 5 for a name, a line
                // with 3 is ignored, while one with 5 or more is written to each table.
                if (!assetVersions.TryGetValue("1x", out var one)) continue;
                if (one.TryGetValue(name, out int current) && version < current) continue;
                foreach (var c in SizeClasses)
                    if (assetVersions.TryGetValue(c, out var table)) table[name] = version;
            }
            else if (assetVersions.TryGetValue(folder, out var table)) table[name] = version;
        }
    }

    public int GetAssetVersion(string package, string sizeClass) =>
        assetVersions.TryGetValue(sizeClass, out var table) && table.TryGetValue(package, out int v) ? v : -1;

    // ---- Built-in objects ----

    public AssetTemplate? GetGameObject(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (CachedAssets.TryGetValue(path, out var cached) && cached != null) return cached;
        IssuedAssets.TryAdd(path, 0);
        var template = BuiltInLoader(path);
        if (template == null)
        {
            GameLog.info(path + " was not a game object", Section);
            return null;
        }
        CachedAssets[path] = template;
        return template;
    }

    public GameObject? Create(string path) => Create(path, false, false);

    /// <summary>
    /// The second argument is silent here, but allowDefault in the three-argument overload.
    /// </summary>
    public GameObject? Create(string path, bool silent) => Create(path, false, silent);

    public GameObject? Create(string path, bool allowDefault, bool silent)
    {
        // Runs at most twice past a missing template: with allowDefault set, "BrokenAsset" is
        // tried once, with allowDefault cleared so that the loop ends there and silent cleared so
        // that a missing fallback is logged. The copy is then counted under "BrokenAsset", not
        // under the path asked for.
        while (GetGameObject(path) == null)
        {
            if (!silent) GameLog.warn("Couldn't instantiate from prefab " + path, Section);
            if (!allowDefault) return null;
            path = "BrokenAsset";
            allowDefault = false;
            silent = false;
        }
        return IssueAsset(path);
    }

    /// <summary>
    /// Copies a template already in CachedAssets and does not load one, so GetGameObject has to
    /// succeed for the path first. The count rises only once a copy exists.
    /// </summary>
    public GameObject? IssueAsset(string path)
    {
        var copy = CachedAssets.TryGetValue(path, out var template) ? template?.Instantiate() : null;
        if (copy == null)
        {
            GameLog.warn("Couldn't issue an asset by key " + path, Section);
            return null;
        }
        IssuedAssets[path] = IssuedAssets.GetValueOrDefault(path) + 1;
        var tag = copy.AddComponent<ResourceCacheTag>();
        tag.Tag = path;
        tag.Cache = this;
        return copy;
    }

    /// <summary>
    /// Reached through ResourceCacheTag.Return, which lets each copy through once. The template
    /// stays cached at 0 until FlushUnreferencedAssets runs.
    /// </summary>
    public void ReturnTaggedAsset(ResourceCacheTag tag)
    {
        if (!IssuedAssets.TryGetValue(tag.Tag, out int count)) return;
        IssuedAssets[tag.Tag] = Math.Max(0, count - 1);
    }

    /// <summary>
    /// Forgets templates of built-in paths with no copy out; the next request loads them again. The
    /// entries in IssuedAssets stay, so the dictionary being enumerated is not changed.
    /// </summary>
    public void FlushUnreferencedAssets()
    {
        foreach (var (path, count) in IssuedAssets)
            if (count <= 0) CachedAssets.Remove(path);
    }

    // ---- Packages ----

    /// <summary>The size class of a requested size: 0 or less "Hx", 1 the device's class, 2 or more "2x".</summary>
    public static string SizeClassFor(int size) =>
        size <= 0 ? "Hx" : size == 1 ? GameConstants.ASSET_PLATFORM : GameConstants.isEditor ? GameConstants.ASSET_PLATFORM : "2x";

    public static string AssetUrl => GameConstants.ASSET_URL ?? GameConstants.ENGINE6_CONTENT_BASE_URL + "prod/Android/";

    /// <summary>
    /// For "1x", "Chest" and 3, the part after AssetUrl is
    /// "1x/Chest.prefab/v3/Chest.prefab.1x.bundle".
    /// </summary>
    public static string BundleAddress(string sizeClass, string package, int version) =>
        AssetUrl + sizeClass + "/" + package + ".prefab/v" + version.ToString(CultureInfo.InvariantCulture) + "/" + package + ".prefab." + sizeClass + ".bundle";

    /// <summary>
    /// Gives "1x_Chest_Chest" for "1x" and "Chest". It depends on the package alone, so requests
    /// for different assets of one package share one reference count.
    /// </summary>
    private static string PackageKey(string sizeClass, string package) => sizeClass + "_" + package + "_" + package;

    public int GetReferenceCount(string package, int size = 1)
    {
        string c = SizeClassFor(size);
        return BundleRefCount.TryGetValue(c, out var t) ? t.GetValueOrDefault(PackageKey(c, package)) : 0;
    }

    public void FetchBundledAsset(string package, AssetReady callback) => FetchBundledAsset(package, package, 1, callback);

    public void FetchBundledAsset(string package, string assetName, AssetReady callback) => FetchBundledAsset(package, assetName, 1, callback);

    public void FetchBundledAsset(string package, string assetName, int size, AssetReady callback)
    {
        // In the editor a size of 2 or more also gives the device's class, so there it shares
        // package and count with size 1.
        string c = SizeClassFor(size);
        // Admission also shows that the size class has its tables, which the direct indexing of
        // LoadedBundles[c] and BundleRefCount[c] below depends on.
        if (!TryAdmit(package, c, true, out int version))
        {
            Call(callback, null);
            return;
        }
        string key = c + "_" + package + "_" + assetName;
        string pkey = PackageKey(c, package);

        // Without bundles the asset comes from BuiltInLoader under a path such as "1x/Lid".
        // Testing with ContainsKey makes a failed lookup stick: it is stored as null and not tried
        // again.
        if (!GameConstants.USE_BUNDLES)
        {
            if (!CachedAssets.ContainsKey(key)) CachedAssets[key] = BuiltInLoader(c + "/" + assetName);
            FromCache(key, pkey, c, callback);
            return;
        }
        // The package must still be loaded too, because UnloadAllBundles clears LoadedBundles but
        // leaves templates in CachedAssets.
        if (CachedAssets.TryGetValue(key, out var hit) && hit != null && LoadedBundles[c].ContainsKey(pkey))
        {
            FromCache(key, pkey, c, callback);
            return;
        }
        if (LoadedBundles[c].TryGetValue(pkey, out var loaded))
        {
            AddReference(c, pkey);
            var template = ResolveBundledGameObject(loaded, assetName);
            if (template == null)
            {
                GameLog.error("Bundle " + package + " did not contain requested prefab " + assetName, Section);
                Call(callback, null);
                return;
            }
            CachedAssets[key] = template;
            Call(callback, template.Instantiate());
            return;
        }

        string address = BundleAddress(c, package, version);
        GameLog.info("Loading " + address, Section);
        // Counted before the download starts, because Download can report failure before it
        // returns, and ReleaseReference must then find this reference to take back.
        AddReference(c, pkey);
        Download(address, package, c, version, (bundle, _) =>
        {
            if (bundle == null)
            {
                GameLog.warn("HTTP Request FAILED hit for " + address, Section);
                // Nobody holds a package that never arrived.
                ReleaseReference(c, pkey);
                Call(callback, null);
                return;
            }
            GameLog.info("HTTP Request Success hit for " + address, Section);
            // Stored before the asset is looked up, so later requests find the package without a
            // download, whatever asset they name.
            LoadedBundles[c][pkey] = bundle;
            var template = ResolveBundledGameObject(bundle, assetName);
            if (template == null)
            {
                GameLog.error("Loaded bundle " + address + " did not contain requested prefab " + assetName, Section);
                Call(callback, null);
                return;
            }
            CachedAssets[key] = template;
            Call(callback, template.Instantiate());
        });
    }

    /// <summary>
    /// Hands over the package itself rather than an object made from it. The holder gives its
    /// reference back through EjectBundle, as with FetchBundledAsset, but an unlisted package is
    /// not logged here and USE_BUNDLES is not consulted.
    /// </summary>
    public void FetchAssetBundle(string package, string assetName, int size, BundleReady callback)
    {
        string c = SizeClassFor(size);
        if (!TryAdmit(package, c, false, out int version))
        {
            CallBundle(callback, null);
            return;
        }
        string pkey = PackageKey(c, package);
        if (LoadedBundles[c].TryGetValue(pkey, out var loaded))
        {
            AddReference(c, pkey);
            CallBundle(callback, loaded);
            return;
        }
        string address = BundleAddress(c, package, version);
        GameLog.debug("Loading " + address, Section);
        AddReference(c, pkey);
        Download(address, package, c, version, (bundle, _) =>
        {
            if (bundle == null)
            {
                GameLog.warn("HTTP Request FAILED hit for " + address, Section);
                ReleaseReference(c, pkey);
                CallBundle(callback, null);
                return;
            }
            GameLog.info("HTTP Request Success hit for " + address, Section);
            LoadedBundles[c][pkey] = bundle;
            CallBundle(callback, bundle);
        });
    }

    /// <summary>The scene-object asset of a package by name: exact, without extension, by file name ignoring case, or the only one.</summary>
    public static AssetTemplate? ResolveBundledGameObject(AssetPackage? package, string? requested)
    {
        if (package == null || string.IsNullOrEmpty(requested)) return null;
        // Each step runs only if the one before found nothing. For "Props/Lid.prefab" the tries
        // are that exact name, then "Lid", then an entry whose bare file name is "Lid" in whatever
        // case, such as "art/LID.asset".
        var entry = SceneEntry(package, requested);
        string bare = Path.GetFileNameWithoutExtension(requested);
        if (entry == null && bare != requested) entry = SceneEntry(package, bare);
        entry ??= package.Entries.FirstOrDefault(e => IsSceneObject(e) &&
            string.Equals(Path.GetFileNameWithoutExtension(e.Name), bare, StringComparison.OrdinalIgnoreCase));
        if (entry == null)
        {
            // As a last resort, a package with exactly one scene object gives that one, whatever
            // its name. Taking two is enough to tell one from several.
            var objects = package.Entries.Where(IsSceneObject).Take(2).ToList();
            if (objects.Count == 1) entry = objects[0];
        }
        if (entry == null) return null;
        var chosen = entry;
        return new AssetTemplate(requested, parent =>
        {
            var go = new GameObject(requested, parent);
            var asset = go.AddComponent<BundledAsset>();
            asset.Package = package;
            asset.Entry = chosen;
            return go;
        }) { Package = package, Entry = chosen };
    }

    // Text and raw entries are data that features read themselves ("__listing"); the rest become objects.
    private static bool IsSceneObject(PackageEntry e) => e.Kind is not (PackageEntryKind.Text or PackageEntryKind.Bytes);

    /// <summary>
    /// An entry of the right name but of text or raw kind gives null, which lets
    /// ResolveBundledGameObject go on to its looser matches.
    /// </summary>
    private static PackageEntry? SceneEntry(AssetPackage package, string name) =>
        package.Find(name) is { } e && IsSceneObject(e) ? e : null;

    public bool IsAssetBundleCached(string package, int size)
    {
        string c = SizeClassFor(size);
        if (!PackageNames.IsValidName(package)) return false;
        // An unlisted package has version -1, raised here to 1, the version TryAdmit fetches it
        // at.
        int version = Math.Max(1, GetAssetVersion(package, c));
        return DiskCache?.IsCached(package, c, version) ?? false;
    }

    public bool IsBundleLoaded(string package, string assetName, int size)
    {
        string c = SizeClassFor(size);
        return LoadedBundles.TryGetValue(c, out var t) && t.ContainsKey(PackageKey(c, package));
    }

    public void EjectBundle(string package) => EjectBundle(package, 1);

    /// <summary>
    /// Gives back one reference and unloads with the last: a count of 2 becomes 1 and the package
    /// stays, a count of 1 becomes 0 and it goes. A package that is not loaded is left alone, count
    /// included.
    /// </summary>
    public void EjectBundle(string package, int size)
    {
        string c = SizeClassFor(size);
        if (!LoadedBundles.TryGetValue(c, out var loaded)) return;
        string pkey = PackageKey(c, package);
        if (loaded.ContainsKey(pkey))
        {
            if (BundleRefCount[c].TryGetValue(pkey, out int count))
            {
                BundleRefCount[c][pkey] = Math.Max(0, count - 1);
                if (count - 1 < 1) Unload(c, package, pkey);
            }
            else
            {
                GameLog.error("Bundle ref counts not found for " + c + ":" + pkey, Section);
                Unload(c, package, pkey);
            }
        }
    }

    public void UnloadAllBundles()
    {
        foreach (var table in LoadedBundles.Values) table.Clear();
    }

    public void DebugBundles()
    {
        foreach (var (c, table) in LoadedBundles)
            foreach (var (key, bundle) in table)
                GameLog.error(key + " " + bundle.Name + "@" + c, Section);
    }

    // ---- Icons ----

    /// <summary>
    /// An icon by key: a built-in path, or package + ":" + icon name, in which case the icon of that name is taken
    /// out of the package (its only object when it has one) and releases the package when destroyed.
    /// </summary>
    public void FetchIconComponentAsset(string key, GameObject? caller, AssetReady callback)
    {
        if (string.IsNullOrEmpty(key))
        {
            GameLog.warn("FetchIconComponentAsset: no icon name, using the placeholder", Section);
            Call(callback, Create("IconPlaceHolder"));
            return;
        }
        int colon = key.IndexOf(':');
        if (colon < 0)
        {
            Call(callback, Create(key) ?? Create("IconPlaceHolder"));
            return;
        }
        // Only the first colon splits: "Pack:a:b" asks package "Pack" for "a:b", and "Pack:" asks
        // it for "Pack".
        string package = key[..colon];
        string icon = key[(colon + 1)..];
        if (icon.Length == 0) icon = package;
        FetchBundledAsset(package, icon, 1, result =>
        {
            if (caller == null || !caller.IsAlive)
            {
                Call(callback, result);
                return;
            }
            if (result == null) result = Create("IconPlaceHolder");
            else
            {
                // Ties the reference taken by the fetch to the life of the icon. Size has to equal
                // the 1 passed to FetchBundledAsset, since the size class is part of the package
                // key.
                var release = result.AddComponent<BundledAssetAutoDestruct>();
                release.BundleName = package;
                release.Size = 1;
            }
            Call(callback, result);
        });
    }

    // ---- Internals ----

    /// <summary>
    /// Only well-formed names go on to an address; a name the manifest does not list is fetched at version 1.
    /// </summary>
    private bool TryAdmit(string package, string sizeClass, bool logMissing, out int version)
    {
        version = 0;
        if (!assetVersions.ContainsKey(sizeClass))
        {
            GameLog.fatal("Asset versions didn't have " + sizeClass + " platform", Section);
            return false;
        }
        if (!PackageNames.IsValidName(package))
        {
            GameLog.error("Refused package name '" + package + "'", Section);
            return false;
        }
        version = GetAssetVersion(package, sizeClass);
        if (version < 0)
        {
            if (logMissing) GameLog.error("Bundle " + package + " (" + sizeClass + ") was not in manifest!", Section);
            version = 1;
        }
        return true;
    }

    /// <summary>
    /// Only a template that exists takes a reference, so a null result leaves nothing to eject.
    /// </summary>
    private void FromCache(string key, string pkey, string c, AssetReady callback)
    {
        var template = CachedAssets.GetValueOrDefault(key);
        if (template == null)
        {
            Call(callback, null);
            return;
        }
        AddReference(c, pkey);
        Call(callback, template.Instantiate());
    }

    /// <summary>
    /// Without a live host, done runs at once with null, inside the caller's own call.
    /// </summary>
    private void Download(string address, string package, string c, int version, Action<AssetPackage?, string?> done)
    {
        var host = RoutineHost ?? CoreServices.CoroutineEngine;
        if (host == null || !host.IsAlive)
        {
            GameLog.error("No routine host for downloading " + address, Section);
            done(null, "no routine host");
            return;
        }
        BundleDownloads.Request(host, DiskCache, address, package, c, version, done);
    }

    private void AddReference(string c, string pkey) => BundleRefCount[c][pkey] = BundleRefCount[c].GetValueOrDefault(pkey) + 1;

    /// <summary>
    /// Lowers the count without unloading, for requests whose download brought no package.
    /// </summary>
    private void ReleaseReference(string c, string pkey)
    {
        if (BundleRefCount[c].TryGetValue(pkey, out int n)) BundleRefCount[c][pkey] = Math.Max(0, n - 1);
    }

    /// <summary>
    /// Drops the package together with its templates, for "1x" and "Chest" the keys beginning with
    /// "1x_Chest_". A template left behind would keep the package in memory through its Package
    /// reference.
    /// </summary>
    private void Unload(string c, string package, string pkey)
    {
        LoadedBundles[c].Remove(pkey);
        string prefix = c + "_" + package + "_";
        foreach (var key in CachedAssets.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList())
            CachedAssets.Remove(key);
    }

    /// <summary>
    /// An exception in the callback ends here as a log entry and does not break off the code that
    /// delivers the result. Instantiating the copy is not covered, as the argument is evaluated
    /// before Call is entered.
    /// </summary>
    private static void Call(AssetReady callback, GameObject? asset)
    {
        try { callback(asset); }
        catch (Exception ex) { GameLog.error("Asset callback failed: " + ex, Section); }
    }

    private static void CallBundle(BundleReady callback, AssetPackage? bundle)
    {
        try { callback(bundle); }
        catch (Exception ex) { GameLog.error("Bundle callback failed: " + ex, Section); }
    }

    /// <summary>
    /// Checks first, because a null template is what tells GetGameObject that the path is unknown.
    /// </summary>
    private static AssetTemplate? DefaultBuiltIn(string path) =>
        ObjectTemplates.Has(path) ? new AssetTemplate(path, parent => ObjectTemplates.Instantiate(path, parent)) : null;
}
