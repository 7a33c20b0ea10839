using Kethrune.Contracts;
using Kethrune.Content;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.WorldMap;

public sealed partial class WorldMapScene
{
    public const string MISSION_TAG = "Mission";
    public const string FLAG_OPEN_SOUND = "flag_open_01";
    public const string FLAG_CLOSE_SOUND = "flag_close_01";

    public static MissionComponent? MissionOf(GameContext game, string? id) =>
        string.IsNullOrEmpty(id) ? null : game.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<MissionComponent>();

    public static MapComponent? MapOf(GameContext game, string? id) =>
        string.IsNullOrEmpty(id) ? null : game.EntityTemplates?.getEntityTemplateByName(id, true)?.GetComponent<MapComponent>();

    private static MissionFacts Facts(IMissionTemplate t)
    {
        var m = t as MissionComponent;
        return new MissionFacts(t.TemplateId, t.MissionType, m?.Complete ?? false, m?.PopUpMap ?? false, m?.IsHarvestable ?? false, m?.IsHeld ?? false,
            WorldMapEvents.KeepsMissionClosed(WorldMapEvents.Resolve(t.LinkedEvent)));
    }

    /// <summary>Places every flag for this showing and opens the mission the hand-over names.</summary>
    public void LoadMissions()
    {
        var player = m_game.Player;
        if (player == null || Gameboard == null) return;
        // Event flags draw from their events' packages: place nothing until those are in.
        RequestedNodes = !AllEventBundlesLoaded;
        if (RequestedNodes) return;
        ClearBoard();
        if (ReturnAssaultMap)
        {
            ReturnAssaultMap = false;
            // The guild's assault screen leads back to the key map the player is locked to.
            if (player.PrimaryEvent is EventsComponent { EventSubType: EventsComponent.GUILD_ASSAULT } assault && !string.IsNullOrEmpty(player.MissionLockedTo))
                OpenGuildEvent(assault.GetEntityTemplateId() ?? "");
        }
        var handOver = new WorldMapHandOver
        {
            MissionNewlyCompleted = MissionNewlyCompleted, NewlyUnlocked = NewlyUnlockedMissions.ToList(),
            MissionToOpen = MissionToOpen ?? player.MissionToOpen, MapNewlyCompleted = MapNewlyCompleted, RepeatedMapComplete = RepeatedMapComplete,
        };
        bool fromPlayer = MissionToOpen == null && player.MissionToOpen != null;
        player.MissionToOpen = null;
        // With nothing else asked, a running event draws the eye to its mission: centred on, not opened.
        string? eventRequest = MissionToOpen == null && !fromPlayer ? RunningEventMission(player) : null;
        var plan = MissionPlan.Make(player.UnlockedMissions().Select(Facts).ToList(), player.VisibleLockedMissions().Select(Facts).ToList(),
            player.GetCounterValue(FIRST_MAP_COUNTER) > 0, handOver, IsMissionOpen);
        LastPlan = plan;
        if (plan.Dropped != null) GameLog.info("Not opening " + plan.Dropped, Section);
        MissionNewlyCompleted = plan.MissionNewlyCompleted;
        NewlyUnlockedMissions = plan.NewlyUnlocked.ToList();
        GameObject? opened = null;
        foreach (var p in plan.Placements)
        {
            var mission = MissionOf(m_game, p.MissionId);
            if (mission == null) continue;
            var flag = PlaceMission(mission, p.Kind, p.Message, p.Alpha, p.Delay, p.Locked);
            if (flag == null) continue;
            if (p.Open) opened = flag;
            if (p.MissionId == plan.NextUnlocked) nextUnlockedFlag = flag;
            if (mission.Type == MissionComponent.MINE_MISSION) drawMineDecorations(flag);
        }
        NewlyUnlockedMissions.Clear();
        MissionToOpen = null;
        MissionNewlyCompleted = null;
        if (opened != null) LoadCurrentMission(opened.Name, opened);
        else if ((fromPlayer ? handOver.MissionToOpen : eventRequest) is { } centre)
        {
            // An assault's missions stand apart from the board; the first crypt mission is where it begins.
            if (player.PrimaryEvent?.EventSubType == EventsComponent.GUILD_ASSAULT) centre = ASSAULT_CENTRE;
            var flag = Gameboard.Find(centre);
            if (flag == null) GameLog.warn("Could not find mission upon entering WorldMapScene:" + centre, Section);
            else if (fromPlayer) WhenDoorsOpen(() => CenterCameraBetween(flag, flag));
            // A running event's mission is where the map opens, unless something else already asked for the view.
            else if (!IntroTweenStarted) InitialCameraCenteredOn ??= flag;
        }
        MissionsPlaced = true;
    }

