using Kethrune.Heroes;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Battle.Engine;
using Kethrune.Battle.Scene;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;
using Slot = Kethrune.Rules.Slot;

namespace Kethrune.Battle.Hud;

/// <summary>
/// The battle scene's heads-up display and where each piece sits: the ability bar, the auto-battle switch, the two
/// rows of buff icons, the capture chance over each foe, the name plates of a PvP fight, and the battle items queued
/// for the next capture (at most three; they are released whenever the target prompt closes).
/// </summary>
public sealed class BattleHud
{
    public const int MAX_QUEUED_ITEMS = 3;
    /// <summary>The name plate of a player without a screen name, in the player's language.</summary>
    public static string UnnamedPlayer => BattleTexts.Get("pvp_unnamed_player");

    /// <summary>The player's own name on a plate: the screen name, else the name others see the player by, else the stand-in.</summary>
    public static string? OwnName(string? screenName, Kethrune.Player.Player? player) => string.IsNullOrEmpty(screenName) ? player?.ShownName : screenName;
    public const float CAPTURE_TEXT_HEIGHT = 110f, CAPTURE_TEXT_BOSS_HEIGHT = 165f;

    private readonly BattleScene m_scene;
    public AbilityBarBehavior? AbilityBarLeft;
    public AutoBattleControl? AutoBattle;
    public BuffIconBehavior? PlayerBuffIcons, EnemyBuffIcons;
    public GameObject? OpponentUI, PlayerScreennameUI;
    public readonly Dictionary<Slot, CaptureChanceText> CaptureTexts = new();
    public bool InventoryPanelShown;
    public Inventory.BattleInventoryPanel? BattleInventoryPanel;
    /// <summary>The panel is offered from this commander level on.</summary>
    public const int INVENTORY_COMMANDER_LEVEL = 10;
    public const string INVENTORY_FTUE_FLAG = "HasSeenBattleInvFtue";

    /// <summary>A battle item's capture boost for a foe rarity; the item's own roll table when it has one.</summary>
    public Func<string, string?, double> ItemBoost = DefaultItemBoost;

    public BattleHud(BattleScene scene) => m_scene = scene;

    private BattleEngine? Engine => m_scene.Engine;

    public List<string> QueuedBuffItems => Engine?.QueuedBuffItems ?? new List<string>();

    // ---- set-up, once the stage is up ----

    public void setupAbilityBar()
    {
        var engine = Engine!;
        var bar = AbilityBarLeft = AbilityBarBehavior.Create(m_scene.gameObject, m_scene);
        bar.SetInitialMana(engine.PlayerTeam?.CurrentMana ?? 0, engine.PlayerTeam?.MaxMana ?? 0);
        bar.SkipTurnButtonDisabled = engine.IsFTUEBattle;
        bar.SetActiveCharacter(engine.PlayerTeam?.Squad?.CommanderSlot ?? engine.PlayerTeam?.Slots.FirstOrDefault());
        setupBattleInventoryPanel();
    }

    /// <summary>Where the item panel stands: beside the bar, between it and the auto-battle switch.</summary>
    public static readonly Vector3 InventoryPanelAt = new(560, 3, -200);

    public void setupBattleInventoryPanel()
    {
        if (AbilityBarLeft == null || PvpFight) return;
        BattleInventoryPanel?.gameObject.Destroy();
        BattleInventoryPanel = Inventory.BattleInventoryPanel.Create(AbilityBarLeft.gameObject, m_scene, InventoryPanelAt);
        BattleInventoryPanel.Setup();
        BattleInventoryPanel.gameObject.SetActive(false);
    }

    private bool PvpFight => Engine is { IsPvpBattle: true } or { IsMapPvpBattle: true };

    public void setupAutoBattle()
    {
        AutoBattle = AutoBattleControl.Create(m_scene.Game, new AutoBattleControl.Description { MessageTarget = m_scene.gameObject, Parent = m_scene.gameObject });
        AutoBattle?.Entity.SetActive(false);
    }

    public void setupBuffUI()
    {
        var engine = Engine!;
        float offset = engine.IsMapBattle || engine.IsHordeBattle ? -25 : -60;
        PlayerBuffIcons?.gameObject.Destroy();
        EnemyBuffIcons?.gameObject.Destroy();
        PlayerBuffIcons = BuffIconBehavior.Create(m_scene.gameObject, "PlayerBuffIcons", new Vector3(-600, 384 - 40 + offset, -900), 1);
        EnemyBuffIcons = BuffIconBehavior.Create(m_scene.gameObject, "EnemyBuffIcons", new Vector3(600, 384 - 40 + offset, -900), -1);
        SyncBuffIcons(engine);
    }

    /// <summary>The rows take every icon the battle recorded since they last looked: the buff round's and later ones.</summary>
    public void SyncBuffIcons(BattleEngine engine)
    {
        if (PlayerBuffIcons is { IsAlive: true } p) p.Follow(engine.PlayerBuffIcons);
        if (EnemyBuffIcons is { IsAlive: true } e) e.Follow(engine.EnemyBuffIcons);
    }

    public void hideBuffUI() => SetBuffRows(false);

    public void showBuffUI() => SetBuffRows(true);

    private void SetBuffRows(bool shown)
    {
        PlayerBuffIcons?.gameObject.SetActive(shown);
        EnemyBuffIcons?.gameObject.SetActive(shown);
    }

