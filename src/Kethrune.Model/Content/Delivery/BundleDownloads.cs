using System.Collections;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Content.Delivery;

/// <summary>
/// Runs package downloads. The first request for an address starts the download routine; later ones wait for
/// it. The routine uses a copy shipped with the installation when the catalogue lists one, otherwise the
/// versioned address (from the disk cache or the network, three attempts, stalls restarted by the watchdog), and
/// when all of that fails the newest copy of the package installed earlier in the disk cache.
/// </summary>
public static class BundleDownloads
{
    public const int Attempts = 3;
    private static Dictionary<string, BundleDownload> s_inFlight => S.s_inFlight;

    /// <summary>The downloads running now, in start order.</summary>
    public static IReadOnlyCollection<BundleDownload> InFlight => s_inFlight.Values;

    /// <summary>Network requests started so far (tests watch retries with it).</summary>
    public static int RequestsStarted { get => S.RequestsStarted; private set => S.RequestsStarted = value; }

    public static void Request(Behaviour host, DownloadCache? cache, string address, string packageName, string sizeClass, int version,
        Action<AssetPackage?, string?> done)
    {
        if (s_inFlight.TryGetValue(address, out var running))
        {
            if (running.RoutineHost.IsAlive)
            {
                running.Waiters.Add(done);
                return;
            }
            // A restart destroyed the object running it: the routine will never call back, so nobody may join it.
            // Its waiters belonged to the replaced root object and are dropped with it.
            GameLog.warn("Download of " + address + " died with its routine host; starting it again", "BundleDownloads");
            running.Chosen?.Abort();
            s_inFlight.Remove(address);
        }
        var download = new BundleDownload(host, address, packageName, sizeClass, version);
        download.Waiters.Add(done);
        s_inFlight[address] = download;
        host.StartRoutine(Run(host, cache, download));
    }

    private static IEnumerator Run(Behaviour host, DownloadCache? cache, BundleDownload d)
    {
        AssetPackage? package = null;
        string? error = null;
        Func<double> clock = () => host.IsAlive ? host.Host.Time.RealtimeSinceStartupDouble : 0;

        // A copy still held is used as the stored one would be; one the disk cache no longer has is fetched and stored again.
        package = Shared(d.PackageName, d.SizeClass, d.Version);
        if (package != null && cache != null && !cache.Touch(d.PackageName, d.SizeClass, d.Version)) package = null;
        if (package == null && CompatibilityBundleCatalog.TryGetEmbeddedAssetPath(d.Address, out var installed))
        {
            if (CompatibilityBundleCatalog.TryMaterialize(installed, out var file, out var materializeError))
            {
                GameLog.info("Loading compatibility bundle from the installation: " + installed);
                package = Verify(AssetPackage.OpenFile(file) is { } p ? p : null, d, out error);
                if (package == null)
                {
                    error = "Materialized compatibility bundle could not be loaded: " + installed;
                    GameLog.warn("[EMBEDDED ASSET BUNDLE FAIL] " + error);
                }
            }
            else
            {
                error = materializeError;
                GameLog.warn("[EMBEDDED ASSET MATERIALIZE FAIL] " + installed + ": " + materializeError);
            }
        }

        int attempt = 0, stalls = 0;
        while (package == null && attempt < Attempts)
        {
            byte[]? fromDisk = cache?.Read(d.PackageName, d.SizeClass, d.Version);
            if (fromDisk != null)
            {
                package = Open(fromDisk, d, out error);
                if (package != null) break;
                GameLog.warn("[ASSET BUNDLE FAIL] " + d.Address + ": cached copy refused, " + error);
                cache!.Remove(d.PackageName, d.SizeClass, d.Version);
                attempt++;
                continue;
            }

            var request = HttpRequest.Get(d.Address);
            d.Chosen = request;
            RequestsStarted++;
            var watchdog = new BundleDownloadWatchdog(request, servedFromCache: false, clock);
            request.Send(host.Host);
            bool stalled = false;
            while (!request.IsDone)
            {
                if (watchdog.Stalled())
                {
                    stalled = true;
                    request.Abort();
                    break;
                }
                yield return null;
            }
            d.Chosen = null;

            if (stalled)
            {
                error = "no data for " + BundleDownloadWatchdog.StallSeconds + " s after " + watchdog.LastBytes + " bytes";
                GameLog.warn("[ASSET BUNDLE STALL] " + d.Address + ": " + error);
                if (stalls < BundleDownloadWatchdog.MaxStallRetries)
                {
                    stalls++;
                    continue;
                }
            }
            else
            {
                var response = request.Response!;
                if (response.IsSuccess)
                {
                    package = Open(response.Bytes, d, out error);
                    if (package != null) cache?.Store(d.PackageName, d.SizeClass, d.Version, response.Bytes);
                }
                else
                {
                    error = response.Error;
                    // No answer at all: let the connectivity watchdog look now, so an outage shows as one and its
                    // reconnect restarts the game, rather than waiting out its minute.
                    if (response.StatusCode == 0) ModelServices.Current.Unanswered();
                }
                if (package == null) GameLog.warn("[ASSET BUNDLE FAIL] " + d.Address + ": " + error);
            }
            attempt++;
        }

        if (package == null && cache != null)
        {
            var older = cache.NewestInstalled(d.PackageName, d.SizeClass, d.Version);
            if (older != null)
            {
                package = Open(older.Value.Bytes, d, out _);
                if (package != null)
                    GameLog.warn("Using the installed copy v" + older.Value.Version + " of " + d.PackageName + " (" + d.SizeClass + ") after: " + error);
            }
        }
        if (package != null)
        {
            error = null;
            package = Adopt(package, d.SizeClass);
            Remember(package, d.SizeClass);
        }

        d.IsDone = true;
        if (s_inFlight.TryGetValue(d.Address, out var listed) && listed == d) s_inFlight.Remove(d.Address);
        foreach (var waiter in d.Waiters)
        {
            // One failing receiver must not keep the package from the others.
            try { waiter(package, error); }
            catch (Exception ex) { GameLog.error("HTTP LOAD FAIL: " + ex, "BundleDownloads"); }
        }
    }

