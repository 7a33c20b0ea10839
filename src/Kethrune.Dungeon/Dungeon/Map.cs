using Kethrune.Heroes;
using Kethrune.Content;
using Kethrune.Rules;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.Dungeon;

/// <summary>
/// A dungeon run as the board reads it: its nodes and decorations on an integer grid, indexed by position, each
/// walkable node linked to its neighbours, and the run's counters.
/// </summary>
public sealed class Map
{
    private readonly GameContext m_game;

    public Map(GameContext game) => m_game = game;

    public const int MAP_LAYER_POINT_OF_INTEREST = 99;
    public const int MAP_LAYER_TILE = 0;
    public const int MAP_LAYER_LOW_GROUND = 10;
    public const int MAP_LAYER_PATH = 20;
    public const int MAP_LAYER_HIGH_GROUND = 30;
    public const int MAP_LAYER_DECO = 40;
    public const int MAP_LAYER_SKY = 50;

    private const string Section = "Map";

    public string MapName = "";
    public string? MissionName;
    public string? MapType;
    /// <summary>The template's tile set, "package:asset".</summary>
    public string? IsoSet;
    public double GeneratedOn;
    public double TimeLeft = -1;
    /// <summary>The full time of a timed map, in seconds.</summary>
    public double DungeonDuration;
    /// <summary>Counters set back to 0 after the run's end screen (the template's "ResetCounters").</summary>
    public List<string> ResetCounters = new();
    public List<MapNode> Nodes = new();
    public List<MapNode> Decorations = new();
    public List<string> CapturedEnemies = new();
    /// <summary>The stored records of the foes captured in this run, by entity id, as the server keeps them.</summary>
    public Dictionary<string, Dictionary<string, object?>> SurrenderedEnemies = new(StringComparer.Ordinal);
    public List<string> PendingVisitedNodes = new();
    public List<TreasureChestLoot> CollectedLoot = new();
    public List<Grant> PotentialLoot = new();
    public MapNode? StartNode, BossNode, EndNode;
    public int PlayerPositionX, PlayerPositionY;
    public Dictionary<string, int> EncounterHistory = new(StringComparer.Ordinal);
    /// <summary>The seed the server dealt the run; each of its battles is fought from a seed worked out of it.</summary>
    public int? RunSeed;
    public Dictionary<int, Dictionary<int, List<MapNode>>> DecorationIndex = new();
    public Dictionary<string, double> CollectedResources = new(StringComparer.Ordinal);
    public Dictionary<int, Dictionary<int, MapNode>> PositionIndex = new();
    public List<GameObject> EncounterUnits = new();
    public List<MapNode> SetPieces = new();
    public bool DefeatedBoss;
    /// <summary>The stored run this board was read from, when it came from the player's state.</summary>
    public MapRunRecord? Record;

    public bool IsFreeroam => MapType == MapTemplateFacts.FREEROAM;
    public bool IsEnergyFree => MapType == MapTemplateFacts.ENERGYFREE;

    /// <summary>The asset name of the map: the two tutorial maps are spelt differently in their packages.</summary>
    public string MapBundleName => BundleNameOf(MapName);

    public static string BundleNameOf(string mapName) => mapName.ToUpperInvariant() switch
    {
        "E_MAP_FTUE_1" => "e_map_FTUE_1",
        "E_MAP_FTUE_CAPTURE_TUTORIAL" => "e_map_FTUE_capture_tutorial",
        _ => mapName,
    };

    /// <summary>The two first-time maps, whichever spelling the caller has.</summary>
    public static bool IsTutorialMap(string? mapName) =>
        mapName != null && (string.Equals(mapName, "e_map_ftue_1", StringComparison.OrdinalIgnoreCase)
                            || string.Equals(mapName, "e_map_FTUE_capture_tutorial", StringComparison.OrdinalIgnoreCase));

    public int NumActiveEncounters => Nodes.Count(n => n.Type == MapNode.NODE_TYPE_ENCOUNTER && !n.Visited);

