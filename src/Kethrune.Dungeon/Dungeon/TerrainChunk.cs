using Kethrune.Rules;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Dungeon;

/// <summary>
/// Everything drawn for one board cell: its ground tile, the decorations placed on it, and the node extra that
/// shows what its walkable node holds. Pooled objects go back to the pool on clean-up.
/// </summary>
public sealed class TerrainChunk
{
    private readonly GameContext m_game;

    public TerrainChunk(GameContext game) => m_game = game;

    public const int DUNGEON_SCENE_MODE_NORMAL = 0;
    public const int DUNGEON_SCENE_MODE_MINIMAP = 1;

    public DungeonExplorerScene? Scene;
    public DungeonSpritePool? Pool;
    public GameObject? Container;
    public GameObject? Contents;
    public GameObject? Terrain;
    public GameObject? Extra;
    public GameObject? NodeExtra;
    public int mapMode;
    public int tileX, tileY;
    public int tileWidth = 245, tileHeight = 122;
    public Map? Map;
    public MapNode? Node;
    public bool IsSetPiece;
    public readonly List<GameObject> CheckedOutAssets = new();
    public readonly List<GameObject> Decorations = new();
    public Vector3 LowerPixelBounds, UpperPixelBounds;

    /// <summary>The cell's origin on the board; each half-product truncates toward zero on its own.</summary>
    public static Vector2 CellPosition(int tileX, int tileY, int tileWidth, int tileHeight) => new(
        tileWidth * tileX / 2 + tileWidth * tileY / 2 + 40,
        tileHeight * tileX / 2 - tileHeight * tileY / 2 - 20);

    /// <summary>Depth of a board position: lower on the board is nearer (more negative), then further right.</summary>
    public static float GetZFromXY(Vector3 pos, Vector3 lower, Vector3 upper)
    {
        float sx = lower.X < 0 ? -lower.X : 0f;
        float sy = lower.Y < 0 ? -lower.Y : 0f;
        float fx = (pos.X + sx - (lower.X + sx)) / (upper.X + sx + 1024f - (lower.X + sx));
        float fy = (pos.Y + sy - (lower.Y + sy)) / (upper.Y + sy + 1024f - (lower.Y + sy));
        return fx * -100f + (1f - fy) * -1000f;
    }

    public float DepthAt(float x, float y) => GetZFromXY(new Vector3(x, y, 0), LowerPixelBounds, UpperPixelBounds);

    // The cell's place on the board, in the token's terms: depths are taken there, never on the screen, where the
    // board stood wherever the token was when the cell was drawn.
    private Vector2 OnBoard => Contents is { } c ? new Vector2(c.Transform.LocalPosition.X, c.Transform.LocalPosition.Y) : Vector2.Zero;

    public void Render()
    {
        CheckedOutAssets.Clear();
        Contents = Container!.AddChild("Tile " + tileX + "," + tileY);
        var at = CellPosition(tileX, tileY, tileWidth, tileHeight);
        Contents.Transform.LocalPosition = new Vector3(at, 0);
        Node = Map!.getNodeAt(tileX, tileY);
        if (Node != null) Node.TerrainChunk = this;
        addTerrain();
        addExtra();
    }

    private GameObject? Take(string name)
    {
        var go = Pool?.CheckOut(name);
        if (go == null) return null;
        go.Transform.SetParent(Contents!.Transform);
        CheckedOutAssets.Add(go);
        return go;
    }

    private void addTerrain()
    {
        // Only cells with a walkable node stand on ground; the rest of the board is the dark of the crypt.
        if (Node == null) { addDecor(); return; }
        string prefix = AssetPart(Map!.IsoSet) is { Length: > 0 } set ? set + "_" : "";
        Terrain = Take(prefix + "all");
        if (Terrain != null) Terrain.Transform.LocalPosition = Vector3.Zero;
        if (Node.Type is not (MapNode.NODE_TYPE_START or MapNode.NODE_TYPE_END)) Place(Take("path_flagstone"), 0, 0, -Map.MAP_LAYER_PATH);
        if (Scene is TimedDungeonScene) AddGroundTap();
        addDecor();
    }

