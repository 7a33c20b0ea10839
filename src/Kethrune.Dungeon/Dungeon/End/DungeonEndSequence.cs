using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Dungeon.End;

/// <summary>
/// A won run's end: reports "completeMap", gives the map's completion grants with the coin bonuses, counts the
/// completion, works out the missions it completed and unlocked, announces it and opens the rewards popup; the
/// popup's last press leads back to the world map, unless the end-of-dungeon trigger takes over.
/// </summary>
public sealed class DungeonEndSequence : Behaviour
{
    private readonly GameContext m_game;

    public DungeonEndSequence(GameContext game) => m_game = game;

    public const string OBJECT_NAME = "DungeonEndSequence";
    public const string MUSIC = "QZ Victory Stinger v2";
    public const string REWARDS_TRIGGER = "e_triggerevents_end_dungeon_rewards";
    public const string END_TRIGGER = "e_triggerevents_end_dungeon";
    private const string Section = "DungeonEnd";

    public GameObject? FinishTarget;
    public string FinishMessage = "";
    public readonly Dictionary<string, RewardGrantLineItem> Rewards = new(StringComparer.Ordinal);
    public bool MissionComplete, WasMissionAlreadyComplete, WasMapAlreadyComplete;
    public string? MissionName;
    public List<string> NewlyUnlockedMissions = new();
    public DungeonEndPopup? EndSequencePopup;
    public Dictionary<string, double> MapEndRewards = new(StringComparer.Ordinal);
    public BaseScene? controller;
    /// <summary>Every chest grant given at this end, whichever piece showed it.</summary>
    public readonly ChestLedger Ledger = new();
    public string MapName { get; private set; } = "";
    /// <summary>What the world map was handed at the last clean-up.</summary>
    public WorldMapHandOver? LastHandOver { get; private set; }

    /// <summary>Creates the sequence's object under the scene, with the scene as its controller.</summary>
    public static DungeonEndSequence Create(GameContext game, BaseScene scene)
    {
        var go = scene.gameObject.AddChild(OBJECT_NAME);
        var es = go.AddComponent(new DungeonEndSequence(game));
        es.controller = scene;
        return es;
    }

    public void startSequence(GameObject finishTarget, string finishMessage)
    {
        FinishTarget = finishTarget;
        FinishMessage = finishMessage;
        m_game.SoundManager?.AddBackgroundMusic(MUSIC, loop: false, fadeInSeconds: 0.25f);
        m_game.TransactionManager?.addTransaction(new MapCompleteTransaction());
        var player = m_game.Player;
        var map = MapManager.Of(m_game).CurrentMap;
        MapName = map?.MapName ?? player?.CurrentMap?.MapName ?? "";
        if (player == null)
        {
            GameLog.error("No player to finish " + MapName + " for", Section);
            return;
        }
        m_game.Get<IAchievementManager>().UpdateAchievementProgress("dungeon_complete", 1, 0);

        var rules = MapRules.Of(m_game.EntityTemplates, MapName);
        MissionName = rules?.MissionName ?? player.CurrentMap?.MissionName;
        var before = player.UnlockedMissions().Select(m => m.TemplateId).ToList();
        double m0 = MissionName == null ? 0 : player.GetCounterValue(MissionName + "_complete");
        WasMissionAlreadyComplete = m0 > 0;
        WasMapAlreadyComplete = player.GetCounterValue(MapName + "_complete") > 0;
        player.incrementCounter(MapName + "_complete");

        var vip = m_game.Get<IVipManager>();
        double vipGold = vip.IsVipActive && vip is VipManager v && v.LevelCount > 0 ? v.GetValueForField("goldBonus") : 0;
        MapEndRewards = CompletionRewards.Apply(rules?.Grants ?? new List<Grant>(), player.GetGoldDiggerBonus(), vip.IsVipActive, vipGold,
            m_game.Deck?.CommanderLevel ?? 1, (id, amount) => player.GrantResource(id, amount), g => g.DoGrant(CompletionRewards.CONTEXT));
        trackSlotUnlockOnMissionEnd(rules);

        if (MissionName != null && player.GetCounterValue(MissionName + "_complete") > 0 && m0 < 1)
        {
            MissionComplete = true;
            var stats = m_game.Get<IAnalytics>();
            stats.Count("MissionBeat." + MissionName);
            stats.Count("MissionBeat.Complete", MissionName);
            NewlyUnlockedMissions = player.UnlockedMissions().Select(m => m.TemplateId).Where(n => !before.Contains(n)).ToList();
        }
        // The run's captures join the roster now, as they do on the server with "completeMap".
        if (MapManager.Of(m_game).CurrentMap is { } run && m_game.Deck is { } deck) run.AddCapturedEnemies(deck);
        if (controller is DungeonExplorerScene des) des.HideHud();
        m_game.Get<IHud>().SetEnabled(true);
        m_game.CrossSceneState.MapNodePlayerOn = null;
        MarqueeTextBehavior.Show(DungeonTexts.Get("shout_text_area_complete"));
        this.SetTimeout(1.5f, showDungeonComplete);
    }

