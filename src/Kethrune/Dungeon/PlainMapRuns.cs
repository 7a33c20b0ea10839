using Kethrune.App;
using Kethrune.Player;

namespace Kethrune.Dungeon;

/// <summary>Runs as plain run records, map facts from the loaded templates; no hordes and no harvest.</summary>
public class PlainMapRuns : IMapRuns
{
    public virtual IMapRun? LoadMap(Dictionary<string, object?> data) => MapRunRecord.FromServerObject(data);
    public virtual IMapRun? LoadHorde(Dictionary<string, object?> data) => null;
    public virtual object? CreateHarvest(global::Kethrune.Player.Player player) => null;
    public virtual MapTemplateFacts? MapFacts(string mapName) => MapTemplateFacts.FromLoadedTemplates(mapName);
    public virtual string? MapTypeOf(string mapName) => MapFacts(mapName)?.MapType;
    public virtual string? CurrentMapName() => GameState.Player?.CurrentMap?.MapName;
}
