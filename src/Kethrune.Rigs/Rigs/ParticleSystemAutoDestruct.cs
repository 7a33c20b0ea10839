using Kethrune.Engine;
using Kethrune.Rigs;

namespace Kethrune.Rigs;

/// <summary>
/// Removes a one-shot effect once its particles are done: tells whoever asked, takes the bone-attached holder with
/// it when there is one, then destroys the effect's object.
/// </summary>
public sealed class ParticleSystemAutoDestruct : Behaviour
{
    public ParticleEmitter? generator;
    public GameObject? callbackTarget;
    public string onCompleteCallback = "";

    protected override void Start() => generator ??= GetComponent<ParticleEmitter>();

    protected override void Update()
    {
        if (generator == null || !generator.IsAlive || generator.IsActive) return;
        var holder = generator.gameObject.Parent;
        if (holder != null && holder.IsAlive && holder.GetComponent<SkeletonRigChild>() != null) holder.Destroy();
        if (callbackTarget != null && callbackTarget.IsAlive && onCompleteCallback.Length > 0)
            callbackTarget.SendMessage(onCompleteCallback, this);
        callbackTarget = null;
        generator.gameObject.Destroy();
        generator = null;
    }
}