    /// <summary>
    /// The end of a lost skirmish run, over the battle: the horde map's completion rewards are granted and shown,
    /// with no completion report, counters or missions; the popup's confirmation calls the finish message.
    /// </summary>
    public void startHordeSequence(GameObject finishTarget, string finishMessage, string mapName, string? missionName, int wavesWon)
    {
        FinishTarget = finishTarget;
        FinishMessage = finishMessage;
        MapName = mapName;
        WasMapAlreadyComplete = false;
        MissionComplete = true;
        WasMissionAlreadyComplete = false;
        MissionName = missionName;
        MapEndRewards = new Dictionary<string, double>(StringComparer.Ordinal);
        int level = m_game.Deck?.CommanderLevel ?? 1;
        // A run that won no wave has earned nothing: the server pays the completion only after one.
        var grants = wavesWon > 0 ? MapRules.Of(m_game.EntityTemplates, MapName)?.Grants ?? new List<Grant>() : new List<Grant>();
        foreach (var g in grants)
        {
            g.DoGrant(CompletionRewards.CONTEXT);
            if (g.GrantType == "ResourceGrant" && g.EntityTemplateId != null)
                MapEndRewards[g.EntityTemplateId] = MapEndRewards.GetValueOrDefault(g.EntityTemplateId) + g.Quantity * (g.LevelScale ? level : 1);
        }
        m_game.Get<IHud>().SetEnabled(true);
        m_game.CrossSceneState.MapNodePlayerOn = null;
        ShowEndSequence();
    }

    /// <summary>Squad-slot analytics: the map whose completion unlocks the next squad slot counts it.</summary>
    public void trackSlotUnlockOnMissionEnd(MapRules? rules)
    {
        if (rules == null || m_game.Player is not { } player) return;
        int p = (int)player.GetResourceValue("e_resource_squad_capacity") + 1;
        var costs = m_game.EntityTemplates?.PackageTemplates.GetValueOrDefault("e_resource_squad_capacity")?.GetValueOrDefault("components")
            as Dictionary<string, object?>;
        var entry = ((costs?.GetValueOrDefault("ArmorySlotCosts") as Dictionary<string, object?>)?.GetValueOrDefault("SlotCosts") as Dictionary<string, object?>)
            ?.GetValueOrDefault(p.ToString(System.Globalization.CultureInfo.InvariantCulture)) as Dictionary<string, object?>;
        if (entry?.GetValueOrDefault("MissionRequirements") is not List<object?> reqs) return;
        foreach (var r in reqs.OfType<Dictionary<string, object?>>())
        {
            if (r.GetValueOrDefault("Type") as string != Requirement.COUNTER_REQUIREMENT) continue;
            if (r.GetValueOrDefault("CounterName") as string != rules.MapName + "_completed") continue;
            m_game.Get<IAnalytics>().Count("SquadSlot." + p + (p == 4 ? "" : ".") + "Unlock.Mission");
            return;
        }
    }

    public void showDungeonComplete()
    {
        Tutorial.Process(REWARDS_TRIGGER, new Dictionary<string, object?> { ["dungeon_id"] = MapName }, warnMissing: false);
        // A story the trigger opened is read first; the rewards follow when it closes.
        var story = PopupManager.Instance.OpenPopups.LastOrDefault(p => p.PopupName == ScreenNames.NarrativePopup);
        if (story != null) story.OnPopupClosed += ShowEndSequence;
        else ShowEndSequence();
    }

