using Kethrune.Engine;

namespace Kethrune.Developer;

/// <summary>A server button of the developer identity popup.</summary>
public sealed class DeveloperServerButton : Behaviour
{
    public int Index;

    public void OnClicked() => gameObject.GetComponentInParent<DeveloperIdentityPopup>()?.OnServerClicked(Index);
}
