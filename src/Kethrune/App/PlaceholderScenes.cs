namespace Kethrune.App;

/// <summary>The scenes the title routes to that have no screen of their own yet.</summary>
public static class PlaceholderScenes
{
    public static readonly string[] Names =
    {
        CryptScene.NAME,
    };

    /// <summary>Registers each placeholder as a fallback, so a real screen registered by its module wins.</summary>
    public static void Register(GameModuleContext context)
    {
        context.FallbackScene(CryptScene.NAME, static go => go.AddComponent<CryptScene>());
    }
}