    public const string ASSAULT_CENTRE = "e_mission_1";

    // Markers, dots and flags all go: a new layout replaces the last one's flags, rising ones with their animation.
    private void ClearBoard()
    {
        ClearFlags();
        ClearDots();
        foreach (var f in ZBuffer) (f.Parent != Gameboard && f.Parent != null ? f.Parent : f).Destroy();
        ZBuffer.Clear();
    }

    /// <summary>
    /// A developer's look at every mission the content has, each flag named by its id: they stand as the normal
    /// placement would have them, and do nothing when tapped once the first map is done.
    /// </summary>
    public void DebugShowAllMissionNodes()
    {
        if (m_game.Player is not { } player || Gameboard == null) return;
        ClearBoard();
        bool firstMapDone = player.GetCounterValue(FIRST_MAP_COUNTER) > 0;
        // Every flag simply stands: no rising ones.
        NewlyUnlockedMissions.Clear();
        int i = 0;
        foreach (var t in player.AllMissions())
        {
            if (MissionOf(m_game, t.TemplateId) is not { } mission) continue;
            var flag = PlaceMission(mission, mission.Complete ? MissionPlan.COMPLETE : MissionPlan.INCOMPLETE, firstMapDone ? "" : MissionPlan.ON_MISSION, 1, i++);
            if (flag != null) drawNametag(mission, flag);
        }
    }

    /// <summary>The mission's id over its flag, raised for the ids whose art stands taller.</summary>
    public void drawNametag(MissionComponent mission, GameObject flag)
    {
        string id = mission.MissionName;
        float y = id.Split('_').Contains("short") ? 90 : 70;
        if (id is "e_mission_tog1" or "e_mission_ninja1" or "e_mission_horde1") y += 20;
        if (id == "e_mission_23") y += 40;
        var tag = UIFactory.Text(flag, "Flavored1-30", new Vector3(0, y, -50), 18, "", 300, 26, 1, bold: true);
        UIFactory.SetText(tag, id.Length > 255 ? id[..255] : id);
        tag.gameObject.SetLayerRecursively(flag.Layer);
    }

    /// <summary>The linked mission of the primary event, else of the secondary, while that event is not over.</summary>
    public static string? RunningEventMission(global::Kethrune.Player.Player player)
    {
        foreach (var ev in new[] { player.PrimaryEvent, player.SecondaryEvent })
        {
            if (ev is not EventsComponent e || e.GetEntityTemplateId() is not { } id) continue;
            if (JsonValues.Text(player.Events.GetValueOrDefault(id)?.GetValueOrDefault("status")) == "over") continue;
            if (!string.IsNullOrEmpty(e.LinkedMission)) return e.LinkedMission;
        }
        return null;
    }

    /// <summary>The banner of an event mission whose own icon's package is not on the board.</summary>
    public const string EVENT_BANNER_DEFAULT = "MapbannerEventDefault";

    // The linked event's package is loaded and holds the asset among the board's art.
    private bool EventPackageHas(string? linkedEvent, string asset) =>
        !string.IsNullOrEmpty(linkedEvent) && EventMapBundles.TryGetValue(linkedEvent, out var bundle) && bundle.Loaded && bundle.Contents.Contains(asset)
        && WorldMapArt.Has(Host, asset);

    /// <summary>
    /// A flag's size factor on its art: a main or side mission's flag is painted at twice its size on the board,
    /// so it stands at half (0.6 when selected); the other kinds at their painted size (1.2 when selected).
    /// </summary>
    public static float FlagScale(MissionComponent? mission, bool selected) => mission?.Type is MissionComponent.MAIN_MISSION or MissionComponent.SIDE_MISSION
        ? (selected ? 0.6f : 0.5f)
        : (selected ? 1.2f : 1f);

