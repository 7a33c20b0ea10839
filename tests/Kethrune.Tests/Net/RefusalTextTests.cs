using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Net;

/// <summary>The server's refusals as the player reads them, from the shipped sheets.</summary>
public sealed class RefusalTextTests : IDisposable
{
    private readonly PlayerTestState _s = new();

    public void Dispose() => _s.Dispose();

    private static void Speak(LanguageCode code)
    {
        // The System sheet follows the game's chosen language.
        GameConstants.CurrentLanguage = (int)code;
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(code), Language.LoadBundle);
        Language.SwitchLanguage(code);
    }

    [Theory]
    [InlineData(LanguageCode.EN, "Not enough e_resource_premiumgem for e_card_pack_premium_multi", "Not enough Gems for Champion Pack.")]
    [InlineData(LanguageCode.DE, "Not enough e_resource_premiumgem for e_card_pack_premium_multi", "Nicht genug Edelsteine für Championpaket.")]
    // The tail of the sentence is the server's English: the short form says what was short.
    [InlineData(LanguageCode.EN, "Not enough e_resource_ember to evolve: 40 needed", "Not enough Embers.")]
    [InlineData(LanguageCode.DE, "Not enough e_resource_ember to evolve: 40 needed", "Nicht genug Glut.")]
    [InlineData(LanguageCode.DE, "Not enough gems for a squad place", "Nicht genug Edelsteine.")]
    // An item no sheet names is left out rather than shown as an id.
    [InlineData(LanguageCode.EN, "Not enough e_resource_coin for e_no_such_thing", "Not enough Coins.")]
    // Other refusals keep their words, with every id the sheets know by its name.
    [InlineData(LanguageCode.EN, "e_consumable_vip_100 is no longer sold", "100 VIP Points is no longer sold")]
    [InlineData(LanguageCode.EN, "The hero library is full", "The hero library is full")]
    [InlineData(LanguageCode.EN, "The single hero on offer now is not e_9014_rimeholmhuman_war_c1_1", "The single hero on offer now is not Halvard")]
    [InlineData(LanguageCode.EN, "Not a shop item: e_unknown_item", "Not a shop item: e_unknown_item")]
    [InlineData(LanguageCode.EN, "Not enough XP crystals: 3 needed", "Not enough XP crystals: 3 needed")]
    [InlineData(LanguageCode.EN, "", "")]
    // A fight the server's replay does not bear out is told in words, not in the replay's moves.
    [InlineData(LanguageCode.EN, "The battle at 4,9 does not replay: skip@51 2", "The server replayed this fight and it came out differently, so it could not be counted.")]
    [InlineData(LanguageCode.DE, "The reported wave at node 0 was lost, not won", "Der Server hat diesen Kampf nachgespielt, und er ging anders aus; darum konnte er nicht gezählt werden.")]
    [InlineData(LanguageCode.DE, "The reported wave at node 2 claims 9 kills for c1, which made 3", "Der Server hat diesen Kampf nachgespielt, und er ging anders aus; darum konnte er nicht gezählt werden.")]
    // The arena's refusals: a fight not fought from its seed reads as the replay's; any other of the server's
    // sentences reads, under another language than English, as the sheets' general refusal, never as English.
    [InlineData(LanguageCode.DE, "The fight was not fought from its seed", "Der Server hat diesen Kampf nachgespielt, und er ging anders aus; darum konnte er nicht gezählt werden.")]
    [InlineData(LanguageCode.DE, "The reported result is not the fight's: a win claimed for a loss", "Der Server hat diesen Kampf nachgespielt, und er ging anders aus; darum konnte er nicht gezählt werden.")]
    [InlineData(LanguageCode.DE, "No fight was begun", "Der Server hat das nicht angenommen; es wurde nichts geändert.")]
    [InlineData(LanguageCode.DE, "The opponent rival_1 has no squad any more", "Der Server hat das nicht angenommen; es wurde nichts geändert.")]
    [InlineData(LanguageCode.DE, "The hero library is full", "Der Server hat das nicht angenommen; es wurde nichts geändert.")]
    [InlineData(LanguageCode.EN, "No fight was begun", "No fight was begun")]
    public void IdsBecomeTheirNamesInThePlayersLanguage(LanguageCode language, string server, string shown)
    {
        Speak(language);
        Assert.Equal(shown, RefusalText.ForPlayer(server));
    }
}
