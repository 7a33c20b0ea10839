/*
 * Registers the dungeon's component kind, templates, scenes and showcase scenes, then adds two
 * root-scene callbacks that route popup requests. The scene delegates create their component only
 * when invoked, taking the game context from the services they are handed, while the callbacks
 * take it from the host. Both routes answer with a bool that tells whether the popup call returned
 * an object.
 */
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Dungeon;

/// <summary>Maps and dungeon runs: the story component, the boss's aura and the dungeon scene.</summary>
public sealed class DungeonModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(NarrativeComponent.Kind);
        context.Template(DungeonBossAura.TEMPLATE, DungeonBossAura.Build);
        context.Template(Hud.ConsumableUIElement.TEMPLATE_NAME, Hud.ConsumableUIElement.Build);
        context.Scene(DungeonExplorerScene.NAME, static (go, services) => go.AddComponent(new DungeonExplorerScene(GameContext.Of(services))));
        context.Scene(TimedDungeonScene.NAME, static (go, services) => go.AddComponent(new TimedDungeonScene(GameContext.Of(services))));
        DungeonShowcase.Register(context);
        End.DungeonEndShowcase.Register(context);
        context.OnRootScene(static host =>
        {
            var game = GameContext.Of(host);
            // The request's type picks the overload: a bare string is a map name, a
            // MapEntryRequest also carries the mission lock and event package. Null or another
            // type yields false and shows nothing.
            game.Get<INavigation>().Route(ScreenNames.DungeonDetailsPopup, request => request switch
            {
                string map => Hud.DungeonDetailsPopup.Show(game, map) != null,
                MapEntryRequest entry => Hud.DungeonDetailsPopup.Show(game, entry.MapName, entry.LockToMission, entry.EventPackage) != null,
                _ => false,
            });
        });
        // The pattern rejects a destroyed owner before ShowSquad is reached, so such a request
        // yields false.
        context.OnRootScene(static host => GameContext.Of(host).Get<INavigation>().Route(ScreenNames.SquadPortraits,
            static request => request is Engine.GameObject { IsDestroyed: false } owner && Hud.DungeonExplorerHUD.ShowSquad(owner) != null));
    }
}
