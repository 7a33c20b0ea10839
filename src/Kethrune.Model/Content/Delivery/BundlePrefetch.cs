using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Content.Delivery;

/// <summary>Brings one package into the disk cache ahead of use; holds its reference until <see cref="Unload"/>.</summary>
public sealed class BundlePrefetch
{
    public string BundleName = "";
    public int Size = 1;
    public bool AutoEject = true;
    public bool Complete;
    public bool Pending;
    public bool Failed;
    public OnBundlePrefetchReady? OnPrefetchReady;
    private bool m_released;

    /// <summary>The cache used; the registry's unless set.</summary>
    public ResourceCache? Cache { get; set; }

    private ResourceCache? TargetCache => Cache ?? ModelServices.Current.ResourceCache;

    public void Load()
    {
        var cache = TargetCache;
        if (cache == null)
        {
            GameLog.error("No resource cache to prefetch " + BundleName, "BundlePrefetch");
            Failed = true;
            Complete = true;
            OnPrefetchReady?.Invoke();
            return;
        }
        if (cache.IsAssetBundleCached(BundleName, Size))
        {
            Complete = true;
            return;
        }
        cache.FetchAssetBundle(BundleName, BundleName, Size, bundle =>
        {
            Failed = bundle == null;
            Complete = true;
            // A failed fetch holds no reference (the cache has given it back).
            Pending = bundle != null;
            OnPrefetchReady?.Invoke();
        });
    }

    public void Unload()
    {
        if (!AutoEject || !Pending || m_released) return;
        m_released = true;
        TargetCache?.EjectBundle(BundleName, Size);
    }
}
