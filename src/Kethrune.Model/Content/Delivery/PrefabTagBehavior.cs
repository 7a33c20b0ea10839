using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>On every pooled copy: the pool it came from and whether it is back there.</summary>
public sealed class PrefabTagBehavior : Behaviour
{
    public PrefabObjectPool? Pool;
    public string PrefabName = "";
    public bool Returned;

    /// <summary>Back to the pool the copy came from; objects without a pool are left alone.</summary>
    public static void ReturnToPool(GameObject? copy)
    {
        var tag = copy?.GetComponent<PrefabTagBehavior>();
        tag?.Pool?.ReturnObject(copy);
    }
}