    /// <summary>Reads a "map" object; null (logged) when it lacks what a board needs.</summary>
    public static Map? loadFromServerObject(GameContext game, Dictionary<string, object?>? data)
    {
        if (data?.GetValueOrDefault("mapName") is not string name || name.Length == 0)
        {
            GameLog.error("The map has no name; no board is built", Section);
            return null;
        }
        if (data.GetValueOrDefault("nodes") is not List<object?> nodes)
        {
            GameLog.error("The map " + name + " has no node list; no board is built", Section);
            return null;
        }
        var map = new Map(game) { MapName = name, GeneratedOn = JsonValues.ToDouble(data.GetValueOrDefault("generatedOn")) };
        var template = (game.EntityTemplates?.PackageTemplates.GetValueOrDefault(name)?.GetValueOrDefault("components")
            as Dictionary<string, object?>)?.GetValueOrDefault("Map") as Dictionary<string, object?>;
        map.MapType = template?.GetValueOrDefault("MapType") as string;
        map.MissionName = JsonValues.Text(template?.GetValueOrDefault("MissionName"));
        map.IsoSet = template?.GetValueOrDefault("IsoSet") as string;
        map.DungeonDuration = JsonValues.ToDouble(template?.GetValueOrDefault("DungeonDuration"));
        if (template != null) map.ResetCounters = Content.MapComponent.FromData(name, template).ResetCounters.ToList();
        if (map.IsFreeroam)
            map.TimeLeft = data.TryGetValue("timeLeft", out var left) && left != null ? JsonValues.ToDouble(left) : JsonValues.ToDouble(template?.GetValueOrDefault("DungeonDuration"));

        if (data.GetSubtree("collectedResources") is { } resources)
            foreach (var (k, v) in resources) map.CollectedResources[k] = JsonValues.ToDouble(v);
        if (data.GetSubtree("encounterHistory") is { } history)
            foreach (var (k, v) in history) map.EncounterHistory[k] = JsonValues.ToInt(v);
        if (data.GetValueOrDefault("runSeed") is long or int or double) map.RunSeed = JsonValues.ToInt(data["runSeed"]);
        map.PlayerPositionX = JsonValues.ToInt(data.GetValueOrDefault("playerPositionX"));
        map.PlayerPositionY = JsonValues.ToInt(data.GetValueOrDefault("playerPositionY"));
        if (data.GetValueOrDefault("collectedLoot") is List<object?> chests)
            foreach (var c in chests.OfType<Dictionary<string, object?>>())
            {
                var chest = new TreasureChestLoot();
                chest.loadFromServerObject(c);
                map.CollectedLoot.Add(chest);
            }
        foreach (var n in nodes.OfType<Dictionary<string, object?>>())
        {
            var node = MapNode.loadFromServerObject(game, n);
            map.Nodes.Add(node);
            if (node.TreasureChestLoot?.Grants is { Count: > 0 } grants) map.PotentialLoot.AddRange(grants);
            if (node.MapEncounter?.IsBossFight == true) map.BossNode = node;
        }
        if (data.GetValueOrDefault("decorations") is List<object?> decorations)
            foreach (var d in decorations.OfType<Dictionary<string, object?>>()) map.Decorations.Add(MapNode.loadFromServerObject(game, d));
        map.DefeatedBoss = JsonValues.ToBool(data.GetValueOrDefault("defeatedBoss"));
        if (data.GetSubtree("surrenderedEnemies") is { } surrendered)
            foreach (var (id, record) in surrendered)
                if (record is Dictionary<string, object?> r) map.SurrenderedEnemies[id] = r;
        if (data.GetValueOrDefault("capturedEnemies") is List<object?> captured)
            map.CapturedEnemies.AddRange(captured.OfType<string>());
        map.generateIndicies();
        return map;
    }

    /// <summary>Builds both indices; once per map, as the neighbour lists are appended to.</summary>
    public void generateIndicies()
    {
        generateNodeIndex();
        generateDecorIndex();
    }

    private void generateNodeIndex()
    {
        EncounterUnits = new List<GameObject>();
        PositionIndex = new Dictionary<int, Dictionary<int, MapNode>>();
        foreach (var node in Nodes)
        {
            if (node.Type == MapNode.NODE_TYPE_ENCOUNTER && node.MapEncounter != null)
                foreach (var slot in node.MapEncounter.Squad.Slots)
                    if (slot.EntityInstance is { } hero) EncounterUnits.Add(hero);
            if (node.Type == MapNode.NODE_TYPE_START) StartNode = node;
            else if (node.Type == MapNode.NODE_TYPE_END) EndNode = node;
            if (!PositionIndex.TryGetValue(node.XPosition, out var column)) PositionIndex[node.XPosition] = column = new Dictionary<int, MapNode>();
            column[node.YPosition] = node;
        }
        foreach (var node in Nodes)
        {
            int x = node.XPosition, y = node.YPosition;
            AddNeighbor(node, x, y + 1);
            AddNeighbor(node, x, y - 1);
            AddNeighbor(node, x + 1, y);
            AddNeighbor(node, x - 1, y);
            if (!IsFreeroam) continue;
            AddNeighbor(node, x - 1, y + 1);
            AddNeighbor(node, x - 1, y - 1);
            AddNeighbor(node, x + 1, y + 1);
            AddNeighbor(node, x + 1, y - 1);
        }
        if (StartNode != null) SetPathFoward(null, StartNode);
    }

