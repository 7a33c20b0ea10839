using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Content;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Heroes;

/// <summary>Heroes away on a passive quest: marked in the squad's and the rituals' choices, and refused there as the server refuses them.</summary>
public static class QuestAbsence
{
    public static bool IsAway(GameContext game, GameObject? card) =>
        card != null && game.Get<IQuestPresence>().CharacterIsAdventuring(card.GetKethruneEntityId());

    /// <summary>The mark on an away hero's chiclet.</summary>
    public static string Label => HeroTexts.Loc("hero_away_on_quest");

    /// <summary>Why an away hero cannot be chosen.</summary>
    public static void ShowRefusal() => OKPopupBehavior.Open(HeroTexts.Loc("hero_away_on_quest_title"), HeroTexts.Loc("hero_away_on_quest_body"));
}