    // On a timed board any walkable tile can be tapped to walk there; the figures standing on it stay in front.
    private void AddGroundTap()
    {
        var tap = Contents!.AddChild("GroundTap");
        tap.Transform.LocalPosition = new Vector3(0, 0, 5);
        tap.AddComponent<Engine.BoxCollider2D>().Size = new Vector2(tileWidth * 0.55f, tileHeight * 0.6f);
        var button = tap.AddComponent<UI.GameButton>();
        button.targetObject = Scene!.gameObject;
        button.messageName = nameof(DungeonExplorerScene.onTerrainClicked);
        button.Data = Node;
        button.m_playClickSound = false;
        button.targetScale = 1;
    }

    /// <summary>The asset part of "package:asset"; nothing when there is no colon.</summary>
    public static string? AssetPart(string? reference)
    {
        if (reference == null) return null;
        int colon = reference.IndexOf(':');
        return colon < 0 ? null : reference[(colon + 1)..];
    }

    private void addDecor()
    {
        Decorations.Clear();
        var list = Map!.getDecorationsAt(tileX, tileY);
        if (list == null) return;
        foreach (var d in list)
        {
            if (d.IsSetPiece) IsSetPiece = true;
            int band = d.RenderLayer / 10;
            if (mapMode == DUNGEON_SCENE_MODE_MINIMAP && band != 0 && band != 2) continue;
            if (d.Details == "Narrative" || d.Details == null) continue;
            var go = Take(d.Details);
            if (go == null) continue;
            var sprite = go.GetComponent<SpriteRenderer>();
            if (sprite != null) sprite.FlipX = d.FlipHorizontal;
            var size = SizeOf(go);
            var offset = DecorationOffset(band, size);
            float z = -d.RenderLayer;
            if (band >= 4) z = DepthAt(offset.X + OnBoard.X, offset.Y + OnBoard.Y - size.Y / 2) - d.RenderLayer;
            if (band >= 5) z = -3000;
            go.Transform.LocalPosition = new Vector3(offset, z);
            // Path and ground pieces stay on the minimap; the rest fade.
            if (band != 0 && band != 2) Decorations.Add(go);
        }
    }

    /// <summary>
    /// Where a decoration stands in its cell: from high ground up, its drawn bounds' lower left corner at (−90, −40)
    /// of the cell's origin; ground and path pieces at the origin. The board's art is not trimmed, so a sprite's
    /// untrimmed size is its drawn size and adds nothing.
    /// </summary>
    public static Vector2 DecorationOffset(int band, Vector2 size) => band >= 3 ? size / 2 + new Vector2(-90, -40) : Vector2.Zero;

