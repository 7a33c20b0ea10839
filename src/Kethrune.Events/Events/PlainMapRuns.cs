using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>Dungeon runs as plain run records, horde runs as horde models, map facts from the loaded templates; no harvest.</summary>
public class PlainMapRuns : IMapRuns
{
    private readonly GameContext m_game;

    public PlainMapRuns(GameContext game) => m_game = game;

    public virtual IMapRun? LoadMap(Dictionary<string, object?> data) => MapRunRecord.FromServerObject(data, m_game.Get<IMapRuns>());
    /// <summary>A horde run; one that cannot be read is logged and gives null, and the player goes on without it.</summary>
    public virtual IMapRun? LoadHorde(Dictionary<string, object?> data)
    {
        var horde = new global::Kethrune.Events.Horde.Horde(m_game);
        try
        {
            horde.loadFromServerObject(data);
            return horde;
        }
        catch (InvalidDataException ex)
        {
            GameLog.error("The horde run cannot be read: " + ex.Message, "MapRun");
            return null;
        }
    }
    public virtual object? CreateHarvest(global::Kethrune.Player.Player player) => null;
    public virtual MapTemplateFacts? MapFacts(string mapName) => MapTemplateFacts.FromLoadedTemplates(mapName);
    public virtual string? MapTypeOf(string mapName) => MapFacts(mapName)?.MapType;
    public virtual string? CurrentMapName() => m_game.Player?.CurrentMap?.MapName;
}
