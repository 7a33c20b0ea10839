using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>Marks a copy of a built-in object so the cache can count the copies in circulation per path.</summary>
public sealed class ResourceCacheTag : Behaviour
{
    public string Tag = "";
    public bool BeingDestroyed;
    public ResourceCache? Cache;

    /// <summary>Counts the copy back once, however often it is called.</summary>
    public void Return()
    {
        if (BeingDestroyed) return;
        BeingDestroyed = true;
        Cache?.ReturnTaggedAsset(this);
    }

    protected override void OnDestroy() => Return();
}