    private void AddNeighbor(MapNode node, int x, int y)
    {
        if (getNodeAt(x, y) is { } n) node.Neighbors.Add(n);
    }

    private void generateDecorIndex()
    {
        DecorationIndex = new Dictionary<int, Dictionary<int, List<MapNode>>>();
        foreach (var d in Decorations)
        {
            if (d.Type == MapNode.NODE_TYPE_START) StartNode = d;
            else if (d.Type == MapNode.NODE_TYPE_END) EndNode = d;
            if (!DecorationIndex.TryGetValue(d.XPosition, out var column)) DecorationIndex[d.XPosition] = column = new Dictionary<int, List<MapNode>>();
            if (!column.TryGetValue(d.YPosition, out var list)) column[d.YPosition] = list = new List<MapNode>();
            list.Add(d);
            if (d.IsSetPiece) SetPieces.Add(d);
        }
    }

    // The forward path only orients the pieces on the board. A forced step is always preferred.
    private void SetPathFoward(MapNode? previous, MapNode node)
    {
        node.Marked = true;
        if (node == EndNode) return;
        foreach (var n in node.Neighbors)
            if (!n.Marked && n != previous && n.Type == MapNode.NODE_TYPE_JOIN)
            {
                node.PathForward = n;
                SetPathFoward(node, n);
                return;
            }
        MapNode? main = null;
        List<MapNode>? others = null;
        foreach (var n in node.Neighbors)
        {
            if (n.Marked || n == previous) continue;
            if (main == null) main = n;
            else if (n != main) (others ??= new List<MapNode>()).Add(n);
        }
        if (main != null)
        {
            node.PathForward = main;
            SetPathFoward(node, main);
        }
        if (others != null)
            foreach (var n in others) SetPathFoward(node, n);
    }

    public MapNode? getNodeAt(int x, int y) =>
        PositionIndex.TryGetValue(x, out var column) && column.TryGetValue(y, out var node) ? node : null;

    public bool hasNodeAt(int x, int y) => getNodeAt(x, y) != null;

    public List<MapNode>? getDecorationsAt(int x, int y) =>
        DecorationIndex.TryGetValue(x, out var column) && column.TryGetValue(y, out var list) ? list : null;

    public int GetEncounterCount(MapNode node) => EncounterHistory.GetValueOrDefault(node.Key);

    /// <summary>Counts a battle begun on the node and tells the server, after the walk there: a battle begins where the run stands.</summary>
    public void RecordEncounterBegin(MapNode node, bool isMapPvp)
    {
        TryFlushPendingMapNodes();
        EncounterHistory[node.Key] = GetEncounterCount(node) + 1;
        m_game.TransactionManager?.addTransaction(
            new RecordEncounterBeginTransaction(node.XPosition, node.YPosition, node.MapEncounter?.EncounterId!, isMapPvp));
    }

    /// <summary>
    /// A short mission code as a mission id: "m" and a number from 1 to 99 gives "e_mission_" and the number, a code
    /// not beginning with "m" is put after "e_mission_", any other "m" code gives "e_mission_" alone.
    /// </summary>
    public static string MissionAbbrToName(string abbrv)
    {
        const string prefix = "e_mission_";
        if (!abbrv.StartsWith('m')) return prefix + abbrv;
        string digits = abbrv[1..];
        bool number = digits.Length is 1 or 2 && digits[0] != '0' && digits.All(char.IsAsciiDigit);
        return number ? prefix + digits : prefix;
    }

    public void TrackCollectedResource(string resource, double amount) =>
        CollectedResources[resource] = CollectedResources.GetValueOrDefault(resource) + amount;

    public double GetTrackedResource(string resource) => CollectedResources.GetValueOrDefault(resource);

    /// <summary>
    /// A won run's end pays its guild resources straight to the guild's stock, never through a fight or a chest:
    /// they are counted among the run's finds here, once, before the run tells the guild what it found.
    /// </summary>
    public void TallyGuildFinds(IEnumerable<Grant>? completionGrants)
    {
        foreach (var g in completionGrants ?? [])
            if (g.GrantType == RewardManager.GUILD_RESOURCE_GRANT && g.EntityTemplateId is { Length: > 0 } id && g.Quantity > 0)
                TrackCollectedResource(id, g.Quantity);
    }