    public void ShowEndSequence()
    {
        if (!IsAlive) return;
        var popup = DungeonEndPopup.Of(m_game);
        popup.DES = this;
        popup.DungeonEndRewards = MapEndRewards;
        EndSequencePopup = popup;
        popup.gameObject.SetActive(true);
        popup.Show();
    }

    /// <summary>The popup's finish for ordinary maps: back to the world map behind the doors.</summary>
    public void Cleanup() => Cleanup(false);

    public void Cleanup(bool openShop)
    {
        Doors.CloseThen(() =>
        {
            if (controller is DungeonExplorerScene des && des.IsAlive) des.UnloadDungeonAssets();
            foreach (var line in Rewards.Values) line.Cleanup();
            Rewards.Clear();
            var player = m_game.Player;
            string n = MapName;
            if (player != null)
            {
                player.CurrentMap = null;
                SetAsideRuns.Restore(player);
            }
            bool assaultMap = player?.PrimaryEvent?.EventSubType == ASSAULT_SUBTYPE && n.Contains(ASSAULT_MAP_MARK, StringComparison.Ordinal);
            var handOver = assaultMap
                ? new WorldMapHandOver { ReturnAssaultMap = !openShop }
                : MissionComplete && !WasMissionAlreadyComplete
                ? new WorldMapHandOver
                {
                    MissionNewlyCompleted = MissionName, NewlyUnlocked = NewlyUnlockedMissions.ToList(), MapNewlyCompleted = n, RepeatedMapComplete = WasMapAlreadyComplete,
                }
                : new WorldMapHandOver { MissionToOpen = MissionName, MapNewlyCompleted = n, RepeatedMapComplete = WasMapAlreadyComplete };
            LastHandOver = handOver;
            var scenes = m_game.SceneManager;
            bool acted = Tutorial.Process(END_TRIGGER, new Dictionary<string, object?> { ["dungeon_id"] = n }, warnMissing: false);
            if (!acted)
            {
                if (scenes != null && SceneManager.IsRegistered(WorldMapSceneName)) scenes.showScene(WorldMapSceneName);
                else GameLog.error("No world map to return to", Section);
                m_game.State<GameEvents>().Publish(handOver);
                if (openShop) m_game.Get<IShop>().OpenShop(HEROES_TAB);
                // An event's run ends on its own report, over the world map.
                EventRunEnds.Open(m_game, n, MissionName, false);
            }
            if (scenes?.getActiveScene() is not { OpensOwnDoors: true }) Doors.OpenThen(() => { });
        });
    }

    public const string WorldMapSceneName = "WorldMapScene";
    public const string ASSAULT_SUBTYPE = "assault", ASSAULT_MAP_MARK = "e_map_ga", HEROES_TAB = "Heroes";

    /// <summary>Gives and shows the rewards of a chest opened by its flyer: each grant through the ledger, once.</summary>
    public void RenderRewardsFromChest(TreasureOpenFlyBehavior? flyer, TreasureChestLoot loot)
    {
        foreach (var g in loot.Grants) RenderGrant(flyer, g);
    }

    public void RenderGrant(TreasureOpenFlyBehavior? flyer, Grant grant)
    {
        Ledger.Give(grant, CompletionRewards.CONTEXT);
        string id = grant.EntityTemplateId ?? "";
        if (!Rewards.TryGetValue(id, out var line))
        {
            line = new RewardGrantLineItem();
            line.Initialize(id, gameObject);
            Rewards[id] = line;
            int n = Rewards.Count, i = 0;
            foreach (var l in Rewards.Values)
                if (l.Container != null) l.Container.Transform.Position = new Vector3(LineX(i++, n), 385 - 400, -2100);
        }
        line.AddQuantity((int)grant.Quantity);
        if (flyer != null && line.Icon != null)
        {
            var from = flyer.transform.Position;
            var to = line.Icon.Transform.Position;
            for (int k = 0; k < 3; k++)
                CoinFlyer.Create(0.25f, 0.15f * k, from.X, from.Y, from.Z, to.X, to.Y, to.Z, WidgetArtIcon(id), -1, gameObject);
        }
    }

    /// <summary>Where the i-th of n reward lines sits (screen centre as origin).</summary>
    public static float LineX(int i, int n) => -0.5f * (100 * n + 50 * (n - 1)) + 715 + 150 * i - 640;

    private static string WidgetArtIcon(string id) => WidgetArt.ResourceIcon(id);
}