    /// <summary>
    /// The copy of a package an earlier download of this host handed out and someone still holds, so a package fetched
    /// again after its unload, or by another screen, is not unpacked and kept a second time. Held weakly: the copy
    /// goes when its last user lets go, as before.
    /// </summary>
    private static AssetPackage? Shared(string name, string sizeClass, int version)
    {
        var opened = S.Opened;
        string key = OpenedKey(name, sizeClass, version);
        if (!opened.TryGetValue(key, out var weak)) return null;
        if (weak.TryGetTarget(out var live)) return live;
        opened.Remove(key);
        return null;
    }

    /// <summary>
    /// The copy already held of what was fetched: the one shipped beside the program when it is open and the same (name
    /// and version, the device's own size class), or an earlier download's. The fetched one was still read, checked
    /// and stored on disk, but only one copy is kept.
    /// </summary>
    private static AssetPackage Adopt(AssetPackage fetched, string sizeClass) =>
        sizeClass == GameConstants.ASSET_PLATFORM && ShippedPackages.Opened(fetched.Name, fetched.Version) is { } shipped ? shipped
        : Shared(fetched.Name, sizeClass, fetched.Version) ?? fetched;

    private static void Remember(AssetPackage package, string sizeClass)
    {
        var opened = S.Opened;
        if (opened.Count >= 64)
            foreach (var key in opened.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList())
                opened.Remove(key);
        opened[OpenedKey(package.Name, sizeClass, package.Version)] = new WeakReference<AssetPackage>(package);
    }

    private static string OpenedKey(string name, string sizeClass, int version) =>
        sizeClass + "/" + name + "/" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static AssetPackage? Open(byte[] bytes, BundleDownload d, out string? error)
    {
        if (!AssetPackage.TryOpen(bytes, out var package, out var why))
        {
            error = "corrupt package: " + why;
            GameLog.error("Package " + d.Address + " refused: " + why, "BundleDownloads");
            return null;
        }
        return Verify(package, d, out error);
    }

    private static AssetPackage? Verify(AssetPackage? package, BundleDownload d, out string? error)
    {
        error = null;
        if (package == null)
        {
            error = "no package";
            return null;
        }
        if (package.Name != d.PackageName)
        {
            error = "the file holds package '" + package.Name + "', not '" + d.PackageName + "'";
            GameLog.error("Package " + d.Address + " refused: " + error, "BundleDownloads");
            return null;
        }
        return package;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public Dictionary<string, BundleDownload> s_inFlight = new(StringComparer.Ordinal);
        public int RequestsStarted;
        public readonly Dictionary<string, WeakReference<AssetPackage>> Opened = new(StringComparer.Ordinal);
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