    /// <summary>The resource whose finds a run tells the player's guild about.</summary>
    public const string BRAGGED_RESOURCE = "e_resource_portalglyph";

    /// <summary>The run's finds worth telling the guild about, in guild chat; nothing outside a guild or with chat off.</summary>
    public void BragAboutResources()
    {
        if (!GameConstants.ENABLE_CHAT || m_game.Player?.Guild == null || CollectedResources.Count == 0) return;
        BragAboutResource(BRAGGED_RESOURCE);
    }

    /// <summary>Tells the guild how much of a resource the run found; the text sent, or null when nothing was.</summary>
    public string? BragAboutResource(string resourceName)
    {
        int quantity = (int)Math.Truncate(GetTrackedResource(resourceName));
        string? screenName = m_game.Authentication.ScreenName;
        if (quantity < 1 || m_game.Player?.Guild == null || string.IsNullOrEmpty(screenName)) return null;
        string text = QZ.LocWithParams("chat_brag_resource_found", "General", new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["screenName"] = screenName,
            ["resourceName"] = QZ.Loc("entity_" + resourceName + "_MarketName", "MarketItems"),
            ["quantity"] = quantity.ToString("N0", LocalFormat.Current),
        });
        m_game.Get<Contracts.IChat>().SendSystemMessage("Alliance", text);
        return text;
    }

    /// <summary>
    /// Whole seconds more on the run's countdown (a countdown not yet kept starts from the run's making), and the
    /// server asked for its own figure, which <paramref name="serverTimeLeft"/> receives.
    /// </summary>
    public ReportTimeUpTransaction AddBonusTime(double bonusTime, Action<double?>? serverTimeLeft = null)
    {
        var call = new ReportTimeUpTransaction(Math.Clamp(bonusTime, 0, ReportTimeUpTransaction.MAX_SECONDS));
        if (m_game.Player is { } player)
        {
            if (player.GetTicker(MapName) < 0) player.AddTicker(MapName, GeneratedOn);
            player.Tickers[MapName] = player.GetTicker(MapName) + bonusTime * 1000.0;
        }
        call.SuccessCallback = _ => serverTimeLeft?.Invoke(call.TimeLeft);
        if (m_game.TransactionManager is { } tm) tm.addTransaction(call);
        else GameLog.error("No write channel for the run's bonus time", "Map");
        return call;
    }

    private IEventTemplate? m_linkedEvent;
    private bool m_linkedEventKnown;

    /// <summary>The player's primary or secondary event whose mission this run is, or null; looked up once.</summary>
    public IEventTemplate? GetLinkedEvent()
    {
        if (m_linkedEventKnown) return m_linkedEvent;
        if (m_game.Player is not { } player) return null;
        m_linkedEventKnown = true;
        foreach (var ev in new[] { player.PrimaryEvent, player.SecondaryEvent })
            if (ev != null && ev.IsEventMission(MissionName)) return m_linkedEvent = ev;
        return null;
    }

    private Dictionary<string, object?>? m_prefetchedLoot;
    private bool hasFetchedLoot;

    /// <summary>
    /// Chest reward icons made ahead, by icon name: kept on the stored run when there is one, where the treasure
    /// screens look for them.
    /// </summary>
    public Dictionary<string, object?> PrefetchedLoot => Record?.PrefetchedLoot ?? (m_prefetchedLoot ??= new(StringComparer.Ordinal));

    /// <summary>The icon a chest screen shows for a grant: the large one when set, else the default.</summary>
    public static string? LootIconName(EntityTemplateManager? templates, Grant grant)
    {
        string? id = grant.GetEntityTemplateId() ?? grant.EntityTemplateId;
        var icon = id == null ? null : templates?.getEntityTemplateByName(id, true)?.GetComponent<IconComponent>();
        return !string.IsNullOrEmpty(icon?.Large) ? icon.Large : icon?.Default;
    }

    /// <summary>Makes the icons of the run's chest rewards that live in asset packages ahead, one per grant.</summary>
    public void PreFetchBundledLoot()
    {
        if (hasFetchedLoot) return;
        hasFetchedLoot = true;
        var cache = m_game.ResourceCache;
        foreach (var grant in PotentialLoot)
        {
            string? name = LootIconName(m_game.EntityTemplates, grant);
            if (string.IsNullOrEmpty(name) || !name.Contains(':') || DrawnFromSprites(name)) continue;
            if (PrefetchedLoot.GetValueOrDefault(name) is not Stack<GameObject> stack)
                PrefetchedLoot[name] = stack = new Stack<GameObject>();
            GameLog.warn("Loading Prefetch Loot:" + name, Section);
            cache?.FetchIconComponentAsset(name, null, made =>
            {
                if (made == null) return;
                made.SetActive(false);
                stack.Push(made);
            });
        }
    }

    /// <summary>
    /// An icon the screens draw straight from a sprite set (the shared icons, or any set already loaded): there is
    /// nothing to make ahead, and its package holds no object of that name.
    /// </summary>
    public static bool DrawnFromSprites(string name)
    {
        int colon = name.IndexOf(':');
        string set = name[..colon];
        if (set == Kethrune.UI.WidgetArt.Icons) return true;
        return EngineHost.CurrentOrNull is { } host && host.Sprites.ContainsSprite(set, name[(colon + 1)..]);
    }

    /// <summary>Takes one icon made ahead under that name, or null when none is left.</summary>
    public static GameObject? TakePrefetchedLoot(Dictionary<string, object?>? prefetched, string? name)
    {
        if (name == null || prefetched?.GetValueOrDefault(name) is not Stack<GameObject> stack) return null;
        while (stack.TryPop(out var go))
            if (go.IsAlive) return go;
        return null;
    }

    /// <summary>
    /// Destroys the icons made ahead. The board fetches them again when it is shown next, so a run that went into
    /// a battle still has them for its end.
    /// </summary>
    public void FlushAllLoadedCharacters()
    {
        foreach (var entry in PrefetchedLoot.Values)
            if (entry is Stack<GameObject> stack)
                while (stack.TryPop(out var go)) if (go.IsAlive) go.Destroy();
        PrefetchedLoot.Clear();
        hasFetchedLoot = false;
    }

    /// <summary>Reports the nodes walked before a battle; nothing is sent for none.</summary>
    public void TryFlushPendingMapNodes()
    {
        if (PendingVisitedNodes.Count == 0) return;
        m_game.TransactionManager?.addTransaction(new MapMoveTransaction(PendingVisitedNodes.Cast<object?>().ToList()));
        PendingVisitedNodes.Clear();
    }

    /// <summary>
    /// The stored record of a captured foe: the one the server sent, else the card of that id in one of the run's
    /// battles (a capture made since the run was loaded). Null for an id no battle of the run had.
    /// </summary>
    public Dictionary<string, object?>? SurrenderedRecord(string id)
    {
        if (SurrenderedEnemies.TryGetValue(id, out var known)) return known;
        foreach (var node in Nodes)
        {
            if (node.Type != MapNode.NODE_TYPE_ENCOUNTER || node.Data?.GetSubtree("squad")?.GetValueOrDefault("cards") is not List<object?> cards) continue;
            foreach (var card in cards.OfType<Dictionary<string, object?>>())
                if (card.GetValueOrDefault("id") as string == id)
                    return SurrenderedEnemies[id] = card;
        }
        return null;
    }

    /// <summary>
    /// Puts the run's captured foes on the roster's bench, once each, at the end of a won run; the server grants the
    /// same heroes, under the same ids, from its own record of the battles. Ids no battle had are skipped.
    /// </summary>
    public List<GameObject> AddCapturedEnemies(Deck deck)
    {
        var added = new List<GameObject>();
        foreach (var id in CapturedEnemies.Distinct(StringComparer.Ordinal))
        {
            if (deck.FindCard(id) != null) continue;
            if (SurrenderedRecord(id) is not { } record)
            {
                GameLog.warn("The captured foe " + id + " was in no battle of " + MapName + "; skipped", Section);
                continue;
            }
            // A fresh card: the foe's own entity is still drawn on the board.
            if (Kethrune.Heroes.HeroCardLoader.Build(new Dictionary<string, object?>(record, StringComparer.Ordinal)) is not { } hero) continue;
            string template = hero.GetEntityTemplateId() ?? "";
            m_game.Get<IAnalytics>().Count("CardGrant.Capture", template);
            m_game.Player?.RecordCardCaptured(template);
            if (deck.BenchGO != null) hero.SetParent(deck.BenchGO);
            deck.AddToBench(hero);
            added.Add(hero);
        }
        return added;
    }

    /// <summary>Time left on a timed run's countdown; null for a run without one.</summary>
    public TimeSpan? CountdownTimeLeft => Record?.CountdownTimeLeft;
}
