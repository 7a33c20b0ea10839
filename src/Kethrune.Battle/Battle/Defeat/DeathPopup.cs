using System.Globalization;
using System.Numerics;
using Kethrune.Battle.Hud;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Pvp;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Battle.Defeat;

/// <summary>
/// "DeathPopup": the player's team has fallen. Revive spends one revive token (buying one with gems when there is
/// none) and, once the server has taken it, brings the whole team back inside the same battle; retreat gives the
/// battle up (with the leave confirmation when the run holds loot that the retreat would lose).
/// </summary>
public sealed class DeathPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public DeathPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "DeathPopup";
    public const string REVIVE_TOKEN = "e_resource_revivetoken";
    public const string MENU_MUSIC = "music_main_menu_loop_01";
    private const string Section = "Battle";

    public BattleScene? controller;
    public DefeatSequence? defeatSequence;
    public double reviveTokens;
    public GameTextMesh? reviveTokensText, BodyText, LoseHonorText;
    public GameObject? reviveTokensBG, PVPOptions, PVEOptions;
    public LeaveDungeonPopup? leaveDungeonPopup;
    public OutOfResourcePopupBehavior? oorPopup;
    /// <summary>A token was sent for a revive and the server has not answered yet.</summary>
    public bool RevivePending;
    /// <summary>The server's words when it last refused a revive.</summary>
    public string? LastRefusal;

    public const float BodyY = 80, BadgeBand = 45;

    public override string PopupName => TEMPLATE_NAME;
    public override bool ShowHUD => false;

    public static DeathPopup Open(BattleScene scene, DefeatSequence? sequence)
    {
        var popup = Build(scene.Game, null).GetComponent<DeathPopup>()!;
        popup.controller = scene;
        popup.defeatSequence = sequence;
        PopupManager.Instance.OpenPopup(popup);
        popup.Setup();
        return popup;
    }

    private double Tokens() => m_game.Player?.GetResourceValue(REVIVE_TOKEN) ?? 0;

    public void Setup()
    {
        ShowTokens(Tokens());
        controller?.Hud?.AbilityBarLeft?.gameObject.SetActive(false);
        // The popup's title tells the defeat; the stage's shout of it would say it a second time.
        controller?.HideBanner();
        BringForward();
        var engine = controller?.Engine;
        bool arena = engine is { IsPvpBattle: true, IsMapPvpBattle: false };
        PVEOptions?.SetActive(!arena);
        PVPOptions?.SetActive(arena);
        if (arena)
        {
            // What retreating costs, as a positive number.
            int stake = DefeatSequence.LoseHonorOf(m_game.Get<IPvp>().currentOpponent?.battleStakes) ?? 0;
            UIFactory.SetText(LoseHonorText, QZ.LocWithParams("revive_popup_lose_honor", "General",
                new[] { new KeyValuePair<string, string?>("honor", (-stake).ToString("N0", LocalFormat.Current)) }));
        }
    }

    private void ShowTokens(double count)
    {
        reviveTokens = count;
        reviveTokensBG?.SetActive(count > 0);
        // Without the tokens' badge the words come down into its place, leaving no empty band.
        if (BodyText != null) BodyText.transform.LocalPosition = new Vector3(0, count > 0 ? BodyY : BodyY - BadgeBand, -2);
        UIFactory.SetText(reviveTokensText, QZ.LocWithParams("number_available", "General",
            new[] { new KeyValuePair<string, string?>("num", count.ToString("N0", LocalFormat.Current)) }));
    }

    public void BringForward()
    {
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, Math.Min(p.Z, -500));
    }

    public void reviveButtonClicked() => revivePlayers();

    /// <summary>
    /// The paid revive: without a token the gem purchase of one opens (and runs this again once bought); with one,
    /// it is sent, and taken and the battle revived when the server has taken it. A refusal changes nothing and says
    /// why; the popup stays.
    /// </summary>
    public void revivePlayers()
    {
        if (RevivePending) return;
        StatsLogOk();
        double tokens = Tokens();
        if (tokens <= 0)
        {
            var oor = oorPopup = OutOfResourcePopupBehavior.Create(REVIVE_TOKEN, 1, "");
            if (oor == null)
            {
                GameLog.error("The revive token's purchase could not open", Section);
                return;
            }
            oor.OnCloseTarget = gameObject;
            oor.OnClosePurchaseSuccessfulMessageName = nameof(OnSuccessfulPurchase);
            oor.OnClosePurchaseDidNothingMessageName = nameof(OnDismissOORPopup);
            oor.SetBodyText("");
            PopupManager.Instance.OpenPopup(oor);
            return;
        }
        // An event fight tells the server of its revive as well; the token itself is paid below.
        if (controller?.Engine is { IsEventPvpBattle: true } or { IsMapEventPvpBattle: true })
            PlayerTransactions.Queue(new PvpReviveTransaction());
        // The token is taken on the device once the server has taken it, so a refusal leaves nothing to undo.
        ShowTokens(tokens - 1);
        RevivePending = true;
        LastRefusal = null;
        var use = new ConsumePotionTransaction(1, REVIVE_TOKEN)
        {
            SuccessCallback = _ => OnReviveTaken(),
            FailureCallback = t => OnReviveRefused(t.FailureMessage),
        };
        PlayerTransactions.Queue(use);
    }

    private void OnReviveTaken()
    {
        RevivePending = false;
        m_game.Player?.GrantResource(REVIVE_TOKEN, -1);
        if (!IsAlive || controller is not { IsAlive: true } scene) return;
        Close();
        m_game.SoundManager?.AddBackgroundMusic(MENU_MUSIC);
        if (!scene.reviveBattle()) GameLog.error("The battle could not be revived after its token was taken", Section);
        defeatSequence?.Revived();
    }

    private void OnReviveRefused(string? reason)
    {
        RevivePending = false;
        LastRefusal = string.IsNullOrEmpty(reason) ? "?" : reason;
        GameLog.warn("The revive was refused: " + LastRefusal, Section);
        if (!IsAlive) return;
        ShowTokens(Tokens());
        OKPopupBehavior.Open(BattleTexts.Get("death_popup_refused_title"), BattleTexts.Get("death_popup_refused").Replace("{0}", Kethrune.Net.RefusalText.ForPlayer(LastRefusal), StringComparison.Ordinal));
    }

    public void OnSuccessfulPurchase() => revivePlayers();

    public void OnDismissOORPopup()
    {
        oorPopup = null;
        UIFactory.SetText(reviveTokensText, "[" + Tokens().ToString("N0", LocalFormat.Current) + "]");
    }

    /// <summary>Retreat: the run's loot that would be lost is shown first; with none the battle is left at once.</summary>
    public void leaveBattle()
    {
        if (RevivePending) return;
        if (controller?.Engine is { IsHordeBattle: true } or { IsRaidBattle: true })
        {
            leaveDungeon();
            return;
        }
        if (controller?.Engine is { } engine && Outcome.BattleModes.Of(engine) == Outcome.BattleMode.Arena)
        {
            // The popup stays, emptied, while the defeat banner and the honour it cost are shown.
            foreach (var child in gameObject.Children.ToList()) child.SetActive(false);
            if (defeatSequence is { IsAlive: true } sequence) sequence.showDefeatText();
            else controller.LeaveLostBattle();
            return;
        }
        if (leaveDungeonPopup is { IsAlive: true }) return;
        var confirm = leaveDungeonPopup = LeaveDungeonPopup.Open(m_game, MapManager.Of(m_game).CurrentMap, gameObject);
        if (!confirm.PlayerHasLootToClaim) confirm.leaveDungeon();
    }

    /// <summary>The leave confirmation's answer.</summary>
    public void exitDungeonConfirmed() => leaveDungeon();

    public void leaveDungeon()
    {
        StatsLogCancel();
        // What the lost run found is told to the guild before the run goes.
        Kethrune.Dungeon.MapManager.Of(m_game).CurrentMap?.BragAboutResources();
        Close();
        if (defeatSequence is { IsAlive: true } sequence) sequence.finishSequence();
        else controller?.LeaveLostBattle();
    }

    public override void HandleEscapeIntent() { }

    public static GameObject Build(GameContext game, GameObject? parent)
    {
        var (root, popup, close) = DialogFrame.Build(new DeathPopup(game), TEMPLATE_NAME, parent, 640, 420, "");
        // The defeat is answered by one of the two buttons, never dismissed.
        close.SetActive(false);
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), BattleTexts.Get("shout_text_defeat"));
        popup.BodyText = UIFactory.Text(root, "Body", new Vector3(0, BodyY, -2), 22, "", 560, 80, 3);
        UIFactory.SetText(popup.BodyText, BattleTexts.Get("death_popup_body"));
        var pve = popup.PVEOptions = root.AddChild("PVEOptions");
        var revive = UIFactory.Button(pve, "ReviveButton", new Vector3(-140, -110, -3), 240, 76, "button_green", root, nameof(reviveButtonClicked));
        UIFactory.SetText(UIFactory.LabelOf(revive.gameObject), BattleTexts.Get("death_popup_revive"));
        var retreat = UIFactory.Button(pve, "RetreatButton", new Vector3(140, -110, -3), 240, 76, "button_red", root, nameof(leaveBattle));
        UIFactory.SetText(UIFactory.LabelOf(retreat.gameObject), BattleTexts.Get("death_popup_retreat"));
        var badge = popup.reviveTokensBG = root.AddChild("ReviveTokensBG");
        badge.Transform.LocalPosition = new Vector3(0, -10, -2);
        UIFactory.Panel(badge, "Badge", 260, 56, Vector3.Zero, "panel");
        DungeonHudArt.ResourceIcon(badge, "TokenIcon", REVIVE_TOKEN, new Vector3(-96, 0, -1), 44);
        popup.reviveTokensText = UIFactory.Text(badge, "ReviveTokensText", new Vector3(20, 0, -1), 24, "", 180, 40, 1, bold: true);
        var pvp = popup.PVPOptions = root.AddChild("PVPOptions");
        popup.LoseHonorText = UIFactory.Text(pvp, "LoseHonorText", new Vector3(0, -60, -2), 20, "", 560, 30, 1);
        var pvpRevive = UIFactory.Button(pvp, "ReviveButton", new Vector3(-140, -140, -3), 240, 70, "button_green", root, nameof(reviveButtonClicked));
        UIFactory.SetText(UIFactory.LabelOf(pvpRevive.gameObject), BattleTexts.Get("death_popup_revive"));
        var pvpRetreat = UIFactory.Button(pvp, "RetreatButton", new Vector3(140, -140, -3), 240, 70, "button_red", root, nameof(leaveBattle));
        UIFactory.SetText(UIFactory.LabelOf(pvpRetreat.gameObject), BattleTexts.Get("death_popup_retreat"));
        pvp.SetActive(false);
        return root;
    }
}
