using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Events.HordeScreens;

/// <summary>
/// A horde event's own page, opened by its event buttons: the information tab, and entering the horde with a key.
/// The server charges the key and lays out the run; the battle opens only once it has said yes.
/// </summary>
public sealed class HordeInfoPopup : PopupBehavior, IHordeInfoHost
{
    private readonly GameContext m_game;

    public HordeInfoPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "HordeInfoPopup";
    private const string Section = "HordeInfo";

    public string EventEntityID { get; private set; } = "";
    public EventsComponent? EventObj { get; private set; }
    public string? ItemRequirementEntityId { get; set; }
    public bool OnWorldMap { get; private set; }
    public HordeInfoTab? Tab;
    /// <summary>The map the run is fought on: the event script's first map.</summary>
    public string MapName = "";
    /// <summary>Why the server would not start the run, or null.</summary>
    public string? Refusal { get; private set; }
    private bool m_starting;

    public override string PopupName => TEMPLATE_NAME;

    /// <summary>Opens the page of a running horde event; null (nothing opened) for any other id.</summary>
    public static HordeInfoPopup? Show(GameContext game, string eventId, bool onWorldMap)
    {
        var ev = EventPackages.Of(game, eventId);
        if (ev == null || ev.EventType != EventsComponent.HORDE_EVENT)
            return null;
        string? map = ev.EventScript?.MapScripts.FirstOrDefault(m => !string.IsNullOrEmpty(m.MapEntityId))?.MapEntityId;
        if (map == null)
        {
            GameLog.error("The horde event " + eventId + " names no map to fight on", Section);
            return null;
        }
        var popup = ObjectTemplates.Instantiate(TEMPLATE_NAME, null)!.GetComponent<HordeInfoPopup>()!;
        popup.EventEntityID = eventId;
        popup.EventObj = ev;
        popup.OnWorldMap = onWorldMap;
        popup.MapName = map;
        UIFactory.SetText(popup.gameObject.Find("Title")?.GetComponent<GameTextMesh>(), QZ.Loc(ev.LocPrefix ?? eventId, HordeHUDBehaviorScript.EVENTS_SHEET));
        PopupManager.Instance.OpenPopup(popup);
        if (onWorldMap)
        {
            // In front of the world map's board pieces, which stand as far forward as -3700.
            var at = popup.transform.Position;
            popup.transform.Position = new Vector3(at.X, at.Y, Math.Min(at.Z, -4650));
        }
        popup.Tab!.ParentPopup = popup;
        popup.Tab.Setup();
        return popup;
    }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();

    public void OnEnterClicked() => StartRun();

    // From the town the run starts as well: the event's map is fought in the battle, not walked.
    public void OnGoNowClicked() => StartRun();

    public void OnNoConsumeItemClicked()
    {
        var popup = OutOfResourcePopupBehavior.Open(HordeInfoTab.HORDE_KEY, 1, "");
        if (popup == null) return;
        popup.BodyText = "";
        popup.OnCloseTarget = gameObject;
        popup.OnClosePurchaseSuccessfulMessageName = nameof(OnOORSuccess);
        popup.OnClosePurchaseDidNothingMessageName = nameof(OnOORFail);
    }

    public void OnOORSuccess()
    {
        m_game.Get<IAnalytics>().Count("Event.horde.BuyKey", "InfoTab");
        StartRun();
    }

    public void OnOORFail() => GameLog.debug("failed OOR", Section);

    public void OnEnlistClicked() => Tab?.OnEnlistClicked();
    public void OnEventInfoClicked() => Tab?.OnEventInfoClicked();
    public void OnInfoClicked() => Tab?.OnInfoClicked();
    public void OnAllPrizesClicked() => Tab?.OnAllPrizesClicked();

    /// <summary>
    /// Asks the server for a run; on its yes, the key it took is taken here too and the battle opens. A run of this
    /// event already in progress (one put off at start-up) goes on instead, and no key is paid again.
    /// </summary>
    public void StartRun()
    {
        if (m_starting) return;
        Refusal = null;
        var player = m_game.Player;
        if (player == null) return;
        if (player.CurrentHorde is Horde.Horde { IsSkirmish: false } standing && standing.EventEntityName == EventEntityID)
        {
            if (IsAlive) Close();
            HordeWaveOffer.Resume(m_game, standing.MapEntityName);
            return;
        }
        if (player.GetResourceValue(HordeInfoTab.HORDE_KEY, true) < 1)
        {
            OnNoConsumeItemClicked();
            return;
        }
        var channel = m_game.TransactionManager;
        if (channel == null)
        {
            GameLog.error("No server to start the horde " + EventEntityID + " with", Section);
            return;
        }
        m_starting = true;
        string map = MapName, eventId = EventEntityID;
        var start = new HordeStartTransaction(m_game, map, eventId);
        start.SuccessCallback = _ =>
        {
            m_starting = false;
            if (start.RefusalMessage != null)
            {
                ShowRefusal(start.RefusalMessage);
                return;
            }
            if (m_game.Player is { } p && !p.ExpendRegenResource(HordeInfoTab.HORDE_KEY, 1)) p.GrantResource(HordeInfoTab.HORDE_KEY, -1);
            m_game.Get<IAnalytics>().Count("Event.horde.Start", map);
            m_game.CrossSceneState.HordeBattleRequested = eventId;
            if (IsAlive) Close();
            HordeDoors.ShowScene(m_game, Horde.Horde.BATTLE_SCENE);
        };
        start.FailureCallback = t =>
        {
            m_starting = false;
            ShowRefusal(t.FailureMessage);
        };
        channel.addTransaction(start);
    }

    private void ShowRefusal(string? reason)
    {
        Refusal = string.IsNullOrEmpty(reason) ? QZ.Loc("horde_info_refused", HordeHUDBehaviorScript.EVENTS_SHEET) : reason;
        GameLog.warn("The horde " + EventEntityID + " was not started: " + Refusal, Section);
        OKPopupBehavior.Open(QZ.Loc(EventObj?.LocPrefix ?? EventEntityID, HordeHUDBehaviorScript.EVENTS_SHEET),
            string.IsNullOrEmpty(reason) ? Refusal : Kethrune.Net.RefusalText.ForPlayer(reason));
    }
}