    public static string MissionNameForType(string kind, MissionComponent mission) =>
        kind == MissionPlan.COMPLETE ? mission.CompleteFlagIcon ?? DefaultFlag(mission, true) : mission.ActiveFlagIcon ?? DefaultFlag(mission, false);

    // Content without its own flag icons gets the painted flag of its kind.
    private static string DefaultFlag(MissionComponent m, bool complete) => m.Type switch
    {
        MissionComponent.SIDE_MISSION => complete ? "flag_side_complete" : "flag_side_active",
        MissionComponent.MINE_MISSION => complete ? "flag_mine_complete" : "flag_mine_active",
        MissionComponent.SKIRMISH_MISSION => "flag_skirmish",
        MissionComponent.EVENT_MISSION => "flag_event",
        _ => complete ? "flag_mission_complete" : "flag_mission_active",
    };

    private GameButton MakeFlagButton(GameObject go, SpriteDrawable sprite, string message, string icon)
    {
        var b = go.AddComponent<GameButton>();
        b.sprite = sprite;
        b.buttonUpSprite = b.buttonDownSprite = b.buttonPressedSprite = icon;
        b.targetObject = gameObject;
        b.messageName = message;
        b.clickSoundName = FLAG_OPEN_SOUND;
        b.PastSelfAsArg = true;
        var size = (sprite as SpriteRenderer)?.Size ?? new Vector2(100, 120);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        return b;
    }

    /// <summary>Makes and places one mission's flag; null when its art is missing.</summary>
    public GameObject? PlaceMission(MissionComponent mission, string kind, string message, float alpha, float delay, bool locked = false)
    {
        var at = Geometry.FlagPosition(mission.Position);
        string raw = MissionNameForType(kind, mission);
        string icon = TemplateValues.AssetName(raw);
        // An icon kept in an event's package is that event's banner: drawn from its package when the board has it,
        // else as the default event banner.
        if (raw.Contains(':') && !EventPackageHas(mission.LinkedEvent, icon)) icon = EVENT_BANNER_DEFAULT;
        if (!WorldMapArt.Has(Host, icon)) icon = DefaultFlag(mission, kind == MissionPlan.COMPLETE);
        if (!WorldMapArt.Has(Host, icon))
        {
            GameLog.warn("No flag art for " + mission.MissionName, Section);
            return null;
        }
        if (NewlyUnlockedMissions.Contains(mission.MissionName)) return PlaceRisingFlag(mission, icon, message, at, delay);
        var sprite = WorldMapArt.Sprite(Gameboard!, mission.MissionName, icon, at, FlagScale(mission, false));
        var flag = sprite.gameObject;
        flag.Tag = MISSION_TAG;
        MakeFlagButton(flag, sprite, message, icon);
        if (locked)
        {
            sprite.Shader = ShaderMode.Greyscale;
            sprite.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        }
        if (m_game.Player?.CurrentMap is { } run && run.MapType == MapComponent.CLASSIC && run.MissionName == mission.MissionName)
            ScalePulser.Attach(flag, 1.35f, 0.5, 1f);
        ZBuffer.Add(flag);
        sortZBuffer();
        if (mission.MissionName == MissionNewlyCompleted)
        {
            var header = WorldMapArt.Sprite(flag, "MissionCompleteTextHeader", "mission_complete_header", new Vector3(6, 95, -1));
            var label = UIFactory.Text(header.gameObject, "Label", new Vector3(0, 2, -1), 22, "", 200, 40, 1, bold: true);
            UIFactory.SetText(label, Language.Get("worldmap_mission_complete", MAPS_SHEET));
            header.gameObject.SetActive(false);
            VictoryText = header.gameObject;
            sprite.SetSprite(WorldMapArt.Collection, TemplateValues.AssetName(MissionNameForType(MissionPlan.INCOMPLETE, mission)));
            InitialCameraCenteredOn = flag;
            WhenDoorsOpen(() =>
            {
                CenterCameraBetween(InitialCameraCenteredOn, nextUnlockedFlag ?? flag);
                animateNewFlag(flag);
            });
            MissionNewlyCompleted = null;
        }
        if (alpha < 1)
        {
            sprite.Color = sprite.Color with { A = alpha };
            if (alpha == 0)
            {
                flag.GetComponent<GameButton>()!.targetObject = null;
                flag.SetActive(false);
            }
        }
        return flag;
    }

