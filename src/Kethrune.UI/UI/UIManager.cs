using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The scene's UI input object: the engine's input manager, bound to the camera that resolves touches on buttons.</summary>
public sealed class UIManager : Behaviour
{
    public Camera? UICamera;

    public UIInputManager Input => Host.UIInput;

    /// <summary>Whether UI input is on; off, no button starts a press.</summary>
    public bool InputEnabled
    {
        get => Host.UIInput.Enabled;
        set => Host.UIInput.Enabled = value;
    }
}
