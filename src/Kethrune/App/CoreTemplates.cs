/*
 * Builds the object that carries MainGame, as a child of the given parent or, without one, as a
 * new object on the current engine host.
 */
using Kethrune.Engine;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>Object templates of the application core.</summary>
public static class CoreTemplates
{
    public static GameObject BuildMainGame(GameObject? parent)
    {
        var go = parent != null ? parent.AddChild(MainGame.TEMPLATE_NAME) : new GameObject(EngineHost.Current, MainGame.TEMPLATE_NAME);
        go.AddComponent<MainGame>();
        return go;
    }
}
