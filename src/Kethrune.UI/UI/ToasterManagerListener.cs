using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Lives as long as one showing and forwards the end of each motion to the queue.</summary>
public sealed class ToasterManagerListener : Behaviour
{
    public void NotifyToasterTweenInComplete() => ToasterManager.Instance.TweenInComplete();
    public void NotifyToasterTweenOutComplete() => ToasterManager.Instance.TweenOutComplete();
}