    private GameObject PlaceRisingFlag(MissionComponent mission, string icon, string message, Vector3 at, float delay)
    {
        var anim = Gameboard!.AddChild(mission.MissionName + "_rise");
        anim.Tag = MISSION_TAG;
        anim.Transform.LocalPosition = at;
        var unlock = anim.AddComponent(new UnlockNewMissionBehavior(m_game));
        var red = anim.AddChild(mission.MissionName);
        var clip = red.AddComponent<ClippedSprite>();
        clip.SetSprite(WorldMapArt.Collection, icon);
        if (WorldMapArt.Def(Host, icon) is { } def) clip.Size = new Vector2(def.Width, def.Height) * FlagScale(mission, false);
        var button = MakeFlagButton(red, clip, message, icon);
        button.GetComponent<BoxCollider2D>()!.enabled = false;
        red.Tag = MISSION_TAG;
        red.SetActive(false);
        unlock.RedFlag = red;
        unlock.Clip = clip;
        ZBuffer.Add(red);
        sortZBuffer();
        WhenDoorsOpen(() => this.SetTimeout(delay * 0.5f + 1.5f, () => { if (unlock.IsAlive) unlock.start(); }));
        return red;
    }

    /// <summary>Top of the board first; right before left at equal height; open markers after completed ones.</summary>
    public static int CompareFlagsByY(GameObject a, GameObject b)
    {
        if (a.Tag == "MapMarker" && b.Tag == "MapMarkerCompleted") return 1;
        if (b.Tag == "MapMarker" && a.Tag == "MapMarkerCompleted") return -1;
        var pa = a.Transform.Position; var pb = b.Transform.Position;
        if (pa.Y < pb.Y) return 1;
        if (pa.Y > pb.Y) return -1;
        if (pa.X < pb.X) return 1;
        if (pa.X > pb.X) return -1;
        return 0;
    }

    public void sortZBuffer()
    {
        ZBuffer.RemoveAll(o => !o.IsAlive);
        var sorted = ZBuffer.OrderBy(o => o, Comparer<GameObject>.Create(CompareFlagsByY)).ToList();
        ZBuffer.Clear();
        ZBuffer.AddRange(sorted);
        for (int k = 0; k < ZBuffer.Count; k++)
        {
            var o = ZBuffer[k];
            var p = o.Transform.LocalPosition;
            // Depth within the board: a flag of a rising animation keeps its own offset.
            float z = -5 - 20 * k;
            o.Transform.LocalPosition = o.Parent == Gameboard ? new Vector3(p.X, p.Y, z) : p;
            if (o.Parent != Gameboard && o.Parent != null) o.Parent.Transform.LocalPosition = o.Parent.Transform.LocalPosition with { Z = z };
        }
    }

    /// <summary>The completed mission's flag burns away and comes back in its completed colours under a header.</summary>
    public void animateNewFlag(GameObject flag)
    {
        var mission = MissionOf(m_game, flag.Name);
        var sprite = flag.GetComponent<SpriteRenderer>();
        if (mission == null || sprite == null) return;
        var burn = WorldMapArt.Sprite(flag, "CompleteAnimation", "flag_burn", new Vector3(0, 0, -2));
        m_game.SoundManager?.PlayClip("UI_flag_burn_01");
        Tween.Value(burn.gameObject, 1, 0, 2f, a => burn.Color = burn.Color with { A = a });
        sprite.SetSprite(WorldMapArt.Collection, TemplateValues.AssetName(MissionNameForType(MissionPlan.COMPLETE, mission)));
        sprite.Color = new Color(0, 0, 0, 0);
        if (VictoryText != null)
        {
            VictoryText.SetActive(true);
            VictoryText.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
            Tween.ScaleTo(VictoryText, Vector3.One, 0.1f).SetDelay(1.4f);
            Tween.Value(VictoryText, 1, 0, 1f, UpdateAlpha).SetDelay(1.5f).OnComplete(AnimComplete);
        }
        this.SetTimeout(1.35f, () => { if (sprite.IsAlive) sprite.Color = Color.White; });
        this.SetTimeout(2f, () =>
        {
            if (sprite.IsAlive) sprite.SetSprite(WorldMapArt.Collection, TemplateValues.AssetName(MissionNameForType(MissionPlan.COMPLETE, mission)));
            if (burn.IsAlive) burn.gameObject.Destroy();
        });
    }

