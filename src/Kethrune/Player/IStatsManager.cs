/*
 * Declares analytics reports that return nothing, so a caller cannot learn through this interface
 * whether an event was recorded.
 */
namespace Kethrune.Player;

/// <summary>The analytics calls of the player's rules.</summary>
public interface IStatsManager
{
    void Count(string eventName, string? kingdom = null, string? phylum = null, string? order = null, string? @class = null);
    void CurrencyGiven(string resourceId, int amount);
    void Purchase(string item, string currency, int amount, int quantity);
    void UserUpdate(IReadOnlyList<KeyValuePair<string, string>> attributes);
    void TutorialComplete();
}
