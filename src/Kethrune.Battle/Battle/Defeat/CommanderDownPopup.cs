using System.Numerics;
using Kethrune.Battle.Hud;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Battle.Defeat;

/// <summary>
/// "CommanderDownPopup": the run cannot go on while the commander has no health. A revive scroll from the bag
/// (tier 1 before tier 2) revives it; without one a tier-1 scroll is bought for gems once the second trading
/// research is done (the server prices it; a refusal changes nothing and says so); or the run is abandoned.
/// </summary>
public sealed class CommanderDownPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public CommanderDownPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = ScreenNames.CommanderDownPopup;
    public const string SCROLL_PREFIX = "e_resource_revivescroll_r";
    public const string BOUGHT_SCROLL = SCROLL_PREFIX + "1";
    public const string TRADING_RESEARCH = "e_research_cmd_trading_2";
    public const int TRADING_LEVEL = 2;
    private const string Section = "Battle";

    public GameObject? CommanderChicletBackground, Commander;
    public Action? OnCommanderSuccessfullyRevived, OnDungeonAbandoned;
    /// <summary>The opener's showing of the commander coming back to life, which then runs the revive's callback.</summary>
    public Action<Action?>? AnimateCommanderAlive;
    public OutOfResourcePopupBehavior? PurchasePopup;
    public LeaveDungeonPopup? LeavePopup;
    /// <summary>The scroll last used, and whether a bought one is still with the server.</summary>
    public string? UsedScroll;
    public bool PurchasePending;

    public override string PopupName => TEMPLATE_NAME;

    public static CommanderDownPopup Show(GameContext game, CommanderDownRequest? request = null)
    {
        var popup = Build(game, null).GetComponent<CommanderDownPopup>()!;
        popup.OnCommanderSuccessfullyRevived = request?.OnCommanderSuccessfullyRevived;
        popup.OnDungeonAbandoned = request?.OnDungeonAbandoned;
        popup.AnimateCommanderAlive = request?.AnimateCommanderAlive;
        PopupManager.Instance.OpenPopup(popup);
        popup.ShowCommander();
        return popup;
    }

    private void ShowCommander()
    {
        Commander = m_game.Deck?.Commander;
        ShowCommander(Commander.GetEntityTemplateId());
    }

    /// <summary>The commander's portrait tile in its frame.</summary>
    public void ShowCommander(string? template)
    {
        if (CommanderChicletBackground == null || string.IsNullOrEmpty(template)) return;
        var tile = CardPreviewChiclet.Create(CommanderChicletBackground, new Vector3(0, 0, -1));
        tile.LoadChiclet(template, null);
        tile.gameObject.SetLayerRecursively(CommanderChicletBackground.Layer);
    }

    /// <summary>The first scroll the bag holds, tier 1 before tier 2; null without one.</summary>
    public static string? HeldScroll(global::Kethrune.Player.Player? player)
    {
        for (int tier = 1; tier <= 2; tier++)
            if ((player?.GetResourceValue(SCROLL_PREFIX + tier) ?? 0) > 0) return SCROLL_PREFIX + tier;
        return null;
    }

    public void onReviveClicked()
    {
        if (PurchasePending) return;
        if (HeldScroll(m_game.Player) is { } scroll)
        {
            GameLog.warn("Using " + scroll + " from inventory!", Section);
            UseScroll(scroll);
            return;
        }
        if ((m_game.Player?.HighestTradingResearch ?? 0) >= TRADING_LEVEL)
        {
            var buy = PurchasePopup = OutOfResourcePopupBehavior.Create(BOUGHT_SCROLL, 1, "");
            if (buy == null) return;
            buy.OnCloseTarget = gameObject;
            buy.OnClosePurchaseSuccessfulMessageName = nameof(ReviveItemPurchaseSuccess);
            buy.OnClosePurchaseDidNothingMessageName = nameof(ReviveItemPurchaseFailed);
            PopupManager.Instance.OpenPopup(buy);
            return;
        }
        // The research that opens the purchase, with its picture, where the town's popup is there; else a plain note.
        var navigation = m_game.Get<INavigation>();
        string research = QZ.Loc(TRADING_RESEARCH, "Research");
        if (navigation.IsRouted(ScreenNames.ResearchRequiredPopup) && navigation.Open(ScreenNames.ResearchRequiredPopup, new ResearchRequiredRequest(TRADING_RESEARCH,
                QZ.LocWithParams("e_research_blocked_body", "General", new[] { new KeyValuePair<string, string?>("research1", research) }))))
            return;
        OKPopupBehavior.Open(BattleTexts.Get("commander_down_research_title"), BattleTexts.Get("commander_down_research_body"));
    }

    /// <summary>Opens the scroll on the squad's commander: its table revives it, one scroll goes, the server is told.</summary>
    public void UseScroll(string templateId)
    {
        UsedScroll = templateId;
        var rc = m_game.EntityTemplates?.getEntityTemplateByName(templateId, true)?.GetComponent<ResourceComponent>();
        // The grants find the hero by its entity id: the commander's unit on the squad, not its template.
        string? actor = m_game.Deck?.Squad.CommanderSlot?.EntityId ?? (Commander ?? m_game.Deck?.Commander).GetKethruneEntityId();
        if (rc == null || string.IsNullOrEmpty(actor))
        {
            // Nothing was revived: the popup stays and the caller is not told of a revive.
            GameLog.error("No scroll " + templateId + " or no commander to revive", Section);
            return;
        }
        rc.Consume(actor);
        var revived = OnCommanderSuccessfullyRevived;
        Close();
        // Where the opener can show the commander rising, the run goes on once it has.
        if (AnimateCommanderAlive is { } animate) animate(revived);
        else revived?.Invoke();
    }

    public void ReviveItemPurchaseSuccess()
    {
        var exchange = PurchasePopup?.LastExchange;
        PurchasePopup = null;
        if (exchange != null && exchange.ResultsRaw == null && !exchange.FailureCallbackInvoked)
        {
            PurchasePending = true;
            exchange.SuccessCallback = _ => { PurchasePending = false; if (IsAlive) UseScroll(BOUGHT_SCROLL); };
            exchange.FailureCallback = _ =>
            {
                PurchasePending = false;
                if (IsAlive) OKPopupBehavior.Open(BattleTexts.Get("commander_down_title"), BattleTexts.Get("battle_inventory_refused"));
            };
            return;
        }
        UseScroll(BOUGHT_SCROLL);
    }

    public void ReviveItemPurchaseFailed() => PurchasePopup = null;

    public void onAbandonButtonClicked()
    {
        var leave = LeavePopup = LeaveDungeonPopup.Open(m_game, MapManager.Of(m_game).CurrentMap, gameObject, anotherArea: true);
        leave.gameObject.SetLayerRecursively(gameObject.Layer);
    }

    /// <summary>The run is given up here and now: the server is told and the device forgets it at once.</summary>
    public void exitDungeonConfirmed()
    {
        if (m_game.TransactionManager is { } tm) tm.addTransaction(new ClearMapTransaction());
        if (m_game.Player is { } player) player.CurrentMap = null;
        m_game.CrossSceneState.MapNodePlayerOn = null;
        OnDungeonAbandoned?.Invoke();
        Close();
    }

    public void onExitClicked() => Close();

    public void OnCloseClicked() => onExitClicked();

    public override void HandleEscapeIntent() => Close();

    public static GameObject Build(GameContext game, GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new CommanderDownPopup(game), TEMPLATE_NAME, parent, 660, 460, "");
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), BattleTexts.Get("commander_down_title"));
        var frame = popup.CommanderChicletBackground = UIFactory.Panel(root, "CommanderChicletBackground", 140, 160, new Vector3(0, 70, -2), "panel").gameObject;
        _ = frame;
        var body = UIFactory.Text(root, "Body", new Vector3(0, -40, -2), 21, "", 580, 60, 2);
        UIFactory.SetText(body, BattleTexts.Get("commander_down_body"));
        var revive = UIFactory.Button(root, "ReviveButton", new Vector3(-140, -160, -3), 240, 70, "button_green", root, nameof(onReviveClicked));
        UIFactory.SetText(UIFactory.LabelOf(revive.gameObject), BattleTexts.Get("commander_down_revive"));
        DungeonHudArt.ResourceIcon(root, "ScrollIcon", BOUGHT_SCROLL, new Vector3(-222, -160, -4), 40);
        var abandon = UIFactory.Button(root, "AbandonButton", new Vector3(140, -160, -3), 240, 70, "button_red", root, nameof(onAbandonButtonClicked));
        UIFactory.SetText(UIFactory.LabelOf(abandon.gameObject), BattleTexts.Get("commander_down_abandon"));
        return root;
    }
}
