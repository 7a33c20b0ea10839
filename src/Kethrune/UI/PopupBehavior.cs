using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Base of popups: opened on the popup stack, closed through the popup manager.</summary>
public abstract class PopupBehavior : Behaviour
{
    public const float TOP_DEPTH = -4997f;

    /// <summary>The scene that was active when the popup opened.</summary>
    public string SceneName = "";

    public virtual string PopupName => GetType().Name;
    public virtual bool ShowHUD => true;
    public virtual void Show() => gameObject.SetActive(true);
    public virtual void HandleEscapeIntent() { }
    public virtual void StatsLogShow() { }
    public virtual void StatsLogClose() { }
    public virtual void StatsLogCancel() { }
    public virtual void StatsLogOk() { }
    public virtual void Close() => PopupManager.Instance.Close(this);
    public virtual void CleanUp() { }

    /// <summary>Creates a popup object from its template (built here when none is registered) on a layer at a depth.</summary>
    protected static T? Create<T>(string templateName, int layer = GameConstants.TOP_LAYER, float depth = TOP_DEPTH)
        where T : PopupBehavior, new()
    {
        GameObject? go = ObjectTemplates.Has(templateName)
            ? ObjectTemplates.Instantiate(templateName)
            : new GameObject(EngineHost.Current, templateName);
        if (go == null) return null;
        var popup = go.GetComponent<T>() ?? go.AddComponent<T>();
        go.SetLayerRecursively(layer);
        go.transform.LocalPosition = new Vector3(go.transform.LocalPosition.X, go.transform.LocalPosition.Y, depth);
        return popup;
    }
}
