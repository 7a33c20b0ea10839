using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>Registers the scenes the title routes to that have no screen of their own yet.</summary>
public static class PlaceholderScenes
{
    public static readonly string[] Names =
    {
        SelectHeroScene.NAME, TownScene.NAME, WorldMapScene.NAME, DungeonExplorerScene.NAME, CryptScene.NAME, BattleScene.NAME,
    };

    /// <summary>Registers each placeholder whose name has no scene yet, so a real screen registered first wins.</summary>
    public static void Register()
    {
        Add(SelectHeroScene.NAME, static go => go.AddComponent<SelectHeroScene>());
        Add(TownScene.NAME, static go => go.AddComponent<TownScene>());
        Add(WorldMapScene.NAME, static go => go.AddComponent<WorldMapScene>());
        Add(DungeonExplorerScene.NAME, static go => go.AddComponent<DungeonExplorerScene>());
        Add(CryptScene.NAME, static go => go.AddComponent<CryptScene>());
        Add(BattleScene.NAME, static go => go.AddComponent<BattleScene>());
    }

    private static void Add(string name, Func<Kethrune.Engine.GameObject, BaseScene?> factory)
    {
        if (!SceneManager.IsRegistered(name)) SceneManager.RegisterScene(name, factory);
    }
}
