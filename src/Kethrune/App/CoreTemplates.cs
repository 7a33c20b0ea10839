using Kethrune.Engine;
using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.App;

/// <summary>Object templates of the application core.</summary>
public static class CoreTemplates
{
    public static void Register()
    {
        ObjectTemplates.Register(MainGame.TEMPLATE_NAME, static parent =>
        {
            var go = parent != null ? parent.AddChild(MainGame.TEMPLATE_NAME) : new GameObject(EngineHost.Current, MainGame.TEMPLATE_NAME);
            go.AddComponent<MainGame>();
            return go;
        });
    }
}
