using Kethrune.Engine;

namespace Kethrune.Developer;

/// <summary>One developer button: a press runs its operation of the fixed list, by the list's own delegate.</summary>
public sealed class DevSettingsButton : Behaviour
{
    public DevSettingsOperation? Operation;

    public void OnClicked()
    {
        if (Operation != null) DevSettingsCallbacks.Run(Shell.GameContext.Of(gameObject.Host), Operation.Name);
    }
}
