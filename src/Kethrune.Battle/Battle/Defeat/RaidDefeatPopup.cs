using System.Globalization;
using System.Numerics;
using Kethrune.Battle.Hud;
using Kethrune.Battle.Reports;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Battle.Defeat;

/// <summary>
/// "RaidDefeatPopup": the squad fell before the raid boss. It shows the boss's health and the damage of this fight
/// and of the player's whole raid, and the time the raid has left; a revive spends one raid energy (bought when there
/// is none), which the server takes with the attempt's damage report, and the fight goes on; leave ends the battle.
/// Once the raid's time is up the revive goes and leaving lands on the raid's failed outcome.
/// </summary>
public sealed class RaidDefeatPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public RaidDefeatPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "RaidDefeatPopup";
    public const string RAID_ENERGY = "e_resource_raid_energy", MORALE_PACK = "e_consumable_moralepack";
    private const string Section = "Battle";

    public BattleScene? controller;
    public DefeatSequence? defeatSequence;
    public GameTextMesh? HealthText, MyDamage, MyDamageTotal, EnergyText, TimeRemaining;
    public GameButton? ReviveButton;
    /// <summary>The boss's art and its health bar's track; the bar's fill is its health left over the raid boss's full health.</summary>
    public GameObject? IconAnchor, HealthBar;
    public float HealthFraction = 1;
    public OutOfResourcePopupBehavior? oorPopup;
    public bool RevivePending;
    public string? LastRefusal;

    public const string FAILED_LINK = "GuildManagementTabPopup:RaidFailedPopup:";
    /// <summary>The raid's time ran out while the popup showed.</summary>
    public bool Expired { get; private set; }

    public override string PopupName => TEMPLATE_NAME;
    public override bool ShowHUD => false;

    public static RaidDefeatPopup Open(BattleScene scene, DefeatSequence? sequence)
    {
        var popup = Build(scene.Game, null).GetComponent<RaidDefeatPopup>()!;
        popup.controller = scene;
        popup.defeatSequence = sequence;
        PopupManager.Instance.OpenPopup(popup);
        popup.Setup();
        popup.ShowTimeLeft();
        return popup;
    }

    /// <summary>The bar clipped to the boss's health left over its full health.</summary>
    public void ShowHealth(int current, int max)
    {
        HealthFraction = max > 0 ? Math.Clamp(current / (float)max, 0, 1) : 0;
        if (HealthBar == null) return;
        foreach (var child in HealthBar.Children.ToList()) child.Destroy();
        Kethrune.Guild.GuildRaidInterior.HealthBar(HealthBar, Vector3.Zero, BarWidth, HealthFraction);
        HealthBar.SetLayerRecursively(gameObject.Layer);
    }

    /// <summary>The boss's painted portrait in its slot.</summary>
    public void ShowBoss(string? bossTemplate)
    {
        if (IconAnchor == null) return;
        foreach (var child in IconAnchor.Children.ToList()) child.Destroy();
        WidgetArt.TemplatePortrait(IconAnchor, "BossArt", bossTemplate, Vector3.Zero, PortraitSize);
        IconAnchor.SetLayerRecursively(gameObject.Layer);
    }

    private const float BarWidth = 300, PortraitSize = 150;

    private double Energy() => m_game.Player?.GetResourceValue(RAID_ENERGY) ?? 0;

    private static string Fill(string key, long value) =>
        BattleTexts.Get(key).Replace("{0}", value.ToString("N0", LocalFormat.Current), StringComparison.Ordinal);

    public void Setup()
    {
        controller?.Hud?.AbilityBarLeft?.gameObject.SetActive(false);
        // The popup's title tells the defeat: the stage's shout of it would stand over the popup a second time.
        controller?.HideBanner();
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, Math.Min(p.Z, -500));
        var engine = controller?.Engine;
        var boss = engine?.RaidBoss;
        var raid = Kethrune.Guild.RaidInfo.Of(m_game, engine?.RaidID ?? controller?.RaidID);
        // The raid's full health, as the raids tab shows it; the battle's own figure when the raid is unknown.
        int max = raid?.RaidBossMaxHP is > 0 and var m ? m : boss?.MaxHp ?? 0;
        ShowHealth(boss?.CurrentHp ?? 0, max);
        UIFactory.SetText(HealthText, boss == null ? "" : Fill("raid_defeat_boss_health", boss.CurrentHp) + " / " + max.ToString("N0", LocalFormat.Current));
        ShowBoss(raid?.RaidBossId is { Length: > 0 } id ? id : boss?.TemplateId);
        // This attempt's damage: what the boss lost since the last report; the whole raid's is all it has lost.
        int fight = boss == null ? 0 : Math.Max(0, boss.MaxHp - boss.CurrentHp - engine!.RaidDamageInflicted);
        UIFactory.SetText(MyDamage, Fill("raid_defeat_my_damage", fight));
        // The player's own part of the raid: what the guild's record holds for the player, and this fight's.
        int mine = (m_game.Player?.Guild as Kethrune.Guild.Guild)?.Raids.GetValueOrDefault(engine?.RaidID ?? "")?.Attackers
            .GetValueOrDefault(m_game.Authentication.PlatformUserId)?.DamageInflicted ?? 0;
        UIFactory.SetText(MyDamageTotal, Fill("raid_defeat_my_total", boss == null ? 0 : mine + fight));
        ShowEnergy();
    }

    protected override void Update()
    {
        base.Update();
        ShowTimeLeft();
    }

    /// <summary>
    /// The time the raid has left, from the server's start of it; once it is up, and while the revive still shows,
    /// the revive goes and the raids tab is asked to open the failed outcome. With no end known the line stays empty.
    /// </summary>
    public void ShowTimeLeft()
    {
        // Outside a battle (a showcase) there is no raid to count for.
        if (controller == null) return;
        string? raid = controller.RaidID;
        double end = Kethrune.Guild.RaidClock.EndOf(m_game, raid);
        if (end <= 0)
        {
            TimeRemaining?.gameObject.SetActive(false);
            return;
        }
        TimeRemaining?.gameObject.SetActive(true);
        double left = end - Kethrune.Guild.RaidClock.NowMs(m_game);
        if (left > 0)
        {
            SetIfChanged(BattleTexts.Get("raid_defeat_time_left").Replace("{0}", Util.FormatTime(left / 1000, true), StringComparison.Ordinal));
            return;
        }
        if (ReviveButton is not { } revive || !revive.gameObject.ActiveSelf) return;
        Expired = true;
        m_game.CrossSceneState.PopupToOpen = FAILED_LINK + raid;
        SetIfChanged(BattleTexts.Get("raid_defeat_expired"));
        revive.gameObject.SetActive(false);
    }

    private void SetIfChanged(string text)
    {
        if (TimeRemaining != null && TimeRemaining.text != text) UIFactory.SetText(TimeRemaining, text);
    }

    private void ShowEnergy() => UIFactory.SetText(EnergyText, Fill("raid_defeat_energy", (long)Energy()));

    /// <summary>
    /// The revive: without raid energy its purchase opens (and runs this again once bought); with some, the
    /// attempt's damage is reported as a retry, which the server answers by taking one energy; only then is the
    /// energy taken on the device and the battle revived. A refusal changes nothing and says why.
    /// </summary>
    public void revivePlayers()
    {
        if (RevivePending || Expired || controller?.Engine is not { IsRaidBattle: true } engine) return;
        StatsLogOk();
        if (Energy() <= 0)
        {
            // A held morale pack is offered first; using it runs the revive again.
            var navigation = m_game.Get<Kethrune.Contracts.INavigation>();
            if ((m_game.Player?.GetResourceValue(MORALE_PACK) ?? 0) > 0
                && navigation.Open(Kethrune.Contracts.ScreenNames.OutOfEnergyPopup, new Kethrune.Contracts.EnergyPackRequest(MORALE_PACK, gameObject, nameof(ConsumeMoraleSuccess))))
                return;
            var oor = oorPopup = OutOfResourcePopupBehavior.Create(RAID_ENERGY, 1, "");
            if (oor == null)
            {
                GameLog.error("The raid energy's purchase could not open", Section);
                return;
            }
            oor.OnCloseTarget = gameObject;
            oor.OnClosePurchaseSuccessfulMessageName = nameof(revivePlayers);
            oor.OnClosePurchaseDidNothingMessageName = nameof(ShowEnergyAgain);
            oor.SetBodyText("");
            PopupManager.Instance.OpenPopup(oor);
            return;
        }
        RevivePending = true;
        LastRefusal = null;
        var boss = engine.RaidBoss;
        int known = boss == null ? engine.RaidDamageInflicted : boss.MaxHp - boss.CurrentHp;
        int before = engine.RaidDamageInflicted;
        int damage = Math.Max(0, known - before);
        // Counted as reported before the reply, so the reply's total does not deal this damage to the boss again.
        engine.RaidDamageInflicted = Math.Max(before, known);
        var report = new ReportRaidBattleTransaction(m_game, engine.RaidID ?? "", damage, true, engine.Inputs)
        {
            SuccessCallback = _ => OnReviveTaken(),
            FailureCallback = t =>
            {
                engine.RaidDamageInflicted = before;
                OnReviveRefused(t.FailureMessage);
            },
        };
        PlayerTransactions.Queue(report);
    }

    private void OnReviveTaken()
    {
        RevivePending = false;
        m_game.Player?.ExpendRegenResource(RAID_ENERGY, 1);
        if (!IsAlive || controller is not { IsAlive: true } scene) return;
        Close();
        m_game.SoundManager?.AddBackgroundMusic(DeathPopup.MENU_MUSIC);
        if (!scene.reviveBattle()) GameLog.error("The raid battle could not be revived after its energy was taken", Section);
        defeatSequence?.Revived();
    }

    private void OnReviveRefused(string? reason)
    {
        RevivePending = false;
        LastRefusal = string.IsNullOrEmpty(reason) ? "?" : reason;
        GameLog.warn("The raid revive was refused: " + LastRefusal, Section);
        if (!IsAlive) return;
        ShowEnergy();
        OKPopupBehavior.Open(BattleTexts.Get("death_popup_refused_title"), BattleTexts.Get("death_popup_refused").Replace("{0}", Kethrune.Net.RefusalText.ForPlayer(LastRefusal), StringComparison.Ordinal));
    }

    /// <summary>The pack the player chose: opened (its refill told to the server), then the revive again.</summary>
    public void ConsumeMoraleSuccess(object? pack)
    {
        m_game.Get<IAnalytics>().Count("RaidDefeat.MoraleRefill", controller?.RaidID ?? "");
        (pack as Kethrune.Content.ResourceComponent)?.Consume();
        ShowEnergy();
        revivePlayers();
    }

    public void ShowEnergyAgain()
    {
        oorPopup = null;
        ShowEnergy();
    }

    /// <summary>Leave: the popup closes and the lost attempt is reported as the battle ends.</summary>
    public void leaveBattle()
    {
        if (RevivePending) return;
        StatsLogCancel();
        Close();
        if (defeatSequence is { IsAlive: true } sequence) sequence.finishSequence();
        else controller?.LeaveLostBattle();
    }

    public override void HandleEscapeIntent() { }

    public static GameObject Build(GameContext game, GameObject? parent)
    {
        var (root, popup, close) = DialogFrame.Build(new RaidDefeatPopup(game), TEMPLATE_NAME, parent, 760, 460, "");
        close.SetActive(false);
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), BattleTexts.Get("shout_text_defeat"));
        // The portrait is a square cut from the boss's picture: it sits in a frame, so its edges read as the frame's window.
        WidgetArt.Sliced(root, "IconFrame", "tray", new Vector3(-240, 40, -1.5f), PortraitSize + 26, PortraitSize + 26);
        popup.IconAnchor = root.AddChild("IconAnchor");
        popup.IconAnchor.Transform.LocalPosition = new Vector3(-240, 40, -2);
        WidgetArt.TemplatePortrait(popup.IconAnchor, "BossArt", null, Vector3.Zero, PortraitSize);
        popup.HealthBar = root.AddChild("HealthBar");
        popup.HealthBar.Transform.LocalPosition = new Vector3(90, 130, -2);
        Kethrune.Guild.GuildRaidInterior.HealthBar(popup.HealthBar, Vector3.Zero, BarWidth, 1);
        popup.HealthText = UIFactory.Text(root, "HealthText", new Vector3(90, 96, -2), 22, "", 420, 32, 1, bold: true);
        popup.MyDamage = UIFactory.Text(root, "MyDamage", new Vector3(90, 56, -2), 22, "", 420, 32, 1);
        popup.MyDamageTotal = UIFactory.Text(root, "MyDamageTotal", new Vector3(90, 20, -2), 22, "", 420, 32, 1);
        popup.EnergyText = UIFactory.Text(root, "EnergyText", new Vector3(90, -18, -2), 22, "", 420, 32, 1);
        popup.TimeRemaining = UIFactory.Text(root, "TimeRemaining", new Vector3(90, -54, -2), 20, "", 420, 28, 1);
        popup.TimeRemaining.gameObject.SetActive(false);
        popup.ReviveButton = UIFactory.Button(root, "ReviveButton", new Vector3(-140, -150, -3), 240, 76, "button_green", root, nameof(revivePlayers));
        UIFactory.SetText(UIFactory.LabelOf(popup.ReviveButton.gameObject), BattleTexts.Get("raid_defeat_revive"));
        var leave = UIFactory.Button(root, "LeaveButton", new Vector3(140, -150, -3), 240, 76, "button_red", root, nameof(leaveBattle));
        UIFactory.SetText(UIFactory.LabelOf(leave.gameObject), BattleTexts.Get("death_popup_retreat"));
        return root;
    }
}