    public void UpdateAlpha(float alpha)
    {
        if (VictoryText == null) return;
        foreach (var r in VictoryText.GetComponentsInChildren<Renderer2D>()) r.Color = r.Color with { A = alpha };
    }

    public void AnimComplete()
    {
        VictoryText?.SetActive(false);
        VictoryText = null;
        CheckOpenTriggerEvents();
    }

    /// <summary>Destroys the map markers, keeping the flags in their order.</summary>
    public void ClearFlags()
    {
        foreach (var o in ZBuffer.Where(o => o.Tag != MISSION_TAG).ToList()) o.Destroy();
        ZBuffer.RemoveAll(o => o.Tag != MISSION_TAG || !o.IsAlive);
    }

    public void OnMissionClicked(GameButton button) => OnMissionClickedAction(button.gameObject.Name, button.gameObject);

    public void OnMissionClickedAction(string missionId, GameObject? flag)
    {
        if (AreFlagsFading || NodesFading) return;
        LoadCurrentMission(missionId, flag);
        m_game.Get<IAnalytics>().CountSample("MissionTap", missionId);
    }

    /// <summary>Opens a mission (its info box and chain of maps), or closes it when it is the open one.</summary>
    public void LoadCurrentMission(string missionId, GameObject? flag)
    {
        if (string.IsNullOrEmpty(missionId))
        {
            GameLog.warn("Cannot load a World Map mission without an id", Section);
            return;
        }
        ScalePulser.Stop(flag);
        var mission = MissionOf(m_game, missionId);
        if (mission == null)
        {
            GameLog.warn("Cannot load World Map mission because its template is unavailable: " + missionId, Section);
            return;
        }
        var maps = m_game.Player?.GetMapsForMission(missionId) ?? new List<string>();
        var linked = WorldMapEvents.Resolve(mission.LinkedEvent);
        if (linked != null && OpensByItsEvent(mission, linked, maps, flag)) return;
        if (mission.Type == MissionComponent.MINE_MISSION && maps.Count > 0) { OnFlagClickedAction(maps[0]); return; }
        if (mission.Type == MissionComponent.SKIRMISH_MISSION && maps.Count > 0) { SkirmishDetailsPopup.Open(m_game, missionId, maps[0]); return; }
        if (MissionInfoBox == null || !MissionInfoBox.IsAlive)
        {
            MissionInfoBox = MissionInfoBoxBehavior.Create(m_game, gameObject, this);
        }
        MissionInfoBox.MissionGameObj = flag;
        MissionInfoBox.SetupWithMission(mission);
        if (mission.Type == "event" && linked != null)
        {
            m_game.Get<IAnalytics>().CountSample("Event." + linked.EventType + ".MissionTap", mission.LinkedEvent ?? "");
            if (linked.EventType == GUILD_EVENT_TYPE && m_game.Player?.Guild == null)
            {
                OpenEventScreen(GUILD_POPUP, mission.LinkedEvent);
                return;
            }
        }
        if (flag == null)
        {
            GameLog.warn("Opened World Map mission details without a selectable mission object: " + missionId, Section);
            return;
        }
        if (flag != CurrentlySelectedMission)
        {
            if (flag.GetComponent<GameButton>() is { } b) b.clickSoundName = FLAG_CLOSE_SOUND;
            CurrentlySelectedMission = flag;
            LoadMapsForMission(flag.Name);
            SetSelectedMission(flag);
            IsMissionOpen = true;
        }
        else UnselectMission();
        m_game.Get<IHud>().SetEnabled(CurrentlySelectedMission == null);
    }

    public const string GUILD_EVENT_TYPE = "guild";
    public const string GUILD_POPUP = "GuildManagementTabPopup";

