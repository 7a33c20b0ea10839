/*
 * Builds and runs the guild assault board, a dialog with mission flags, a map view and a boss
 * node. Open fills the popup's fields and calls Build, which creates the widgets once. After that
 * Update repeats Sync and SetupButton about twice a second, in that order, because the button's
 * state depends on the BossClosesTime that Sync computes. ShowMission and ClearMap switch between
 * flags and map markers through the shared FlagNodes, MapNodes and MapViewMission. Map and boss
 * clicks leave through EnterMap, while ConfirmUnlock queues a server call and copies its result
 * into the guild held in Shown.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Guild;

/// <summary>
/// The guild assault's own board: four key missions under coloured flags with the guild's count of each key, and the
/// boss node, locked until the guild holds one of every key, then unlocked by an officer (the server takes the keys
/// and stamps the time) and open to every member for the event's boss window. A flag shows its mission's maps; a map
/// opens its details, whose entry locks the player to that mission. Under a lock only the locked mission is shown.
/// </summary>
public sealed class GuildAssaultMapPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public GuildAssaultMapPopup(GameContext game) => m_game = game;

    public const string NAME = "GuildAssaultMapPopup";
    public const float Width = 1100, Height = 680;
    /// <summary>
    /// Chosen by flag index modulo the array's length, so the colours follow the order of the
    /// event's missions.
    /// </summary>
    private static readonly string[] FlagSprites = ["button_blue", "button_red", "button_gold", "button_green"];

    public GuildEventsInterior? guildEventsInterior;
    public GuildEventSettings? Event;
    public Guild? Shown;
    public GameObject? Root, Gameboard, BossNodeIcon, CallToAction;
    public GameTextMesh? BossEnterText, BossTimeText, StatusText;
    public readonly List<GameObject> FlagNodes = new();
    public readonly List<GameObject> MapNodes = new();
    /// <summary>
    /// One slot per mission, in the order of the event's KeyMissions. BuildFlags fills a slot for
    /// each mission and Sync walks indexes 0 to 3, so the event must bring at least four keys and
    /// no more than four missions.
    /// </summary>
    public readonly GameTextMesh?[] KeyCounts = new GameTextMesh?[4];
    /// <summary>The mission whose maps are shown, or null on the flags view.</summary>
    public string? MapViewMission;
    /// <summary>Whole seconds until the boss node closes; negative when closed.</summary>
    public long BossClosesTime = -1;
    /// <summary>
    /// Engine time of the last refresh, which Update compares with the present to hold its pace.
    /// </summary>
    private float _lastUpdate;
    /// <summary>
    /// True from the queueing of an unlock until either callback runs, so a second click can't
    /// queue a second unlock.
    /// </summary>
    private bool _unlocking;

    public override string PopupName => NAME;

    public static GuildAssaultMapPopup Open(GameContext game, GuildEventSettings ev, Guild guild, GuildEventsInterior? panel)
    {
        var (root, popup, _) = DialogFrame.Build(new GuildAssaultMapPopup(game), NAME, null, Width, Height, "guild_assault_title");
        popup.Root = root;
        popup.Event = ev;
        popup.Shown = guild;
        popup.guildEventsInterior = panel;
        WidgetArt.Ensure(root.Host, WidgetArt.Icons);
        // Event, Shown and Root must be set by now, since Build returns without drawing when one
        // of them is null. The layer is set afterwards so that it reaches the children Build adds.
        popup.Build();
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>
    /// The text goes in through SetText after creation. The box is 14 taller than the font size, so
    /// size 20 gives a height of 34.
    /// </summary>
    private static GameTextMesh Label(GameObject parent, string name, Vector3 at, string text, int size = 20, float width = 300, bool bold = false)
    {
        var t = UIFactory.Text(parent, name, at, size, "", width, size + 14, 1, bold);
        UIFactory.SetText(t, text);
        return t;
    }

    /// <summary>
    /// A missing player and an empty lock both read as null, so callers need only one test. It is
    /// read afresh each time, so a changed lock counts from the next ShowMission or ClearMap.
    /// </summary>
    private string? Locked => m_game.Player?.MissionLockedTo is { Length: > 0 } m ? m : null;

    private void Build()
    {
        if (Root == null || Event == null || Shown == null) return;
        Gameboard = Root.AddChild("Gameboard");
        Gameboard.Transform.LocalPosition = new Vector3(0, -10, -2);
        UIFactory.Panel(Gameboard, "Board", Width - 60, Height - 150, new Vector3(0, 0, -0.2f), "frame_common");
        StatusText = UIFactory.Text(Root, "Status", new Vector3(0, -Height / 2 + 36, -3), 20, "", 900, 30, 1);
        CallToAction = Gameboard.AddChild("CallToAction");
        CallToAction.Transform.LocalPosition = new Vector3(0, 205, -1);
        Label(CallToAction, "CTAText", Vector3.Zero, QZ.Loc("guild_assault_info"), 18, 900);
        if (Locked != null) CallToAction.SetActive(false);
        BuildFlags();
        BuildBoss();
        Sync();
        SetupButton();
        // Comes last because ShowMission works on the flags and the call to action made above. A
        // lock on a mission outside this event opens no map view.
        if (Locked is { } mission && Event.KeyMissions.Contains(mission)) ShowMission(mission);
    }

    private void BuildFlags()
    {
        var missions = Event!.KeyMissions;
        for (int i = 0; i < missions.Count; i++)
        {
            string mission = missions[i];
            // Flags stand 200 apart from -390, so the four lie at -390, -190, 10 and 210.
            var at = new Vector3(-390 + i * 200, 80, -1);
            // The flag object bears the mission id as its name. ShowMission and ClearMap find
            // flags by that name, so it must stay equal to the id.
            var flag = Gameboard!.AddChild(mission);
            flag.Transform.LocalPosition = at;
            var b = UIFactory.Button(flag, "Flag", Vector3.Zero, 170, 110, FlagSprites[i % FlagSprites.Length], Root!, nameof(OnMissionClicked), "", 18);
            b.Data = mission;
            UIFactory.SetText(UIFactory.LabelOf(b.gameObject), QZ.Loc(mission, "Missions"));
            // Keys and KeyMissions are parallel lists: key i belongs to mission i.
            string key = Event.Keys[i];
            WidgetArt.Sprite(flag, "KeyIcon", WidgetArt.ResourceIcon(key), new Vector3(-24, -90, -1), 44, 44, WidgetArt.Icons);
            KeyCounts[i] = Label(flag, "KeyCount", new Vector3(22, -90, -1), "0", 22, 60, bold: true);
            FlagNodes.Add(flag);
            if (Locked != null && Locked != mission) flag.SetActive(false);
        }
    }

    private void BuildBoss()
    {
        BossNodeIcon = Gameboard!.AddChild(Event!.BossMap.Length > 0 ? Event.BossMap : "BossNode");
        BossNodeIcon.Transform.LocalPosition = new Vector3(0, -150, -1);
        WidgetArt.Sprite(BossNodeIcon, "BossArt", "raid_energy", new Vector3(-200, 0, -1), 80, 80, WidgetArt.Icons);
        var b = UIFactory.Button(BossNodeIcon, "BossButton", new Vector3(0, 0, -1), 260, 70, "button_red", Root!, nameof(OnFlagClickedNoLock), "", 22);
        // Kept so that SetupButton can change the caption as the node goes from locked to
        // unlockable to open.
        BossEnterText = UIFactory.LabelOf(b.gameObject);
        BossTimeText = Label(BossNodeIcon, "BossCloses", new Vector3(240, 0, -1), "", 18, 260);
    }

    protected override void Update()
    {
        if (Event == null || Shown == null) return;
        // At most one refresh per half second, which is enough for a countdown in whole seconds.
        if (Engine.Time.time - _lastUpdate <= 0.5f) return;
        _lastUpdate = Engine.Time.time;
        Sync();
        SetupButton();
    }

    private void Sync()
    {
        for (int i = 0; i < 4; i++)
            UIFactory.SetText(KeyCounts[i], ((long)Shown!.GetResourceValue(Event!.Keys[i])).ToString(CultureInfo.InvariantCulture));
        double now = m_game.Player?.PlayerNowTime ?? 0;
        // The sum is in milliseconds and the division drops the fraction. Unlocked at 1,000,000
        // with a window of 3,600,000, at 1,500,500 there are 3,099,500 ms left, so 3099 seconds.
        // In the last second and just after the end the result is 0, which is why callers test for
        // more than zero.
        BossClosesTime = Shown!.EventBossNodeUnlocked(Event!.Id) ? ((long)Shown.EventBossNodeUnlockedTime(Event.Id) + (long)Event.BossOpenMs - (long)now) / 1000 : -1;
    }

    /// <summary>
    /// Counts the guild's local amounts at each read, so it turns false as soon as ConfirmUnlock
    /// has taken a guild's last key of a kind.
    /// </summary>
    private bool AllKeys => Event!.Keys.All(k => Shown!.GetResourceValue(k) >= 1);

    private void SetupButton()
    {
        // The open window is tested before the keys, because unlocking spends them and an open
        // node must still offer entry.
        bool open = BossClosesTime > 0;
        UIFactory.SetText(BossEnterText, QZ.Loc(open ? "guild_assault_enter" : AllKeys ? "guild_assault_unlock" : "guild_assault_locked"));
        UIFactory.SetText(BossTimeText, open ? QZ.LocWithParams("guild_assault_closes", new Dictionary<string, string?> { ["0"] = Util.FormatTime(BossClosesTime, true) }) : "");
    }

    public void OnMissionClicked(object data)
    {
        if (data is not string mission) return;
        // A second click on the flag whose maps are shown goes back to the flags view.
        if (MapViewMission == mission) ClearMap();
        else ShowMission(mission);
    }

    /// <summary>One mission's maps as markers; the other flags hide.</summary>
    public void ShowMission(string mission)
    {
        // Must run first: it destroys the previous markers, but also shows flags and the call to
        // action again, which the lines below then hide.
        ClearMap();
        MapViewMission = mission;
        foreach (var flag in FlagNodes) flag.SetActive(flag.Name == mission);
        CallToAction?.SetActive(false);
        var maps = m_game.Player?.GetMapsForMission(mission) ?? new List<string>();
        // The caption joins MapNodes so that ClearMap removes it with the markers.
        MapNodes.Add(Label(Gameboard!, "MapsCaption", new Vector3(220, 150, -1), QZ.Loc("guild_assault_maps"), 20, 400, bold: true).gameObject);
        for (int i = 0; i < maps.Count; i++)
        {
            string map = maps[i];
            // A map counts as done once its "_complete" counter is above zero; done maps are blue,
            // the others green.
            bool done = (m_game.Player?.GetCounterValue(map + "_complete") ?? 0) > 0;
            var node = Gameboard!.AddChild("Map_" + map);
            node.Transform.LocalPosition = new Vector3(110 + i * 215, 80, -1);
            var b = UIFactory.Button(node, "Marker", Vector3.Zero, 205, 70, done ? "button_blue" : "button_green", Root!, nameof(OnFlagClicked), "", 16);
            b.Data = map;
            UIFactory.SetText(UIFactory.LabelOf(b.gameObject), QZ.Loc(map, "Maps"));
            MapNodes.Add(node);
        }
    }

    /// <summary>Back to the flags: every flag again, unless the player is locked to one mission.</summary>
    public void ClearMap()
    {
        foreach (var node in MapNodes) node.Destroy();
        MapNodes.Clear();
        MapViewMission = null;
        foreach (var flag in FlagNodes) flag.SetActive(Locked == null || flag.Name == Locked);
        CallToAction?.SetActive(Locked == null);
    }

    /// <summary>A map marker: its details, entered locked to its mission (the lock kept when the player already has one).</summary>
    public void OnFlagClicked(object data)
    {
        if (data is string map) EnterMap(map, MapViewMission);
    }

    private void EnterMap(string map, string? mission)
    {
        var navigation = m_game.Get<INavigation>();
        // Checked before anything closes, so the player keeps the board when the details screen
        // has no route.
        if (!navigation.IsRouted(ScreenNames.DungeonDetailsPopup)) return;
        Close();
        PopupManager.Instance.ClosePopupByName(GuildManagementTabPopup.NAME);
        // An existing lock wins over the mission passed in. The boss passes null, so without a
        // lock its request names no mission.
        navigation.Open(ScreenNames.DungeonDetailsPopup, new MapEntryRequest(map, Locked ?? mission));
    }

    /// <summary>The boss node: entered while open, unlocked by an officer with all four keys, else the rules.</summary>
    public void OnFlagClickedNoLock()
    {
        if (Event == null || Shown == null) return;
        if (BossClosesTime > 0 && Event.BossMap.Length > 0)
        {
            EnterMap(Event.BossMap, null);
            return;
        }
        // Keys are checked before rank, so a member without rights sees the rules while keys are
        // missing and the refusal only once they are complete.
        if (!AllKeys)
        {
            UIFactory.SetText(StatusText, QZ.Loc("guild_assault_info"));
            return;
        }
        if (!Shown.MayAct)
        {
            OKPopupBehavior.Open(QZ.Loc("guild_assault_title"), QZ.Loc("guild_assault_cannot_open"));
            return;
        }
        ConfirmUnlock();
    }

    /// <summary>The server opens the node, takes one of each key and stamps the time; the board shows its answer.</summary>
    public void ConfirmUnlock()
    {
        if (_unlocking || Shown == null || Event == null) return;
        _unlocking = true;
        var xact = new UnlockAssaultNodeTransaction(m_game, m_game.Player?.PlayerNowTime ?? 0);
        xact.SuccessCallback = _ =>
        {
            // Released before the IsAlive test, so the flag is reset even if the popup was closed
            // while waiting.
            _unlocking = false;
            if (!IsAlive) return;
            // A completed call can still carry a refusal, so the local guild is changed only when
            // Successful is set.
            if (!xact.Successful)
            {
                UIFactory.SetText(StatusText, QZ.Loc("guild_assault_refused"));
                return;
            }
            // Repeats on the local guild what the server took, one of each key, so the counts are
            // right without reloading.
            foreach (var k in Event.Keys) Shown.GrantResource(k, -1);
            var record = Shown.Events.GetValueOrDefault(Event.Id) ?? new Dictionary<string, object?>(StringComparer.Ordinal);
            record["eventBossNodeUnlocked"] = "true";
            record["eventBossNodeUnlockedTime"] = xact.UnlockedTime;
            // Needed when the event had no record yet and a new dictionary was made; otherwise it
            // stores the same one again.
            Shown.Events[Event.Id] = record;
            UIFactory.SetText(StatusText, QZ.Loc("guild_assault_unlocked"));
            // Redraws now instead of waiting for the next half-second tick.
            Sync();
            SetupButton();
            guildEventsInterior?.Refresh();
        };
        xact.FailureCallback = _ =>
        {
            _unlocking = false;
            if (IsAlive) UIFactory.SetText(StatusText, QZ.Loc("guild_assault_refused"));
        };
        PlayerTransactions.Queue(xact);
    }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();
}
