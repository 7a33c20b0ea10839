using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>
/// An arena event's page: the common page with the line of the commander-level bonus, the player's arena energy
/// (how much is left or, with none, the time to the next) kept live, and the way to the arena's hall, where the
/// event's fights are fought.
/// </summary>
public sealed class PvpEventInterior : GeneralEventInterior
{
    public PvpEventInterior(GameContext game) : base(game) { }

    public const string ENERGY = ResourceComponent.RESOURCE_PVP_ENERGY;
    public GameObject? NextKeyContainer, AvailableContainer;
    public GameTextMesh? NextKeyTime, AvailableText;
    public GameButton? ArenaButton, DetailsButton;
    private float lastUpdate;

    /// <summary>The bonus line: the event's own "_bonus3" text with the commander's level.</summary>
    public static string BonusLine(EventsComponent? ev, string eventId, int commanderLevel) =>
        QZ.LocWithParams((ev?.LocPrefix ?? eventId) + "_bonus3", EventsTabPopup.Sheet,
            new Dictionary<string, string?> { ["commanderLevel"] = commanderLevel.ToString(CultureInfo.InvariantCulture) });

    /// <summary>
    /// The energy display: with energy left, "N available"; with none, the time to the next (minutes and seconds).
    /// </summary>
    public static (bool Available, string Text) EnergyLine(double energy, double msToNext) =>
        energy > 0
            ? (true, QZ.LocWithParams("EFR_NumAvailable", "General", new Dictionary<string, string?> { ["num"] = Math.Floor(energy).ToString(CultureInfo.InvariantCulture) }))
            : (false, Util.FormatTime(Math.Max(0, msToNext) / 1000.0, true));

    protected override void BuildGoButtons(GameObject root)
    {
        EventScreenKit.Button(root, "AllPrizesButton", new Vector3(330, -168, -3), 240, "button_green", root, nameof(OnAllPrizesClicked), EventsTabPopup.Loc("events_all_prizes"), 22);
        DetailsButton = EventScreenKit.Button(root, "DetailsButton", new Vector3(-135, -232, -3), 200, "button_blue", root, nameof(OnDetailsClicked), EventsTabPopup.Loc("events_details_button"), 22);
        ArenaButton = EnterButton = EventScreenKit.Button(root, "ArenaButton", new Vector3(330, -232, -3), 240, "button_gold", root, nameof(OnArenaClicked), EventsTabPopup.Loc("pvp_event_fight"), 24);
    }

    protected override void FinishSetup()
    {
        var root = gameObject;
        var gold = EventScreenKit.Gold;
        var pale = EventScreenKit.Pale;
        int level = m_game.Deck?.CommanderLevel ?? 0;
        // The third bonus line carries the commander's level.
        UIFactory.SetText(Bonus3Text, BonusLine(Event, Owner?.EventId ?? "", level));

        // The arena energy an event fight takes, in place of an entry key.
        var energy = root.AddChild("EnergyDisplay");
        energy.Transform.LocalPosition = new Vector3(205, -108, -1);
        WidgetArt.Sprite(energy, "PVPEnergySprite", WidgetArt.ResourceIcon(ENERGY), new Vector3(-100, 0, -1), 40, 40, WidgetArt.Icons);
        AvailableContainer = energy.AddChild("AvailableContainer");
        UIFactory.SetText(EventsTabPopup.Text(AvailableContainer, "EnergyCaption", new Vector3(-20, 0, -1), 18, 130, color: pale), QZ.Loc(ENERGY, "Resources"));
        AvailableText = EventsTabPopup.Text(AvailableContainer, "AvailableText", new Vector3(120, 0, -1), 20, 150, bold: true, color: gold);
        NextKeyContainer = energy.AddChild("NextKeyContainer");
        UIFactory.SetText(EventsTabPopup.Text(NextKeyContainer, "NextKeyCaption", new Vector3(-10, 0, -1), 18, 150, color: pale), EventsTabPopup.Loc("pvp_event_next_energy"));
        NextKeyTime = EventsTabPopup.Text(NextKeyContainer, "NextKeyTime", new Vector3(140, 0, -1), 20, 110, bold: true, color: gold);
        Sync();
    }

    /// <summary>The energy display from the player's wallet and its refill.</summary>
    public void Sync()
    {
        if (m_game.Player is not { } player) return;
        double energy = player.GetResourceValue(ENERGY);
        var (available, text) = EnergyLine(energy, energy > 0 ? 0 : player.GetTimeUntilNextTick(ENERGY));
        AvailableContainer?.SetActive(available);
        NextKeyContainer?.SetActive(!available);
        UIFactory.SetText(available ? AvailableText : NextKeyTime, text);
    }

    /// <summary>The arena energy offered when the player has none: as many as the hall's purchase offers.</summary>
    public const int ENERGY_PURCHASE = 3;

    /// <summary>The purchase of arena energy opened by the way to the hall with none left, or null.</summary>
    public Kethrune.Shop.OutOfResourcePopupBehavior? EnergyPurchase { get; private set; }

    /// <summary>
    /// An event fight against the rival the event's queue offers. With no arena energy left the energy is offered for
    /// gems first (the server prices and takes them); a purchase goes on to the fight.
    /// </summary>
    public void OnArenaClicked()
    {
        if (Owner == null) return;
        if ((m_game.Player?.GetResourceValue(ENERGY) ?? 0) < 1)
        {
            EnergyPurchase = Kethrune.Shop.OutOfResourcePopupBehavior.Open(ENERGY, ENERGY_PURCHASE, "");
            if (EnergyPurchase == null)
            {
                GameLog.error("The arena energy's purchase could not open", EventsManager.Section);
                return;
            }
            EnergyPurchase.OnCloseTarget = gameObject;
            EnergyPurchase.OnClosePurchaseSuccessfulMessageName = nameof(OnEnergyBought);
            return;
        }
        m_game.Get<IAnalytics>().Count("Event.pvp.Fight", Owner.EventId);
        // The event's rival is chosen by the event's queue; the battle closes this page when it opens.
        if (!m_game.Get<INavigation>().Open(ScreenNames.ArenaOpponent, new ArenaOpponentRequest(Owner.EventId, ArenaOpponentAction.EventFight)))
            GameLog.warn("The event's fights are not offered on this build", EventsManager.Section);
    }

    public void OnEnergyBought()
    {
        if (!IsAlive) return;
        Sync();
        OnArenaClicked();
    }

    protected override void Update()
    {
        base.Update();
        if (Engine.Time.time - lastUpdate <= 0.5f) return;
        lastUpdate = Engine.Time.time;
        Sync();
        UpdateTimeLeft();
    }
}