    /// <summary>
    /// A mission of an event that runs one map straight from its flag, or whose screen is the event's own: true when
    /// the tap was handled so.
    /// </summary>
    public bool OpensByItsEvent(MissionComponent mission, IEventTemplate ev, List<string> maps, GameObject? flag)
    {
        if ((ev.EventType is "rampage" or "horde" or "bounty" || ev.EventSubType == "bounties") && maps.Count == 1)
        {
            if (flag != null) CenterOnFlag(flag, true);
            if (ev.EventType != "rampage" && !mission.OpenEventPopup) OnFlagClickedAction(maps[0]);
            else if (ev.EventType == GUILD_EVENT_TYPE) OpenEventScreen(GUILD_POPUP, mission.LinkedEvent);
            else OpenEventScreen(EVENTS_POPUP, mission.LinkedEvent);
            return true;
        }
        if (ev.EventType == "pvp")
        {
            OpenEventScreen(EVENTS_POPUP, mission.LinkedEvent);
            return true;
        }
        return false;
    }

    /// <summary>An event's screen over the world map: the guild hall's for a guild event, the events popup otherwise.</summary>
    private void OpenEventScreen(string popup, string? eventId)
    {
        // Both open over the world map, as its event buttons open them.
        if (popup == GUILD_POPUP) OpenGuildEvent(eventId ?? "");
        else OpenEventScreen(eventId ?? "");
    }

    public void OnLockedMissionClicked(GameButton button) => LockedMissionPopup.Of(m_game).Show(button.gameObject.Name);

    /// <summary>The selected flag grows; the others fade out and stop taking taps; with none selected they come back.</summary>
    public void SetSelectedMission(GameObject? target)
    {
        foreach (var flag in ZBuffer.Where(o => o.Tag == MISSION_TAG && o.IsAlive))
        {
            var mission = MissionOf(m_game, flag.Name);
            var sprite = flag.GetComponent<SpriteDrawable>();
            if (mission == null || sprite == null) continue;
            if (flag.GetComponent<GameButton>() is { } button) button.targetObject = gameObject;
            sprite.Color = sprite.Color with { A = 1 };
            if (sprite is SpriteRenderer r) WorldMapArt.Resize(r, FlagScale(mission, flag == target));
        }
        if (AreFlagsFading) return;
        AreFlagsFading = true;
        var host = target ?? gameObject;
        if (target != null) Tween.Value(host, 1, 0, 0.7f, FadeFlagAlpha).SetDelay(0.05f).OnComplete(FlagFadeComplete);
        else Tween.Value(host, 0, 1, 0.7f, FadeFlagAlpha).OnComplete(FlagFadeInComplete);
        foreach (var flag in ZBuffer.Where(o => o.Tag == MISSION_TAG && o.IsAlive)) flag.SetActive(true);
    }

    public void FadeFlagAlpha(float alpha)
    {
        foreach (var flag in ZBuffer.Where(o => o.Tag == MISSION_TAG && o.IsAlive))
        {
            if (flag == CurrentlySelectedMission || flag == MissionToSkipFade) continue;
            // Fading flags take no taps, unless a closed mission's flag is fading the others back in.
            if (flag.GetComponent<GameButton>() is { } b && MissionToSkipFade == null) b.targetObject = null;
            foreach (var r in flag.GetComponentsInChildren<Renderer2D>(true)) r.Color = r.Color with { A = alpha };
        }
    }

    public void FlagFadeComplete()
    {
        foreach (var flag in ZBuffer.Where(o => o.Tag == MISSION_TAG && o.IsAlive))
            flag.SetActive(flag.GetComponent<SpriteDrawable>() is { } s && s.Color.A > 0);
        AreFlagsFading = false;
        MissionToSkipFade = null;
    }

    public void FlagFadeInComplete()
    {
        foreach (var flag in ZBuffer.Where(o => o.Tag == MISSION_TAG && o.IsAlive))
        {
            flag.SetActive(flag.GetComponent<SpriteDrawable>() is not { } s || s.Color.A > 0);
            if (flag.GetComponent<GameButton>() is { } b) b.targetObject = gameObject;
        }
        AreFlagsFading = false;
        MissionToSkipFade = null;
    }

    /// <summary>Closes the open mission: its flag stays, the others come back, its markers fade away.</summary>
    public void UnselectMission()
    {
        var flag = CurrentlySelectedMission;
        if (flag != null)
        {
            CurrentlySelectedMission = null;
            MissionToSkipFade = flag;
            if (flag.GetComponent<GameButton>() is { } b) b.clickSoundName = FLAG_OPEN_SOUND;
            ToggleZoomOnObject(flag, true);
            SetSelectedMission(null);
            if (!NodesFading)
            {
                NodesFading = true;
                Tween.Value(flag, 1, 0, 0.6f, FadeNodesAndPathAlpha).OnComplete(FlagNodesPathComplete);
            }
        }
        IsMissionOpen = false;
    }

