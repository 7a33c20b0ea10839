/*
 * Passes a click on in two steps. Create points the template's GameButton at the button's own
 * object, so a click reaches OnButtonClicked, which sends MessageName to MessageRecipient with
 * this component as the argument. The receiver can then read Data to tell buttons apart.
 */
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>A labelled button made from the "BasicButton" template; a click sends its message with the button itself.</summary>
public sealed class BasicButton : Behaviour
{
    public GameObject? ButtonLabelTextMesh;
    public GameObject? MessageRecipient;
    public string MessageName = "";
    public string Data = "";
    private string m_label = "";

    public string Label
    {
        get => m_label;
        set
        {
            m_label = value ?? "";
            UIFactory.SetText(ButtonLabelTextMesh?.GetComponent<GameTextMesh>(), m_label);
        }
    }

    public static BasicButton? Create(string label, string data, GameObject? messageRecipient, string messageName)
    {
        var go = ObjectTemplates.Instantiate("BasicButton");
        var basic = go?.GetComponent<BasicButton>();
        var button = go?.GetComponent<GameButton>();
        // The template must supply both components; if either is missing, the half-built object is
        // destroyed and the caller gets null.
        if (go == null || basic == null || button == null)
        {
            go?.Destroy();
            return null;
        }
        button.messageName = nameof(OnButtonClicked);
        button.targetObject = go;
        basic.Label = label;
        basic.MessageRecipient = messageRecipient;
        basic.MessageName = messageName ?? "";
        basic.Data = data ?? "";
        return basic;
    }

    public void OnButtonClicked()
    {
        // Without a recipient or a message name the click does nothing.
        if (MessageRecipient != null && !string.IsNullOrEmpty(MessageName)) Messages.Send(MessageRecipient, MessageName, this);
    }
}
