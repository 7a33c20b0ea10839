using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.WorldMap;

/// <summary>Takes the player back to the run in progress; names where that run is.</summary>
public sealed class ResumeMapButton : Behaviour
{
    public GameTextMesh? CurrentlyInText;
    public Action? OnClickCallback;

    public void OnButtonClicked() => OnClickCallback?.Invoke();
}
