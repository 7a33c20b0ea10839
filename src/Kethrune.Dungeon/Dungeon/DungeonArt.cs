using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Dungeon;

/// <summary>The dungeon's painted sprites (tiles, decorations, node markers, arrows): the collection "dungeon", loaded once per host.</summary>
public static class DungeonArt
{
    public const string Collection = "dungeon";

    public static bool Ensure(EngineHost host) => WidgetArt.Ensure(host, Collection);
}
