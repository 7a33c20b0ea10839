/*
 * Supplies portraits of the character, from a pool once one has loaded. createChiclet answers from
 * the pool when it has a prototype; otherwise FetchPortrait loads the skin's package, and the
 * first usable portrait sets the pool up. An unusable portrait leads to CreateFallbackChiclet, and
 * one that arrives after the entity is gone is completed or discarded by
 * CompleteOrDiscardLateChiclet. The pool's package reference is held until UnloadAssets returns
 * it, while fallback and late portraits carry a component that returns theirs when they are
 * destroyed.
 */
using Kethrune.Shell;
using Kethrune.Content.Delivery;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Heroes;

// Portraits ("chiclets"): the package "chiclet_" + skin names the painted portrait; the first to arrive becomes
// the prototype of a small pool, and every request gets a copy from it.
public sealed partial class AnimationComponent
{
    public const string CHICLET_SPRITE = "chic.png";
    public const string CHICLET_PREFIX = "chiclet_";
    public const string FALLBACK_CHICLET = CHICLET_PREFIX + FALLBACK_SKIN;

    public PrefabObjectPool ChicletPool = new();
    public bool ChicletLoaded;
    /// <summary>The card chiclet last used for this hero (its info button), which the hero screens redraw.</summary>
    public GameObject? LastChiclet;
    /// <summary>
    /// The first fetched portrait, kept hidden under the entity while the pool is in use; the pool
    /// itself builds its copies from an AssetTemplate.
    /// </summary>
    private GameObject? m_chicletPrototype;
    /// <summary>
    /// The package the pool was built from, remembered because AnimatedPrefabName can change to the
    /// fallback skin before the pool is unloaded.
    /// </summary>
    private string? m_chicletPackage;

    /// <summary>
    /// With a filled pool the callback runs before this returns; otherwise it follows the fetch.
    /// The callback must accept a null portrait, which it gets when even the fallback is unusable.
    /// </summary>
    public void createChiclet(ChicletReadyPrefab? callback, bool allowDetachedCompletion = false)
    {
        if (ChicletPool.Prototype != null)
        {
            var copy = ChicletPool.CheckOut();
            if (copy != null) Wake(copy);
            callback?.Invoke(copy, this);
            return;
        }
        string skin = AnimatedPrefabName ?? "";
        string package = CHICLET_PREFIX + skin;
        ChicletLoaded = false;
        FetchPortrait(package, portrait =>
        {
            // The entity may have been destroyed during the fetch, and then neither its pool nor
            // its object may take the portrait.
            if (!IsLiveChicletOwner(this))
            {
                CompleteOrDiscardLateChiclet(portrait, callback, skin, package, allowDetachedCompletion);
                return;
            }
            if (!IsUsableChicletPrefab(portrait))
            {
                portrait?.Destroy();
                CreateFallbackChiclet(callback, skin, allowDetachedCompletion);
                return;
            }
            portrait!.SetParent(gameObject);
            ChicletLoaded = true;
            // Two requests made before the first package arrives both fetch it, so the prototype
            // is checked again here.
            if (ChicletPool.Prototype == null)
            {
                try
                {
                    portrait.SetActive(false);
                    var lazy = portrait.GetComponent<LazySpriteBehavior>()!;
                    lazy.WakeUp();
                    if (lazy.ShowsOther) lazy.ShowImage();
                    m_chicletPrototype = portrait;
                    m_chicletPackage = package;
                    ChicletPool.Prototype = PortraitTemplate(package, lazy.Collection!, lazy.Image!);
                    // The size limits are set before Init, so that it sees them.
                    ChicletPool.MaxSize = 5;
                    ChicletPool.MinSize = 1;
                    ChicletPool.Init();
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    GameLog.error("Portrait pool of " + skin + ": " + ex, Section);
                }
            }
            else
            {
                portrait.Destroy();
                // Another request's package arrived first and holds the pool; this one's reference goes back.
                Game.ResourceCache?.EjectBundle(package, 1);
            }
            if (callback == null) return;
            var copy = ChicletPool.CheckOut();
            if (copy != null) Wake(copy);
            callback(copy, this);
        });
    }

    /// <summary>
    /// Each copy is a new object that knows only its collection and image names; it shows nothing
    /// of its own accord until Wake is called on it.
    /// </summary>
    private static AssetTemplate PortraitTemplate(string name, string collection, string image) => new(name, parent =>
    {
        var go = new GameObject(name, parent);
        var lazy = go.AddComponent<LazySpriteBehavior>();
        lazy.Collection = collection;
        lazy.Image = image;
        return go;
    });

    /// <summary>
    /// A fresh copy has no sprite yet and is woken; a reused one that was switched to another
    /// picture is put back to its portrait. A copy already showing its portrait is left alone.
    /// </summary>
    private static void Wake(GameObject copy)
    {
        var lazy = copy.GetComponent<LazySpriteBehavior>();
        if (lazy == null) return;
        if (lazy.Sprite == null) lazy.WakeUp();
        else if (lazy.ShowsOther) lazy.ShowImage();
    }

