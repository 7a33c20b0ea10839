using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Quests;

/// <summary>Passive quests: their templates, the regions read at start-up, and the tavern the town's door opens.</summary>
public sealed class QuestsModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(QuestComponent.Kind);
        context.ComponentKind(QuestCollectionComponent.Kind);
        context.OnRootScene(static host =>
        {
            var game = GameContext.Of(host);
            QuestManager.Of(game).init();
            GameServices.Register<IQuestPresence>(new QuestPresence());
            game.Get<INavigation>().Route(QuestTavernPopup.NAME, _ =>
            {
                QuestTavernPopup.Open(game);
                return true;
            });
        });
    }
}

/// <summary>The heroes named in the running quests' places, for the features that keep them out.</summary>
public sealed class QuestPresence : IQuestPresence
{
    public bool CharacterIsAdventuring(string? entityId) => QuestManager.CharacterIsAdventuring(entityId);

    public bool HasQuestToClaim => QuestManager.PlayersHasOutstandingCompletedActiveQuest();
}