    /// <summary>Fades the decorations that leave the minimap; their buttons act only on the board.</summary>
    public void FadeDecorations(float alpha, bool normalMode)
    {
        foreach (var d in Decorations)
        {
            if (!d.IsAlive) continue;
            if (d.GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = new Color(1, 1, 1, alpha);
            if (d.GetComponent<GameButton>() is { } button) button.enabled = normalMode;
        }
        if (NodeExtra?.GetComponent<GameButton>() is { } extra && Node?.Type is MapNode.NODE_TYPE_TREASURE or MapNode.NODE_TYPE_ENCOUNTER) extra.enabled = normalMode;
    }

    private static Vector2 SizeOf(GameObject go)
    {
        var sprite = go.GetComponent<SpriteRenderer>();
        SpriteDef? def = null;
        if (sprite != null) go.Host.Sprites.Get(DungeonSpritePool.Collection)?.Sprites.TryGetValue(go.Name, out def);
        return def == null ? Vector2.Zero : new Vector2(def.Width, def.Height);
    }

    private void Place(GameObject? go, float x, float y, float bias)
    {
        if (go == null) return;
        go.Transform.LocalPosition = new Vector3(x, y, bias);
    }

    /// <summary>The board's art of a chest kind: each kind its own, the instant kinds as their kept kind.</summary>
    public static string ChestArt(string? chestType) => chestType switch
    {
        TreasureChestLoot.TREASURE_CHEST_TYPE_COIN_BAG => "chest_coinbag",
        TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST or TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST_INSTANT => "chest_rare",
        TreasureChestLoot.TREASURE_CHEST_TYPE_EVENT_CHEST => "chest_epic",
        _ => "chest_common",
    };

    private void addExtra()
    {
        if (Node == null) return;
        Extra = Contents!.AddChild("Extra");
        string? extra = null;
        float yOffset = 0, bias = 0;
        switch (Node.Type)
        {
            case MapNode.NODE_TYPE_ENCOUNTER or MapNode.NODE_TYPE_PVP_EVENT_ENCOUNTER when !Node.Visited:
                extra = "foe_marker"; bias = -30;
                addResident();
                break;
            case MapNode.NODE_TYPE_TREASURE when !Node.Visited && Node.TreasureChestLoot != null:
                extra = ChestArt(Node.TreasureChestLoot.ChestType); yOffset = 30; bias = -50;
                break;
            case MapNode.NODE_TYPE_TIMEUP when !Node.Visited:
                extra = "dungeon_hourglass_rune"; yOffset = 45; bias = -50;
                break;
            case MapNode.NODE_TYPE_EMPTY when !Node.Visited:
                // Nothing to see, but the cell can still be tapped to walk there.
                NodeExtra = Extra.AddChild("EmptyNode");
                Interactable(NodeExtra);
                return;
            case MapNode.NODE_TYPE_END:
                extra = "dungeon_rune_endpiece_02"; bias = -(Map.MAP_LAYER_PATH + 1);
                break;
            case MapNode.NODE_TYPE_NARRATIVE when !Node.Visited:
                // A story told by a figure shows the figure; one without a teller shows its stone.
                if (addNarrator()) return;
                extra = "story_stone"; yOffset = 40; bias = -50;
                break;
        }
        if (extra == null) return;
        NodeExtra = Pool?.CheckOut(extra);
        if (NodeExtra == null) return;
        NodeExtra.Transform.SetParent(Extra.Transform);
        CheckedOutAssets.Add(NodeExtra);
        // A pooled chest may come back mirrored by its last cell: set its facing either way.
        if (Node.Type == MapNode.NODE_TYPE_TREASURE && NodeExtra.GetComponent<SpriteRenderer>() is { } chest)
            chest.FlipX = Node.getExtraOrientation() > 0;
        var p = OnBoard;
        NodeExtra.Transform.LocalPosition = new Vector3(0, yOffset, bias + DepthAt(p.X, p.Y + yOffset));
        Interactable(NodeExtra);
    }

    private void Interactable(GameObject target)
    {
        if (Scene != null && Node != null) TerrainChunkInteractable.Attach(target, Scene.gameObject, nameof(DungeonExplorerScene.onTerrainInteractableClicked), Node);
    }

    /// <summary>The persistent effect on a boss's figure.</summary>
    public const string BOSS_FX = "e_persistent_boss_fx";
    public GameObject? RigPfx;
    /// <summary>The node's figure is drawn as a silhouette: another player's squad, not yet met.</summary>
    public bool BlackOutRigOnNode;

    /// <summary>The teller of a story node, made from the narrative's named character; false when it names none.</summary>
    private bool addNarrator()
    {
        string? npc = Node!.Narrative?.NpcName;
        if (string.IsNullOrEmpty(npc)) return false;
        var entity = m_game.EntityTemplates?.createEntityByName(npc, true);
        if (entity?.GetComponent<AnimationComponent>() is not { } look)
        {
            GameLog.debug("****************MISSING NPC FOR NODE::::: " + npc, "Dungeon");
            return true;
        }
        Resident = look;
        if (look.Character != null) onCharacterCreated(look);
        else look.createCharacter(DungeonExplorerScene.RigScale, -Node.getExtraOrientation(), onCharacterCreated);
        return true;
    }

    /// <summary>The foe standing on an encounter's node: the squad's first hero (or the named figure), facing the path.</summary>
    public AnimationComponent? Resident;
    public GameObject? skeleton;

    private void addResident()
    {
        var encounter = Node!.MapEncounter;
        if (encounter == null || encounter.PvP && !encounter.EventPvP) return;
        var entity = encounter.CharacterRigOnNode ?? encounter.Squad.Slots.FirstOrDefault()?.EntityInstance;
        if (entity == null && encounter.CharacterRigTemplate is { } template)
            entity = encounter.CharacterRigOnNode = m_game.EntityTemplates?.createEntityByName(template, true);
        Resident = entity?.GetComponent<AnimationComponent>();
        if (Resident != null && Node.Type == MapNode.NODE_TYPE_PVP_EVENT_ENCOUNTER) BlackOutRigOnNode = true;
        Resident?.createCharacter(DungeonExplorerScene.RigScale, -Node.getExtraOrientation(), onCharacterCreated);
    }

    public void onCharacterCreated(AnimationComponent anim)
    {
        skeleton = anim.AnimationContainer;
        if (skeleton == null) return;
        // The chunk was cleaned up while the rig loaded: its tile is let go at once, its objects at the frame's end.
        if (Extra == null || !Extra.IsAlive || Contents is not { IsAlive: true } tile) { skeleton.SetActive(false); return; }
        skeleton.Transform.SetParent(Extra.Transform);
        var p = OnBoard;
        skeleton.Transform.LocalPosition = new Vector3(0, 10, DepthAt(p.X, p.Y) - 35);
        if (Node?.MapEncounter?.IsBossFight == true && RigPfx == null) RigPfx = anim.attachPFX(BOSS_FX);
        if (Node?.MapEncounter is { } fight && Map?.GetLinkedEvent() is { } linked) SetupEncounterRewards(anim, Node, fight, linked);
        Interactable(skeleton);
        anim.playAnimation(anim.IdleState, true, true, (float)(GameRandom.Source.NextDouble() * 0.15));
        if (Node?.Type == MapNode.NODE_TYPE_NARRATIVE && Node.Narrative is { } story)
        {
            var at = OnBoard + new Vector2(story.npcXOffset, story.npcYOffset);
            skeleton.Transform.LocalPosition = new Vector3(story.npcXOffset, story.npcYOffset, DepthAt(at.X, at.Y) - 100);
        }
        if (Node?.MapEncounter is { } e && (e.Ambush || e.PvP && !e.EventPvP)) skeleton.SetActive(false);
        if (BlackOutRigOnNode) anim.Character?.Silhouette();
    }

    /// <summary>The event currency a foe's defeat brings, shown above its figure.</summary>
    public GameObject? RewardCalloutContainer;
    public GameTextMesh? RewardCalloutText;

    /// <summary>How high above the cell the callout stands: over the figure's head.</summary>
    public const float CALLOUT_HEIGHT = 215;

    /// <summary>
    /// Over a foe of an event run that pays in the event's currency: "+" and what the win brings, with the
    /// currency's icon.
    /// </summary>
    public void SetupEncounterRewards(AnimationComponent anim, MapNode node, MapEncounter? enc, IEventTemplate? ec)
    {
        if (enc == null || ec == null || node.Loot == null || Extra == null || RewardCalloutContainer != null) return;
        if (!(ec.EventType is "bounty" or "pvp" or "guild" || ec.EventSubType == "portal")) return;
        var grant = node.Loot.Grants.FirstOrDefault(g => g.EntityTemplateId == ec.EventCurrencyId);
        if (grant == null) return;
        var player = m_game.Player;
        double streak = ec.EventType == "pvp"
            ? m_game.GameTuningManager?.GetPVPEventMultiplierForStreak((int)(player?.GetCounterValue("eventPvpWinStreak") ?? 0)) ?? 0
            : 0;
        double amount = CalloutAmount(grant.Quantity, streak, player?.GetEventBonusMultiplier(ec) ?? 1);
        // The callout hangs on the cell rather than on the figure, which goes back to its owner when the foe falls.
        RewardCalloutContainer = Extra.AddChild("rewardsContainer");
        var p = OnBoard;
        RewardCalloutContainer.Transform.LocalPosition = new Vector3(-50 * 0.1f, CALLOUT_HEIGHT, DepthAt(p.X, p.Y) - 100);
        string text = "+" + amount.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        RewardCalloutText = UIFactory.Text(RewardCalloutContainer, "Flavored1-30", new Vector3(-18, 0, -1), 30, "", 0, 0, 1, bold: true);
        UIFactory.SetText(RewardCalloutText, text);
        float width = text.Length * 17;
        OnRewardIconFetched(Kethrune.Dungeon.Hud.DungeonHudArt.ResourceIcon(RewardCalloutContainer, "Icon", ec.EventCurrencyId, new Vector3(width / 2 + 6, 2, -1), 40).gameObject);
    }

    /// <summary>The currency a win pays: the node's grant times the streak's and the squad's multipliers, rounded down.</summary>
    public static double CalloutAmount(double quantity, double streakMultiplier, double bonusMultiplier) =>
        Math.Floor(quantity * (streakMultiplier + bonusMultiplier));

    public void OnRewardIconFetched(GameObject? icon)
    {
        if (icon == null) return;
        if (RewardCalloutContainer is not { IsAlive: true } || RewardCalloutText == null) { icon.Destroy(); return; }
        icon.SetActive(true);
    }

    /// <summary>The token landed on the node: a chest opens and a time rune goes.</summary>
    public void OnVisit()
    {
        if (Node?.Type is MapNode.NODE_TYPE_TREASURE or MapNode.NODE_TYPE_TIMEUP or MapNode.NODE_TYPE_NARRATIVE or MapNode.NODE_TYPE_EMPTY) NodeExtra?.SetActive(false);
    }

    /// <summary>The token leaves the node: a story's teller fades away.</summary>
    public void OnLeave()
    {
        if (Node?.Type == MapNode.NODE_TYPE_NARRATIVE && skeleton != null) FadeNpc();
    }

    public void FadeNpc()
    {
        GameLog.debug("Fading", "Dungeon");
        var rig = Resident?.Character;
        if (skeleton == null || rig == null) return;
        Tween.Value(skeleton, 1f, 0f, 0.5f, v => rig.updateCharAlpha(v)).OnComplete(rig.alphaTweenComplete);
        Scene?.SetTimeout(1.25f, ClearNpc);
    }

    /// <summary>The token beat the foe on the node, or the story's teller has faded.</summary>
    public void ClearNpc()
    {
        if (Node?.IsEncounter == true) NodeExtra?.SetActive(false);
        RewardCalloutContainer?.Destroy();
        RewardCalloutContainer = null;
        RewardCalloutText = null;
        RigPfx?.Destroy();
        RigPfx = null;
        ReleaseResident();
    }

    private void ReleaseResident()
    {
        if (skeleton != null && Resident != null)
        {
            if (skeleton.IsAlive && skeleton.GetComponent<TerrainChunkInteractable>() is { } tap) skeleton.RemoveComponent(tap);
            Resident.ClearCharacterRig();
        }
        skeleton = null;
        Resident = null;
    }

    public void CleanUp()
    {
        foreach (var go in CheckedOutAssets)
        {
            // Pooled objects go back bare: the next cell to take one gives it its own tap target.
            if (go.GetComponent<TerrainChunkInteractable>() is { } tap) go.RemoveComponent(tap);
            if (go.GetComponent<GameButton>() is { } button) go.RemoveComponent(button);
            if (go.GetComponent<BoxCollider2D>() is { } box) go.RemoveComponent(box);
            if (go.GetComponent<SpriteRenderer>() is { } faded) faded.Color = Color.White;
            if (!(Pool?.Return(go) ?? false)) go.Destroy();
        }
        CheckedOutAssets.Clear();
        Decorations.Clear();
        if (Node != null && Node.TerrainChunk == this) Node.TerrainChunk = null;
        RigPfx?.Destroy();
        RigPfx = null;
        RewardCalloutContainer?.Destroy();
        RewardCalloutContainer = null;
        RewardCalloutText = null;
        ReleaseResident();
        Contents?.Destroy();
        Contents = null;
    }
}
