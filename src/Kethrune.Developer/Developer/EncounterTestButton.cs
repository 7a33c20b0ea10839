using Kethrune.Engine;

namespace Kethrune.Developer;

/// <summary>An encounter button of the test popup.</summary>
public sealed class EncounterTestButton : Behaviour
{
    public string EncounterId = "";

    public void OnClicked() => gameObject.GetComponentInParent<EncounterTestPopup>()?.onEncounterButtonPushed(EncounterId);
}
