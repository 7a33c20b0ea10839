using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Heroes;

/// <summary>Rebuilds stored hero cards for the roster and for squads, standing in a hero of the card's level for a template the content lacks.</summary>
public static class HeroCardLoader
{
    public const string Section = "Deck";

    /// <summary>
    /// The card of a stored record {"template_name", "id", "persistentData"}, or null (logged) when neither its
    /// template nor the replacement can be built. A replacement is written back into the record's "template_name".
    /// </summary>
    public static GameObject? Build(object? entry)
    {
        if (entry is not Dictionary<string, object?> record)
        {
            GameLog.error("A stored card is not an object; skipped: " + Json.Serialize(entry), Section);
            return null;
        }
        var templates = ModelServices.Current.EntityTemplates;
        if (templates == null)
        {
            GameLog.error("No entity templates to build the stored card " + record.GetValueOrDefault("id") + " from", Section);
            return null;
        }
        var card = templates.loadEntityFromPersistentRepresentation(record);
        if (card != null) return card;
        GameLog.warn("Found an unknown entity in my bench: " + record.GetValueOrDefault("template_name"), Section);
        record["template_name"] = EntityTemplateManager.getReplacementTemplateId(record);
        card = templates.loadEntityFromPersistentRepresentation(record);
        if (card == null)
            GameLog.error("The replacement hero " + record["template_name"] + " cannot be built either; card " + record.GetValueOrDefault("id") + " skipped", Section);
        return card;
    }
}
