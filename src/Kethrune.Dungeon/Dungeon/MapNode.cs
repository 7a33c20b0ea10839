/*
 * Turns the server's parsed description of a cell into a node and answers questions about its
 * type, key and facing. loadFromServerObject reads position, type and flags first, then the nested
 * data that holds encounters, chests and loot. It leaves Neighbors and PathForward unset, and
 * PathPrevious and getExtraOrientation depend on both, so the links must be in place before a cell
 * is drawn. TerrainChunk reads the finished node to choose its art and tap targets.
 */
using System.Globalization;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Dungeon;

/// <summary>One cell of a run: a walkable node or a decoration, at a grid position.</summary>
public sealed class MapNode : IMapNode
{
    IMapEncounter? IMapNode.Encounter => MapEncounter;

    /// <summary>
    /// These strings are compared exactly with the server's "type", and some differ from their
    /// constant's name: TIMEUP is "timeBoost", TREASURE is "loot" and JOIN is "force".
    /// </summary>
    public const string NODE_TYPE_START = "start";
    public const string NODE_TYPE_END = "end";
    public const string NODE_TYPE_BEAT = "beat";
    public const string NODE_TYPE_TIMEUP = "timeBoost";
    public const string NODE_TYPE_EMPTY = "empty";
    public const string NODE_TYPE_ENCOUNTER = "encounter";
    public const string NODE_TYPE_PVP_EVENT_ENCOUNTER = "pvpencounter";
    public const string NODE_TYPE_REST = "rest";
    public const string NODE_TYPE_CHOICE = "choice";
    public const string NODE_TYPE_JOIN = "force";
    public const string NODE_TYPE_FORK_START = "fork-start";
    public const string NODE_TYPE_MAP_TREASURE = "map-treasure";
    public const string NODE_TYPE_TREASURE = "loot";
    public const string NODE_TYPE_NARRATIVE = "narrative";
    public const string SET_PIECE = "FTUE_AltarPiece_02";

    public bool Marked;
    /// <summary>
    /// Set by the chunk's Render, and cleared by its CleanUp only if it still points to that chunk.
    /// </summary>
    public TerrainChunk? TerrainChunk;
    public int XPosition, YPosition;
    /// <summary>
    /// For decorations, TerrainChunk divides this by 10 to get a band: layer 47 gives band 4, which
    /// is offset in its cell and sorted by board position.
    /// </summary>
    public int RenderLayer = 1;
    public bool FlipHorizontal;
    public string? Type;
    public string? Details;
    public List<MapNode> Neighbors = new();
    public MapNode? PathForward;
    public Dictionary<string, object?>? Data;
    public bool Visited;
    public MapEncounter? MapEncounter;
    public bool IsSetPiece;
    public MapLoot? Loot;
    public List<object?>? HordeBonuses;
    public string? HordeNextBG;
    public TreasureChestLoot? TreasureChestLoot;
    public NarrativeComponent? Narrative;
    public TimeBoostComponent? TimeBoost;

    /// <summary>"x,y" in invariant decimal: the key the server and the encounter history use.</summary>
    public string Key => PositionKey(XPosition, YPosition);

    public static string PositionKey(int x, int y) => string.Create(CultureInfo.InvariantCulture, $"{x},{y}");

    public bool IsEncounter => Type is NODE_TYPE_ENCOUNTER or NODE_TYPE_PVP_EVENT_ENCOUNTER;

    /// <summary>Nothing to stop for: a landing here may carry on by itself.</summary>
    public bool CountsAsEmpty => Type is NODE_TYPE_EMPTY or NODE_TYPE_BEAT || (Type == NODE_TYPE_MAP_TREASURE && TreasureChestLoot != null);

    /// <summary>The neighbour the path comes from: the first that is not the way on.</summary>
    public MapNode? PathPrevious
    {
        get
        {
            // Neighbour order matters when several qualify. While PathForward is null the first
            // neighbour is returned; a node whose only neighbour is the way on gives null.
            foreach (var n in Neighbors) if (n != PathForward) return n;
            return null;
        }
    }

    /// <summary>Which way the node's objects face, by where the path comes from: 1 or -1.</summary>
    public int getExtraOrientation()
    {
        var previous = PathPrevious;
        if (previous == null) return -1;
        // From a node at (3,2), a previous node at (3,3) or (4,2) gives 1, and one at (2,2) gives
        // -1. Chests are mirrored on 1, while figures are created with the negated value.
        return previous.YPosition > YPosition || (previous.YPosition == YPosition && previous.XPosition > XPosition) ? 1 : -1;
    }

    public static MapNode loadFromServerObject(GameContext game, Dictionary<string, object?> data)
    {
        var node = new MapNode();
        // Without "x", any "y" is ignored too and the node stays at 0,0.
        if (data.ContainsKey("x"))
        {
            node.XPosition = JsonValues.ToInt(data["x"]);
            node.YPosition = JsonValues.ToInt(data.GetValueOrDefault("y"));
        }
        if (data.GetValueOrDefault("details") is { } details)
        {
            node.Details = details as string ?? JsonValues.Text(details) ?? Json.Serialize(details);
            node.IsSetPiece = node.Details == SET_PIECE;
        }
        node.Type = data.GetValueOrDefault("type") as string;
        node.Visited = JsonValues.ToBool(data.GetValueOrDefault("visited"));
        node.RenderLayer = data.SafeGetInt("renderLayer", 1);
        node.FlipHorizontal = data.SafeGetBool("horizontalFlip", false);
        var templates = game.EntityTemplates;
        if (node.Type == NODE_TYPE_TIMEUP)
        {
            node.TimeBoost = node.Details == null ? null : templates?.getEntityTemplateByName(node.Details, true)?.GetComponent<TimeBoostComponent>();
            // A rune whose template or component is missing becomes an empty node, so it can still
            // be walked to and counts as empty. This runs before the early return below because it
            // needs only Details.
            if (node.TimeBoost == null) node.Type = NODE_TYPE_EMPTY;
        }
        // An encounter or chest without "data" keeps its type but has no MapEncounter or
        // TreasureChestLoot; TerrainChunk checks for those nulls.
        if (data.GetSubtree("data") is not { } nodeData) return node;
        node.Data = nodeData;
        if (node.IsEncounter) node.MapEncounter = MapEncounter.FromData(game, nodeData);
        if (node.Type == NODE_TYPE_TREASURE)
        {
            node.TreasureChestLoot = new TreasureChestLoot();
            node.TreasureChestLoot.loadFromServerObject(nodeData);
            node.TreasureChestLoot.MapNode = node;
        }
        // Loot is read whatever the node's type; on an encounter its grants supply the reward
        // callout's amount.
        if (nodeData.GetValueOrDefault("loot") is List<object?> loot)
        {
            node.Loot = new MapLoot();
            node.Loot.loadFromServerObject(loot);
        }
        node.HordeBonuses = nodeData.GetValueOrDefault("bonuses") as List<object?>;
        node.HordeNextBG = nodeData.GetValueOrDefault("nextBG") as string;
        if (node.Type == NODE_TYPE_NARRATIVE)
        {
            node.Narrative = node.Details == null ? null : templates?.getEntityTemplateByName(node.Details, true)?.GetComponent<NarrativeComponent>();
            if (node.Narrative == null) node.Type = NODE_TYPE_EMPTY;
        }
        return node;
    }
}
