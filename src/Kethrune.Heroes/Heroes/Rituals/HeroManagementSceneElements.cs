using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Heroes.Rituals;

/// <summary>
/// The ritual hall's elements, with its developer tool: in a developer build a test hero can be put on the bench
/// to sacrifice, evolve or retire.
/// </summary>
public sealed class HeroManagementSceneElements : Behaviour
{
    // The host's shell, read when used.
    private GameContext Context => GameContext.Of(gameObject.Host);

    public const string TestHeroTemplate = "e_9000_havenhuman_rog_c1_1";

    public GameObject? TestHeroButton;

    /// <summary>A level-1 test hero on the bench, told to the server, which takes it back off if it refuses.</summary>
    public GameObject? CreateTestHero()
    {
        var card = Context.Deck?.AddTestCard(TestHeroTemplate);
        if (card == null)
        {
            GameLog.error("TownElementsBehavior::CreateTestCard() : testCard != null", HeroManagementScene.Section);
            return null;
        }
        Context.Deck?.SignalSquadDirty();
        OKPopupBehavior.Open("Card Granted", "A " + Context.Get<Kethrune.Player.IHeroCardRules>().GetCardName(card) + " was added to your library");
        return card;
    }

    public void OnTestHeroButtonClicked() => CreateTestHero();

    public void OnSpawnHeroButtonClicked() { }
}