    public void FadeNodesAndPathAlpha(float alpha)
    {
        foreach (var node in NodesLoadedOnMap.Where(n => n.IsAlive))
            foreach (var r in node.GetComponentsInChildren<Renderer2D>(true)) r.Color = r.Color with { A = alpha };
        foreach (var dot in PathsLoadedOnMap.Where(n => n.IsAlive))
            if (dot.GetComponent<Renderer2D>() is { } r) r.Color = r.Color with { A = alpha };
    }

    public void FlagNodesPathComplete()
    {
        PathsLoadedOnMap = new List<GameObject>();
        NodesLoadedOnMap = new List<GameObject>();
        ClearDots();
        ClearFlags();
        NodesFading = false;
    }

    /// <summary>A held mine shows its gold as it fills; one held by bandits shows the bandit.</summary>
    public void drawMineDecorations(GameObject flag)
    {
        foreach (var child in flag.Children.ToList()) child.Destroy();
        var mission = MissionOf(m_game, flag.Name);
        if (mission == null || !mission.IsHarvestable) return;
        if (!mission.IsHeld)
        {
            WorldMapArt.Sprite(flag, "BanditHead", "BanditHead", new Vector3(-12, 60, -1));
            return;
        }
        float fill = global::Kethrune.Town.HarvestComponent.MineFill(Kethrune.Shell.GameContext.Of(gameObject.Host), flag.Name);
        if (fill >= 0.5f)
        {
            WorldMapArt.Sprite(flag, "GoldPile", "GoldPile", new Vector3(-40, -44, -1));
            WorldMapArt.Sprite(flag, "GoldMineHarvestPFX", "harvest_glow", new Vector3(0, -20, -10));
        }
        if (fill >= 1f) WorldMapArt.Sprite(flag, "GoldCart", "GoldCart", new Vector3(50, -36, -1));
    }


    /// <summary>The harvest popup's fight: a one-map mine is won back in its run.</summary>
    public void OnMineReclaimClicked(string missionId)
    {
        var maps = m_game.Player?.GetMapsForMission(missionId) ?? new List<string>();
        if (maps.Count != 1) return;
        MissionToOpen = maps[0];
        m_game.Get<IAnalytics>().Count("Node", maps[0], "Tap");
        string map = maps[0];
        Leave(m_game, () =>
        {
            m_game.CrossSceneState.ScenarioRequested = map;
            m_game.SceneManager?.showMapScene();
        });
    }

    /// <summary>Sent as a mine's harvest popup closes: its gold is drawn again.</summary>
    public void checkForAnimatedHarvestButton(GameObject? flag)
    {
        if (flag != null && flag.IsAlive) drawMineDecorations(flag);
    }

    /// <summary>A mine's flag: its harvest popup on the mine's own harvester; the popup's fight wins a lost mine back.</summary>
    public void OnMineHarvestClicked(GameButton button)
    {
        string id = button.gameObject.Name;
        var maps = m_game.Player?.GetMapsForMission(id) ?? new List<string>();
        if (maps.Count == 0)
        {
            GameLog.warn("The mine " + id + " has no map", Section);
            return;
        }
        gameObject.Find("MineHarvester")?.Destroy();
        var holder = gameObject.AddChild("MineHarvester");
        if (global::Kethrune.Town.HarvestComponent.ForMine(holder, id) is not { } harvester)
        {
            holder.Destroy();
            OnFlagClickedAction(maps[0]);
            return;
        }
        // Centred on the screen, not hung on the flag; the flag is drawn again as the popup closes.
        var popup = global::Kethrune.Town.HarvestPopup.Open(null);
        if (popup == null) return;
        popup.InitWithHarvester(harvester, gameObject, "");
        popup.callbackGO = button.gameObject;
        UIFactory.SetText(popup.TitleText, Language.Get(id, MISSIONS_SHEET));
        // Bandits hold a mine that can be won back but is not held now: the popup offers the fight instead.
        if (MissionOf(m_game, id) is { IsHarvestable: true, IsHeld: false } && maps.Count == 1) popup.SetupAttackView(maps[0]);
    }
}
