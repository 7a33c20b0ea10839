using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Town;

/// <summary>The player's town as the server stores it: its buildings in load order, and the last of each template.</summary>
public sealed class TownRecord
{
    public List<GameObject> Buildings { get; } = new();
    public Dictionary<string, GameObject> PlayerBuildingsByName { get; } = new(StringComparer.Ordinal);

    /// <summary>Takes the player record's "town" list as the loader hands it on.</summary>
    public static void RegisterSection(GameContext game) =>
        PlayerServices.SectionHandlers["town"] = v => game.State<TownRecord>().loadFromServerData(game.EntityTemplates, v as List<object?>);

    /// <summary>Builds each stored building; a record that gives no entity is left out.</summary>
    public void loadFromServerData(EntityTemplateManager? templates, List<object?>? records)
    {
        Buildings.Clear();
        PlayerBuildingsByName.Clear();
        if (records == null || templates == null) return;
        foreach (var record in records)
        {
            if (record is not Dictionary<string, object?> stored)
            {
                GameLog.warn("A town building that is not a record is left out", "Town");
                continue;
            }
            var building = templates.loadEntityFromPersistentRepresentation(stored);
            if (building == null) continue;
            if (building.GetEntityTemplateId() is { } id) PlayerBuildingsByName[id] = building;
            if (building.GetComponent<BuildingComponent>() is { } b) b.Unlocked = true;
            Buildings.Add(building);
        }
    }
}