    /// <summary>
    /// The portrait package's object, made a lazy sprite of the picture it names once that picture's collection is
    /// loaded; null when the package is missing (its reference already given back by the cache).
    /// </summary>
    private void FetchPortrait(string package, Action<GameObject?> arrived)
    {
        // Without a cache or with an invalid package name the answer is null and comes at once,
        // before this method returns.
        var cache = Game.ResourceCache;
        if (cache == null || !PackageNames.IsValidName(package))
        {
            arrived(null);
            return;
        }
        // Read before the fetch, so the callback does not have to ask an entity that may be
        // destroyed by then.
        var host = Host;
        cache.FetchBundledAsset(package, package, 1, copy =>
        {
            if (copy == null)
            {
                arrived(null);
                return;
            }
            var root = copy.GetComponent<BundledAsset>()?.Text is { } text ? Json.ParseObject(text) : null;
            var lazy = copy.AddComponent<LazySpriteBehavior>();
            lazy.Collection = root?.GetValueOrDefault("collection") as string;
            lazy.Image = root?.GetValueOrDefault("sprite") as string;
            // Text that lacks the collection or the sprite name still delivers the copy; the
            // receiver's IsUsableChicletPrefab check decides what becomes of it.
            if (lazy.Collection == null || lazy.Image == null)
            {
                arrived(copy);
                return;
            }
            // The outcome of the collection's load is ignored here, since the receiver tests the
            // portrait itself.
            PortraitSprites.Ensure(host, lazy.Collection, _ => arrived(copy));
        });
    }

    public static bool IsUsableChicletPrefab(GameObject? portrait) =>
        portrait != null && portrait.IsAlive && portrait.GetComponent<LazySpriteBehavior>() is { Valid: true };

    public static bool IsLiveChicletOwner(AnimationComponent? owner) => owner != null && owner.IsAlive && owner.gameObject.IsAlive;

    /// <summary>
    /// IsGone judges the delegate's target, so a method of a destroyed component counts as dead,
    /// while a static method or a lambda that captured locals counts as live.
    /// </summary>
    public static bool IsLiveChicletCallback(Delegate? callback) => callback != null && !IsGone(callback);

    /// <summary>Destroying the portrait gives its package back.</summary>
    public static void AddDetachedChicletCleanup(GameObject portrait, string package)
    {
        // An existing release component is reused, so calling this twice on a portrait does not
        // add a second one.
        var release = portrait.GetComponent<BundledAssetAutoDestruct>() ?? portrait.AddComponent<BundledAssetAutoDestruct>();
        release.BundleName = package;
        release.Size = 1;
    }

    public static void DiscardLateChiclet(GameObject? portrait, string skin, string package)
    {
        if (portrait != null)
        {
            // The release component must be on the portrait before Destroy, because its
            // destruction is what returns the package.
            AddDetachedChicletCleanup(portrait, package);
            portrait.Destroy();
        }
        GameLog.warn("Discarding late chiclet callback after its owner was destroyed: " + skin, Section);
    }

    public static void CompleteOrDiscardLateChiclet(GameObject? portrait, ChicletReadyPrefab? callback, string skin, string package, bool detached)
    {
        // Completion needs all three: a caller that allowed it, a callback whose target still
        // lives and a usable portrait. The callback then gets null in place of the owner, as that
        // is gone.
        if (detached && IsLiveChicletCallback(callback) && IsUsableChicletPrefab(portrait))
        {
            AddDetachedChicletCleanup(portrait!, package);
            portrait!.GetComponent<LazySpriteBehavior>()!.WakeUp();
            GameLog.warn("Completing late chiclet callback on its live UI target: " + skin, Section);
            callback!(portrait, null);
            return;
        }
        DiscardLateChiclet(portrait, skin, package);
    }

    public void CreateFallbackChiclet(ChicletReadyPrefab? callback, string skin, bool detached)
    {
        GameLog.warn("MissingChiclet:" + skin + "; using a portrait fallback without changing character identity.", Section);
        FetchPortrait(FALLBACK_CHICLET, portrait =>
        {
            if (!IsLiveChicletOwner(this))
            {
                // The package named here is the fallback's, since that is the reference to return;
                // skin serves the log.
                CompleteOrDiscardLateChiclet(portrait, callback, skin, FALLBACK_CHICLET, detached);
                return;
            }
            if (IsUsableChicletPrefab(portrait))
            {
                portrait!.SetParent(gameObject);
                // Not pooled: each fallback is its own object, and gives its package back when it goes.
                AddDetachedChicletCleanup(portrait, FALLBACK_CHICLET);
                portrait.GetComponent<LazySpriteBehavior>()!.WakeUp();
                ChicletLoaded = true;
                callback?.Invoke(portrait, this);
                return;
            }
            portrait?.Destroy();
            GameLog.error("Missing fallback chiclet:" + FALLBACK_CHICLET, Section);
            callback?.Invoke(null, this);
        });
    }

    /// <summary>Clears the rig and the portrait pool, giving the portrait package back when there was a prototype.</summary>
    public void UnloadAssets()
    {
        ClearCharacterRig();
        ChicletLoaded = false;
        // Without a prototype the pool holds no package reference, so there is nothing more to
        // give back.
        if (ChicletPool.Prototype == null) return;
        if (m_chicletPrototype != null && m_chicletPrototype.IsAlive) m_chicletPrototype.Destroy();
        m_chicletPrototype = null;
        ChicletPool.Prototype = null;
        ChicletPool.PurgeAvailable();
        Game.ResourceCache?.EjectBundle(m_chicletPackage ?? CHICLET_PREFIX + AnimatedPrefabName, 1);
        m_chicletPackage = null;
    }
}
