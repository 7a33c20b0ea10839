using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Developer;

/// <summary>The developer screens' buttons: each carries its own behaviour, which takes the press as "OnClicked".</summary>
public static class DeveloperButtons
{
    public static T Make<T>(GameObject parent, string name, Vector3 at, float width, float height, string sprite, string label, int labelSize)
        where T : Behaviour, new()
    {
        var button = UIFactory.Button(parent, name, at, width, height, sprite, parent, "", "", labelSize);
        var behaviour = button.gameObject.AddComponent<T>();
        button.targetObject = button.gameObject;
        button.messageName = "OnClicked";
        UIFactory.SetText(UIFactory.LabelOf(button.gameObject), label);
        return behaviour;
    }
}
