/*
 * Keeps a queue of waiting copies and a count of those handed out. Init sets the limits and fills
 * the queue, CheckOut takes a copy or makes one when none waits, and ReturnObject puts it back.
 * The container is shared by the pools of one host, and it is inactive, which is what keeps
 * waiting copies inactive.
 */
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>
/// Copies of one template, handed out and taken back so lists and effects do not create and destroy objects
/// all the time. Waiting copies sit, inactive, under one shared "ObjectPool" object.
/// </summary>
public sealed class PrefabObjectPool
{
    public const string POOL_BEHAVIOR_FAIL = "FAIL";
    public const string POOL_BEHAVIOR_WARN = "WARN";
    public const string POOL_BEHAVIOR_ALLOW = "ALLOW";

    public static GameObject? PoolContainer { get => S.PoolContainer; set => S.PoolContainer = value; }

    public AssetTemplate? Prototype;
    public int MaxSize = 150;
    public int MinSize = 10;
    public string PoolBehavior = POOL_BEHAVIOR_WARN;
    public string PrototypeName = "";
    public Queue<GameObject> Available = new();
    public int OutCount;

    public int LiveCount => Available.Count + OutCount;
    public bool OverCapacity => LiveCount > MaxSize;

    /// <summary>
    /// Call before use: it zeroes the count and replaces the queue without destroying what was in
    /// it. MaxSize is raised to fit, so a minimum of 200 with a maximum of 150 gives 200 for both.
    /// </summary>
    public void Init()
    {
        if (PoolContainer == null || !PoolContainer.IsAlive)
        {
            PoolContainer = new GameObject("ObjectPool");
            PoolContainer.SetActive(false);
        }
        OutCount = 0;
        Available = new Queue<GameObject>();
        if (MaxSize < MinSize) MaxSize = MinSize;
        PrototypeName = Prototype?.Name ?? "";
        EnsureMinSize();
    }

    public void EnsureMinSize()
    {
        while (Available.Count < MinSize)
        {
            var copy = MakeCopy();
            // Without a template no copy can be made, and the loop would otherwise never end.
            if (copy == null) break;
            Available.Enqueue(copy);
        }
    }

    public GameObject? CheckOut(bool tag = true)
    {
        GameObject? copy;
        if (Available.Count == 0)
        {
            // Reached only when nothing waits, so a waiting copy is handed out whatever the count.
            // Only FAIL refuses.
            if (LiveCount > MaxSize && PoolBehavior == POOL_BEHAVIOR_FAIL)
            {
                GameLog.warn("Pool creation failed, over capacity");
                return null;
            }
            copy = MakeCopy();
        }
        else copy = Available.Dequeue();
        if (copy != null)
        {
            PrepareForCheckout(copy, tag);
            OutCount++;
        }
        return copy;
    }

    public void PrepareForCheckout(GameObject copy, bool tag = true)
    {
        PrefabTagBehavior? t = null;
        if (tag) t = copy.GetComponent<PrefabTagBehavior>() ?? copy.AddComponent<PrefabTagBehavior>();
        // Leaves the inactive container first; under it the copy would stay inactive despite
        // SetActive(true).
        copy.SetParent(null);
        copy.SetActive(true);
        if (t != null)
        {
            t.Pool = this;
            t.Returned = false;
        }
        copy.Name = PrototypeName;
        copy.ResetScale();
    }

    public void ReturnObject(GameObject? copy, bool checkTag = true)
    {
        if (copy == null) return;
        if (checkTag)
        {
            var t = copy.GetComponent<PrefabTagBehavior>();
            if (t != null)
            {
                // A second return of the same copy stops here. Otherwise it would be queued twice,
                // given to two users, and subtracted from OutCount twice.
                if (t.Returned) return;
                t.Returned = true;
            }
        }
        if (Available.Count > MaxSize) copy.Destroy();
        else if (PoolContainer != null && PoolContainer.IsAlive)
        {
            // Moving it under the inactive container hides it; its own active flag is not changed.
            copy.SetParent(PoolContainer);
            Available.Enqueue(copy);
        }
        OutCount--;
    }

    public void PurgeAvailable()
    {
        while (Available.Count > 0) Available.Dequeue().Destroy();
    }

    /// <summary>
    /// Makes the container again if it has died, so a pool can outlive it. Returns null without a
    /// Prototype.
    /// </summary>
    private GameObject? MakeCopy()
    {
        if (PoolContainer == null || !PoolContainer.IsAlive)
        {
            PoolContainer = new GameObject("ObjectPool");
            PoolContainer.SetActive(false);
        }
        return Prototype?.Instantiate(PoolContainer);
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public GameObject? PoolContainer;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