    /// <summary>
    /// The two name plates of a PvP fight, each with its side's guild name and banner when it has a guild; a missing
    /// screen name shows a placeholder.
    /// </summary>
    public void setupPVPUI(string? opponentName, string? opponentGuild, string? opponentHerald = null)
    {
        var mine = m_scene.Game.Player?.Guild as Kethrune.Guild.Guild;
        OpponentUI ??= NamePlate("OpponentUIRight", new Vector3(440, 330, -900), false, opponentName, opponentGuild, opponentHerald);
        PlayerScreennameUI ??= NamePlate("OpponentUILeft", new Vector3(-440, 330, -900), true, OwnName(m_scene.Game.Authentication.ScreenName, m_scene.Game.Player), mine?.GuildName, mine?.Herald);
    }

    private GameObject NamePlate(string name, Vector3 at, bool left, string? screenName, string? guild, string? herald) =>
        PvpOpponentUIBehavior.Create(m_scene.gameObject, name, at, left, string.IsNullOrEmpty(screenName) ? UnnamedPlayer : screenName, guild, herald).gameObject;

    /// <summary>The ability-bar button a tutorial spotlight names: active, in bar order; none otherwise.</summary>
    public GameObject? ResolveAbilityMaskTarget(string? name)
    {
        if (AbilityBarLeft == null || string.IsNullOrEmpty(name)) return null;
        foreach (var b in AbilityBarLeft.AbilityBackgrounds)
            if (b != null && b.IsAlive && b.gameObject.ActiveInHierarchy && b.gameObject.Name == name) return b.gameObject;
        return null;
    }

    // ---- capture chances ----

    public void ShowCaptureChance(Slot foe, BattleCaptureText text)
    {
        var view = m_scene.ViewOf(foe);
        if (view == null) return;
        if (!CaptureTexts.TryGetValue(foe, out var label) || !label.IsAlive)
        {
            float up = foe.VisualTreatment == Slot.VISUAL_BOSS ? CAPTURE_TEXT_BOSS_HEIGHT : CAPTURE_TEXT_HEIGHT;
            CaptureTexts[foe] = label = CaptureChanceText.Create(view.gameObject, new Vector3(4, up + 70, -40));
        }
        label.gameObject.SetActive(true);
        view.HealthBar?.gameObject.SetActive(false);
        if (text.Uncapturable) label.DisplayText(text.Text);
        else label.DisplayCaptureChance(text.Chance);
    }

    public void HideCaptureChance(Slot foe)
    {
        if (CaptureTexts.TryGetValue(foe, out var label) && label.IsAlive) label.gameObject.SetActive(false);
    }

    // ---- battle items ----

    public bool CanAddBuffItem() => QueuedBuffItems.Count < MAX_QUEUED_ITEMS;

    public bool HasCapturableTarget() => Engine?.FoeTeam?.Slots.Any(s => s.Alive && !s.IsUncapturable && s.IsCapturable) ?? false;

    public void OnBuffItemClicked(string item)
    {
        if (!CanAddBuffItem()) return;
        QueueItemBuff(item);
        BattleInventoryPanel?.UpdatePending(item);
    }

    public void QueueItemBuff(string item)
    {
        QueuedBuffItems.Add(item);
        UpdateCaptureChances();
    }

    /// <summary>Every live foe's chance with the queued items' boosts for its rarity, counted up in yellow when raised.</summary>
    public void UpdateCaptureChances()
    {
        var engine = Engine;
        if (engine?.FoeTeam == null) return;
        foreach (var foe in engine.FoeTeam.Slots)
        {
            if (!foe.Alive || !CaptureTexts.TryGetValue(foe, out var label) || !label.IsAlive) continue;
            label.gameObject.SetActive(true);
            if (foe.IsUncapturable)
            {
                label.DisplayText(QZ.Loc(BattleAbilityFeedback.UNCAPTURABLE));
                continue;
            }
            if (!foe.IsCapturable) continue;
            double chance = engine.CaptureChanceShown(foe);
            double boost = 0;
            foreach (var item in QueuedBuffItems) boost += ItemBoost(item, foe.RarityAbbrvFull);
            if (boost > 0) label.UpdateCaptureChance(label.currentValue, chance + boost);
            else label.DisplayCaptureChance(chance);
        }
    }

    private static double DefaultItemBoost(string item, string? rarity) => GameBattleHost.Instance.CaptureItemBonus(item, rarity);

    /// <summary>A capture ability was chosen: the item panel fades in, after its explanation the first time.</summary>
    public void showBattleInventoryPanel()
    {
        var panel = BattleInventoryPanel;
        if (panel == null || panel.BuffItems.Count == 0) return;
        InventoryPanelShown = true;
        var player = m_scene.Game.Player;
        if (player != null && player.GetFlagValue(INVENTORY_FTUE_FLAG, 0) < 1)
        {
            Inventory.BattleInventoryPopup.Open(m_scene.Game);
            player.incrementFlag(INVENTORY_FTUE_FLAG);
        }
        m_scene.AbilityShouts?.updateShoutsWithCallback(m_scene.gameObject, nameof(BattleScene.showBattleInventoryFtue));
        panel.Reset();
        panel.FadeIn();
    }

    /// <summary>The panel goes and the items queued but not spent on a capture are released.</summary>
    public void hideBattleInventoryPanel()
    {
        bool shown = InventoryPanelShown;
        InventoryPanelShown = false;
        QueuedBuffItems.Clear();
        if (BattleInventoryPanel is not { IsAlive: true } panel) return;
        if (shown) panel.FadeOut();
        panel.Reset();
    }

    /// <summary>The scene is leaving: the HUD's objects go with it.</summary>
    public void Destroy()
    {
        foreach (var go in new[] { BattleInventoryPanel?.gameObject, AbilityBarLeft?.gameObject, AutoBattle?.gameObject, PlayerBuffIcons?.gameObject, EnemyBuffIcons?.gameObject, OpponentUI, PlayerScreennameUI })
            if (go != null && go.IsAlive) go.Destroy();
        CaptureTexts.Clear();
    }
}
